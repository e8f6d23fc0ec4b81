using Brimwell.App.Api;

namespace Brimwell.App.Catalogue;

/// <summary>One subject record; also the subject of a chapter reply. A fresh record has id 0.</summary>
public sealed class Subject : ISubject
{
    public int SubjectId { get; set; }
    public string Title { get; set; } = "";
    public string Image { get; set; } = "";
    public string ImageThumb { get; set; } = "";

    public int GetSId() => SubjectId;

    public string GetTitle() => TitleText.LineBreaks(Title);

    public string GetImage() => Image;

    public string GetImageThumb() => ImageThumb;

    internal static Subject Create(Reply o) => new()
    {
        SubjectId = o.Int("s_id"),
        Title = o.Text("title"),
        Image = o.Text("image"),
        ImageThumb = o.Text("image_thumb"),
    };
}
