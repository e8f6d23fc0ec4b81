using System.Collections;
using Brimwell.Connect;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell;

/// <summary>The selection of a record list and the event that carries it to the removal once confirmed.</summary>
public sealed class RecordRemoval : IRecordRemoval
{
    public List<int> Chapters = [];

    /// <summary>Raised with this selection when the user confirms the removal.</summary>
    public readonly EventList<IRecordRemoval> RemoveRecordEvent = new();

    public void Initial() => Chapters = [];

    public void SetRemoveData(int id, bool on)
    {
        if (on)
        {
            if (!Chapters.Contains(id)) Chapters.Add(id);
        }
        else
        {
            Chapters.Remove(id);
        }
    }

    public void UpdateRecordData() => RemoveRecordEvent.Invoke(this);

    public int[] GetRemoveIds() => [.. Chapters];
}

/// <summary>What a record board's controller asks of its list model.</summary>
public interface IRecordList
{
    bool IsEditModel { get; }

    void SetEditModel(bool on);

    void SetRemoveData(int id, bool on);

    /// <summary>The id a removal uses for every held record, in list order (chapter ids, or part ids for the history).</summary>
    int[] RecordIds();

    /// <summary>The ids ticked so far.</summary>
    int[] SelectedIds();
}

/// <summary>
/// Base of the three record lists: the selection, the confirmation of a removal and the edit mode's
/// end when the list's page leaves the front.
/// </summary>
public abstract class RemovableRecordsModel<TConnect, TData> : RequestModel<TConnect, TData>, IRecordList
    where TConnect : ApiRequest
    where TData : IReply
{
    public readonly RecordRemoval RecordData = new();

    /// <summary>The navigation history; answers whether the list's page is the one in front.</summary>
    public BackStack? BackStack;

    /// <summary>Whether the list's board is in edit mode.</summary>
    public bool isEditModel;

    /// <summary>The chapter list, announced again after a removal so the chapter page and the manifest follow.</summary>
    public ChapterCatalogue? ChapterCatalogue;

    /// <summary>Fetches the listed chapters' parts for the manifest; may be unset.</summary>
    public PartLoader? PartLoader;

    /// <summary>The running fetch of the listed chapters' parts.</summary>
    public Routine? CoParts;

    /// <summary>The routine waiting for the latest reply's file reads to apply them.</summary>
    public Routine? CoReadFiles;

    /// <summary>Runs a reply's file reads off the main thread; the returned task ends when they ended.</summary>
    public Func<Action, Task> FileWork = work => Task.Run(work);

    // Counts the reads started and dropped; a read applies only while it is the latest.
    private int readTurn;

    protected RemovableRecordsModel(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public RecordRemoval Record => RecordData;

    public bool IsEditModel => isEditModel;

    /// <summary>The creation step (run by the base once the request object exists) and every reset of the selection.</summary>
    public override void Initial()
    {
        base.Initial();
        RecordData.Initial();
        AdvanceRemoveCount();
    }

    public bool IsCurrentLastStep(PageId status) => BackStack is not null && BackStack.GetLastPage() == status;

    public void SetRemoveData(int id, bool on)
    {
        RecordData.SetRemoveData(id, on);
        AdvanceRemoveCount();
    }

    /// <summary>The answer to the removal confirmation: on Apply the selection goes to its removal; edit mode ends either way.</summary>
    public void UpdateNoticeData(NoticeStatus status)
    {
        if (status == NoticeStatus.Apply) RecordData.UpdateRecordData();
        AdvanceNoticeDataExternal(status);
    }

    public int[] SelectedIds() => RecordData.GetRemoveIds();

    public abstract void SetEditModel(bool on);

    public abstract int[] RecordIds();

    public abstract void UpdatePageStatus(PageId status);

    /// <summary>
    /// Listener of the logout reply: the files read for the member's list belong to another user folder
    /// now (whatever the reply said, the app is logged out), so a read in progress applies nothing; a
    /// successful logout ends edit mode.
    /// </summary>
    public virtual void UpdateLogoutData(ILogoutReply context)
    {
        DropFileReads();
        if (context.GetStatus()) SetEditModel(false);
    }

    /// <summary>A send ends once its reply's file reads were applied (or dropped), so waiting on the send waits for the list.</summary>
    public override IEnumerator SendRequest()
    {
        yield return base.SendRequest();
        while (CoReadFiles is { IsDone: false }) yield return null;
    }

    /// <summary>
    /// Runs <paramref name="read"/> (file work only, no app state) through <see cref="FileWork"/>, then
    /// <paramref name="apply"/> with its result on the main thread, in a routine of this model. A newer
    /// reply or a logout meanwhile drops it: the older result is never applied.
    /// </summary>
    protected void ReadThenApply<T>(Func<T> read, Action<T> apply)
    {
        DropFileReads();
        var turn = readTurn;
        var result = default(T)!;
        var work = FileWork(() => result = read());
        CoReadFiles = Scheduler.Start(CoApply(), this, GetType().Name + ".ReadFiles");

        IEnumerator CoApply()
        {
            yield return work;
            if (turn != readTurn) yield break;
            if (work.IsFaulted)
            {
                Log.Info("record list files not read: " + work.Exception?.GetBaseException().Message);
                yield break;
            }
            apply(result);
        }
    }

    /// <summary>Forgets the read in progress, if any; its result will not be applied.</summary>
    protected void DropFileReads()
    {
        readTurn++;
        CoReadFiles?.Stop();
        CoReadFiles = null;
    }

    /// <summary>After the confirmation: edit mode ends; on Apply the chapter list is announced again and this list fetched again.</summary>
    public virtual void AdvanceNoticeDataExternal(NoticeStatus status)
    {
        SetEditModel(false);
        if (status != NoticeStatus.Apply) return;
        ChapterCatalogue?.UpdateChapterData(true);
        StartRequest();
    }

    public abstract void AdvanceRemoveCount();

    /// <summary>Leaves edit mode once <paramref name="page"/> is no longer the page in front.</summary>
    protected void LeaveEditUnlessFront(PageId page)
    {
        if (!IsCurrentLastStep(page) && isEditModel) SetEditModel(false);
    }

    /// <summary>
    /// Starts, as a routine of this model, the part model's fetch of the given chapters one after
    /// another, so the manifest knows which are on the device; then <paramref name="after"/>.
    /// </summary>
    protected void FetchParts(int[] chapters, Action after)
    {
        if (PartLoader is null) return;
        if (CoParts is { IsDone: false }) CoParts.Stop();
        CoParts = Scheduler.Start(CoGetParts(PartLoader, chapters, after), this, nameof(CoGetParts));
    }

    private static System.Collections.IEnumerator CoGetParts(PartLoader parts, int[] chapters, Action after)
    {
        yield return parts.UpdatePartDataCoro(chapters);
        after();
    }
}

/// <summary>A chapter record reply: the bookmarks and the downloads lists.</summary>
public interface IChapterRecordList : IReply
{
    bool GetStatus();

    IChapterRecord[] GetData();
}

/// <summary>One chapter of a record list, with its subject and what of it is on the device.</summary>
public interface IChapterRecord : IChapter
{
    string GetSubjectTitle();

    string GetChapterTitle();

    /// <summary>Seconds of audio of the chapter on the device (the sum of its parts' info.json lengths).</summary>
    int GetAudioLength();

    /// <summary>Bytes the chapter's folder takes on the device.</summary>
    long GetDiskBytes();
}

/// <summary>A decoded chapter record reply.</summary>
public sealed class ChapterRecordList : IChapterRecordList
{
    public bool Status;
    public List<ChapterRecord> Data = [];

    public bool GetStatus() => Status;

    public IChapterRecord[] GetData() => [.. Data];

    /// <summary>Decodes a reply and reads each chapter's downloaded length and size at once, on the calling thread.</summary>
    public static ChapterRecordList Create(string? text)
    {
        var result = Parse(text);
        result.Apply(ReadDevice(result.Folders()));
        return result;
    }

    /// <summary>Decodes a reply without touching the device; the lengths and sizes come with <see cref="Apply"/>.</summary>
    public static ChapterRecordList Parse(string? text)
    {
        var reply = Reply.Parse(text);
        var result = new ChapterRecordList { Status = reply.Bool("status") };
        foreach (var o in reply.Objects("data")) result.Data.Add(ChapterRecord.Create(o));
        return result;
    }

    /// <summary>Each record's folder in the current user folder (read on the main thread: the user folder is app state).</summary>
    public string?[] Folders() => [.. Data.Select(r => ChapterFiles.ChapterFolder(r.ChapterId))];

    /// <summary>Length and size of each folder; plain file work, safe on a worker thread.</summary>
    public static ChapterOnDevice[] ReadDevice(string?[] folders) =>
        [.. folders.Select(f => new ChapterOnDevice(ChapterFiles.AudioLengthIn(f), ChapterFiles.BytesIn(f)))];

    /// <summary>Sets what <see cref="ReadDevice"/> found, record by record.</summary>
    public void Apply(ChapterOnDevice[] device)
    {
        for (var i = 0; i < Data.Count && i < device.Length; i++)
        {
            Data[i].AudioLength = device[i].AudioLength;
            Data[i].DiskBytes = device[i].DiskBytes;
        }
    }
}

/// <summary>What of one listed chapter lies on the device.</summary>
public readonly record struct ChapterOnDevice(int AudioLength, long DiskBytes);

/// <summary>One chapter record; the empty one has id -1.</summary>
public sealed class ChapterRecord : IChapterRecord
{
    public int ChapterId = -1;
    public string Title = "";
    public string SubjectTitle = "";
    public string ChapterTitle = "";
    public string Image = "";
    public bool MemberEnabled;
    public int AudioLength = -1;
    public long DiskBytes;

    public int GetCId() => ChapterId;

    public string GetTitle() => OneLine(Title);

    public string GetSubjectTitle() => OneLine(SubjectTitle);

    public string GetChapterTitle() => OneLine(ChapterTitle);

    public string GetImage() => Image;

    public bool GetMemberEnabled() => MemberEnabled;

    public int GetAudioLength() => AudioLength;

    public long GetDiskBytes() => DiskBytes;

    public bool IsEmpty() => ChapterId == -1;

    // A record row shows a title on one line: the escaped and the real line breaks become spaces.
    internal static string OneLine(string text) => text.Replace("\\n", " ", StringComparison.Ordinal).Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ');

    internal static ChapterRecord Create(Reply o) => new()
    {
        ChapterId = o.Has("c_id") ? o.Int("c_id") : -1,
        Title = o.Text("title"),
        SubjectTitle = o.Text("subject_title"),
        ChapterTitle = o.Text("chapter_title"),
        Image = o.Text("image"),
        MemberEnabled = o.Bool("member_enabled"),
    };
}

/// <summary>What of a chapter lies in the current user folder.</summary>
public static class ChapterFiles
{
    public const string InfoFile = "info.json";

    /// <summary>The chapter's folder in the current user folder; null before the folders exist.</summary>
    public static string? ChapterFolder(int c_id) =>
        DataFolders.Instance?.GetChapterPath(c_id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The downloaded length: "length" of every info.json below the chapter folder, each in whole seconds; 0 without the folder.</summary>
    public static int GetRecordAudioLength(int c_id) => AudioLengthIn(ChapterFolder(c_id));

    /// <summary><see cref="GetRecordAudioLength"/> of a folder given by its path; touches no app state.</summary>
    public static int AudioLengthIn(string? folder)
    {
        if (folder is null || !Files.FolderExists(folder)) return 0;
        var total = 0;
        try
        {
            foreach (var path in Files.FindFiles(folder, InfoFile))
            {
                var info = TolerantJson.ParseObject(Files.TryReadAllText(path));
                total += (int)Math.Truncate(info.GetDouble("length"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed while being read: what was counted so far.
        }
        return total;
    }

    /// <summary>True when at least one part of the chapter has its audio and info.json in the user folder.</summary>
    public static bool HasAnyPart(int c_id)
    {
        var folder = ChapterFolder(c_id);
        return folder is not null && Files.FindFiles(folder, InfoFile).Count > 0;
    }

    /// <summary>Bytes of every file below the chapter folder; 0 without it.</summary>
    public static long DiskBytes(int c_id) => BytesIn(ChapterFolder(c_id));

    /// <summary><see cref="DiskBytes"/> of a folder given by its path; touches no app state.</summary>
    public static long BytesIn(string? folder)
    {
        if (folder is null || !Files.FolderExists(folder)) return 0;
        try
        {
            long sum = 0;
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                sum += f.Length;
            return sum;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>A size for people: "850 KB", "12.4 MB", "1.2 GB".</summary>
    public static string SizeText(long bytes)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (bytes < 1024 * 1024) return Math.Max(0, (bytes + 1023) / 1024).ToString(inv) + " KB";
        if (bytes < 1024L * 1024 * 1024) return (bytes / (1024.0 * 1024)).ToString("0.0", inv) + " MB";
        return (bytes / (1024.0 * 1024 * 1024)).ToString("0.0", inv) + " GB";
    }
}

/// <summary>
/// Base of the two chapter lists (bookmarks, downloads): decodes the reply, refills the board,
/// fetches the listed chapters' parts for the manifest, and answers whether a chapter is listed.
/// </summary>
public abstract class ChapterRecordsModel<TConnect> : RemovableRecordsModel<TConnect, IChapterRecordList>, IBookmarkLookup
    where TConnect : ApiRequest
{
    protected ChapterRecordList data = new();

    public ChapterBoardView? ChapterBoardView;

    /// <summary>Raised with every decoded reply.</summary>
    public readonly EventList<IChapterRecordList> CompleteChapterDataEvent = new();

    protected ChapterRecordsModel(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override IChapterRecordList Data => data;

    public override void Initial()
    {
        base.Initial();
        SetEditModel(false);
    }

    protected override void ProcessResponse(string context)
    {
        var reply = ChapterRecordList.Parse(context);
        var folders = reply.Folders();
        ReadThenApply(() => ChapterRecordList.ReadDevice(folders), device =>
        {
            reply.Apply(device);
            data = reply;
            CompleteChapterDataEvent.Invoke(data);
            AdvanceResponse();
        });
    }

    public virtual void AdvanceResponse()
    {
        SetEditModel(false);
        if (ChapterBoardView is not null)
        {
            ChapterBoardView.UpdateRecordData(data);
            ChapterBoardView.SetScrollAllToggle(false);
        }
        FetchParts(RecordIds(), () => ChapterBoardView?.RefreshCells());
    }

    public override void SetEditModel(bool on)
    {
        isEditModel = on;
        ChapterBoardView?.SetEditModel(on);
    }

    public bool Contains(int id) => data.Data.Exists(c => c.ChapterId == id);

    public override int[] RecordIds() => [.. data.Data.Select(c => c.ChapterId)];

    public override void AdvanceRemoveCount() =>
        ChapterBoardView?.SetButtonCleanAndSelect(RecordData.Chapters.Count, data.Data.Count);
}
