/*
 * Holds one chapter; Create fills it from a reply's fields, and the default id of -1 marks a
 * record that IsEmpty reports as empty.
 */
using Brimwell.App.Api;

namespace Brimwell.App.Catalogue;

/// <summary>One chapter record; the empty one has id -1.</summary>
public sealed class Chapter : IChapter
{
    public int ChapterId { get; set; } = -1;
    public string Title { get; set; } = "";
    public bool MemberEnabled { get; set; }
    public string Image { get; set; } = "";

    public int GetCId() => ChapterId;

    /// <summary>
    /// Line breaks are converted only on reading here; Title keeps the text as received, and Clone
    /// copies that.
    /// </summary>
    public string GetTitle() => TitleText.LineBreaks(Title);

    public string GetImage() => Image;

    public bool GetMemberEnabled() => MemberEnabled;

    public bool IsEmpty() => ChapterId == -1;

    public Chapter Clone() => new() { ChapterId = ChapterId, Title = Title, MemberEnabled = MemberEnabled, Image = Image };

    internal static Chapter Create(Reply o) => new()
    {
        ChapterId = o.Int("c_id"),
        Title = o.Text("title"),
        Image = o.Text("image"),
        MemberEnabled = o.Bool("member_enabled"),
    };
}
