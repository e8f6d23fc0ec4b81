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
    public int c_id = -1;
    public int p_id = -1;
    public string title = "";
    public string audio = "";
    public string image = "";
    public string image_thumb = "";
    public string[] thumb = [];
    public string fileName = "";
    public int audioLength = -1;

    public int GetCId() => c_id;

    public int GetPId() => p_id;

    public string GetTitle() => TitleText.LineBreaks(title);

    public string GetAudio() => audio;

    public string GetImage() => image;

    public string GetImageThumb() => image_thumb;

    public string[] GetThumb() => thumb;

    /// <summary>The audio file's name stem, from the audio URL on first use (reduced to a safe path segment).</summary>
    public string GetFileName()
    {
        if (fileName.Length == 0) fileName = FileStem.OfUrl(audio);
        return fileName;
    }

    /// <summary>The audio file in the current user folder; says nothing of whether it exists.</summary>
    public string GetAudioPath() =>
        DataFolders.Instance!.GetAudioPath(Id(c_id), Id(p_id), GetFileName());

    /// <summary>Length in whole seconds from the part's info.json; -1 while there is none.</summary>
    public int GetAudioLength()
    {
        if (audioLength != -1) return audioLength;
        var path = DataFolders.Instance!.GetAudioLengthPath(Id(c_id), Id(p_id));
        if (!File.Exists(path) && !PartFiles.Whole(this)) return audioLength;
        string text;
        try
        {
            if (!File.Exists(path)) return audioLength;
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return audioLength;
        }
        var info = Reply.Parse(text);
        fileName = SafeName.Stem(info.Text("name"));
        audioLength = info.Int("length");
        return audioLength;
    }

    public Part Clone() => new()
    {
        c_id = c_id,
        p_id = p_id,
        title = title,
        audio = audio,
        image = image,
        image_thumb = image_thumb,
        thumb = [.. thumb],
    };

    internal static Part Create(int id, Reply o) => new()
    {
        c_id = id,
        p_id = o.Int("p_id"),
        title = o.Text("title"),
        audio = o.Text("audio"),
        image = o.Text("image"),
        image_thumb = o.Text("image_thumb"),
        thumb = o.Texts("thumb"),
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
    public Chapter chapter = new();

    public IChapter GetChapter() => chapter;

    public IPart[] GetData() => [.. data];

    public bool IsStatus() => status;

    public static PartList Create(string text)
    {
        var reply = Reply.Parse(text);
        var result = new PartList { chapter = Chapter.Create(reply.Obj("chapter_data")) };
        result.ReadPaging(reply);
        result.data.AddRange(CreateListContent(result.chapter.c_id, reply));
        return result;
    }

    internal static List<Part> CreateListContent(int id, Reply reply) => ReadList(reply, o => Part.Create(id, o));

    /// <summary>Merges one reply; a reply for another chapter starts the list again.</summary>
    public void AddContent(string text)
    {
        var reply = Create(text);
        if (TakesPage(reply, chapter.c_id == reply.chapter.c_id)) SetChapterContent(reply);
    }

    public void SetChapterContent(PartList other)
    {
        CopyPaging(other);
        chapter = other.chapter;
        foreach (var part in other.data) AddContent(part);
    }

    /// <summary>
    /// Appends a copy of the part unless one with its id is held; a held part takes the newer audio URL
    /// (a members' URL is signed for a limited time, so the latest one sent is the one that opens).
    /// </summary>
    public void AddContent(Part part)
    {
        var held = data.Find(p => p.p_id == part.p_id);
        if (held is null) data.Add(part.Clone());
        else if (part.audio.Length > 0) held.audio = part.audio;
    }

    /// <summary>A deep copy: paging members, the chapter and every part.</summary>
    public PartList Clone()
    {
        var copy = new PartList { chapter = chapter.Clone() };
        copy.CopyPaging(this);
        foreach (var part in data) copy.data.Add(GetClonePartContent(part));
        return copy;
    }

    private static Part GetClonePartContent(Part part) => part.Clone();
}
