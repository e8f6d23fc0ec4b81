using System.Globalization;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell;

/// <summary>The parts held for one chapter.</summary>
public interface IPartList : IReply
{
    IChapter GetChapter();

    IPart[] GetData();
}

/// <summary>One part: an audio track with its pictures.</summary>
public interface IPart
{
    int GetCId();

    int GetPId();

    string GetTitle();

    string GetAudio();

    string GetImage();

    string GetImageThumb();

    string[] GetThumb();

    string GetFileName();

    string GetAudioPath();

    int GetAudioLength();
}

/// <summary>One part record; knows where its audio and information files lie on the device.</summary>
public sealed class Part : IPart
{
    public int ChapterId = -1;
    public int PartId = -1;
    public string Title = "";
    public string Audio = "";
    public string Image = "";
    public string ImageThumb = "";
    public string[] Thumb = [];
    public string FileName = "";
    public int AudioLength = -1;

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
        if (AudioLength != -1) return AudioLength;
        var path = DataFolders.Instance!.GetAudioLengthPath(Id(ChapterId), Id(PartId));
        if (!File.Exists(path) && !PartFiles.Whole(this)) return AudioLength;
        string text;
        try
        {
            if (!File.Exists(path)) return AudioLength;
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return AudioLength;
        }
        var info = Reply.Parse(text);
        FileName = SafeName.Stem(info.Text("name"));
        AudioLength = info.Int("length");
        return AudioLength;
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

/// <summary>Parts are equal when their ids are.</summary>
public sealed class PartIdComparer : IdComparer<IPart>
{
    public static readonly PartIdComparer Instance = new();

    protected override int Id(IPart item) => item.GetPId();
}

/// <summary>The part list of one chapter, merged page by page.</summary>
public sealed class PartList : PagedRecords<Part>, IPartList
{
    public Chapter Chapter = new();

    public IChapter GetChapter() => Chapter;

    public IPart[] GetData() => [.. Data];

    public bool IsStatus() => Status;

    public static PartList Create(string text)
    {
        var reply = Reply.Parse(text);
        var result = new PartList { Chapter = Chapter.Create(reply.Obj("chapter_data")) };
        result.ReadPaging(reply);
        result.Data.AddRange(CreateListContent(result.Chapter.ChapterId, reply));
        return result;
    }

    internal static List<Part> CreateListContent(int id, Reply reply) => ReadList(reply, o => Part.Create(id, o));

    /// <summary>Merges one reply; a reply for another chapter starts the list again.</summary>
    public void AddContent(string text)
    {
        var reply = Create(text);
        if (TakesPage(reply, Chapter.ChapterId == reply.Chapter.ChapterId)) SetChapterContent(reply);
    }

    public void SetChapterContent(PartList other)
    {
        CopyPaging(other);
        Chapter = other.Chapter;
        foreach (var part in other.Data) AddContent(part);
    }

    /// <summary>
    /// Appends a copy of the part unless one with its id is held; a held part takes the newer audio URL
    /// (a members' URL is signed for a limited time, so the latest one sent is the one that opens).
    /// </summary>
    public void AddContent(Part part)
    {
        var held = Data.Find(p => p.PartId == part.PartId);
        if (held is null) Data.Add(part.Clone());
        else if (part.Audio.Length > 0) held.Audio = part.Audio;
    }

    /// <summary>A deep copy: paging members, the chapter and every part.</summary>
    public PartList Clone()
    {
        var copy = new PartList { Chapter = Chapter.Clone() };
        copy.CopyPaging(this);
        foreach (var part in Data) copy.Data.Add(GetClonePartContent(part));
        return copy;
    }

    private static Part GetClonePartContent(Part part) => part.Clone();
}
