using System.Globalization;
using Brimwell.App.Api;
using Brimwell.App.Storage;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>One part record; knows where its audio and information files lie on the device.</summary>
public sealed class Part : IPart
{
    public int ChapterId { get; set; } = -1;
    public int PartId { get; set; } = -1;
    public string Title { get; set; } = "";
    public string Audio { get; set; } = "";
    public string Image { get; set; } = "";
    public string ImageThumb { get; set; } = "";
    public string[] Thumb { get; set; } = [];
    public string FileName { get; set; } = "";
    public int AudioLength { get; set; } = -1;

    public int GetCId() => ChapterId;

    public int GetPId() => PartId;

    public string GetTitle() => TitleText.LineBreaks(Title);

    public string GetAudio() => Audio;

    public string GetImage() => Image;

    public string GetImageThumb() => ImageThumb;

    public string[] GetThumb() => Thumb;

    /// <summary>The audio file's name stem, from the audio URL on first use (reduced to a safe path segment).</summary>
    public string GetFileName()
    {
        if (FileName.Length == 0) FileName = FileStem.OfUrl(Audio);
        return FileName;
    }

    /// <summary>The audio file in the current user folder; says nothing of whether it exists.</summary>
    public string GetAudioPath() =>
        DataFolders.Instance!.GetAudioPath(Id(ChapterId), Id(PartId), GetFileName());

    /// <summary>Length in whole seconds from the part's info.json; -1 while there is none.</summary>
    public int GetAudioLength()
    {
        if (AudioLength == -1 && Probe().Read() is { } info) Apply(info);
        return AudioLength;
    }

    public int KnownAudioLength => AudioLength;

    public PartFileProbe Probe() =>
        new(DataFolders.Instance!.GetAudioLengthPath(Id(ChapterId), Id(PartId)), GetAudioPath(), GetFileName());

    public void Apply(PartInfo info)
    {
        FileName = info.FileName;
        AudioLength = info.AudioLength;
    }

    public Part Clone() => new()
    {
        ChapterId = ChapterId,
        PartId = PartId,
        Title = Title,
        Audio = Audio,
        Image = Image,
        ImageThumb = ImageThumb,
        Thumb = [.. Thumb],
    };

    internal static Part Create(int id, Reply o) => new()
    {
        ChapterId = id,
        PartId = o.Int("p_id"),
        Title = o.Text("title"),
        Audio = o.Text("audio"),
        Image = o.Text("image"),
        ImageThumb = o.Text("image_thumb"),
        Thumb = o.Texts("thumb"),
    };

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
