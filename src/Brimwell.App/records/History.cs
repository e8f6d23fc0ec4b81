using System.Globalization;
using Brimwell.Connect;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell;

/// <summary>A decoded history reply.</summary>
public interface IPartRecordList : IReply
{
    bool GetStatus();

    IPartRecord[] GetData();

    string GetMessage();
}

/// <summary>One listened part, with its subject and chapter titles.</summary>
public interface IPartRecord : IPart
{
    string GetSubjectTitle();

    string GetChapterTitle();
}

/// <summary>
/// The member's listening history on the server: fetched after every login change and every
/// successful report or removal, shown on the history board, with its edit mode and selection.
/// </summary>
public class HistoryList : RemovableRecordsModel<HistoryGetRequest, IPartRecordList>, ILoginListener
{
    /// <summary>A decoded history reply.</summary>
    public sealed class CompletePartData : IPartRecordList
    {
        public bool Status;
        public List<CompletePartContent> Data = [];
        public string Messages = "";

        public bool GetStatus() => Status;

        public IPartRecord[] GetData() => [.. Data];

        public string GetMessage() => Messages;

        /// <summary>Decodes a reply and reads the downloaded parts' info.json at once, on the calling thread.</summary>
        public static CompletePartData Create(string? text)
        {
            var result = Parse(text);
            result.Apply(ReadInfos(result.InfoPaths()));
            return result;
        }

        /// <summary>Decodes a reply without touching the device; the parts' info comes with <see cref="Apply"/>.</summary>
        public static CompletePartData Parse(string? text)
        {
            var reply = Reply.Parse(text);
            var result = new CompletePartData { Status = reply.Bool("status"), Messages = reply.Text("messages") };
            foreach (var o in reply.Objects("data"))
            {
                var record = new CompletePartContent
                {
                    ChapterId = o.Has("c_id") ? o.Int("c_id") : -1,
                    PartId = o.Has("p_id") ? o.Int("p_id") : -1,
                    Title = o.Text("title"),
                    SubjectTitle = o.Text("subject_title"),
                    ChapterTitle = o.Text("chapter_title"),
                };
                result.Data.Add(record);
            }
            return result;
        }

        /// <summary>Each record's info.json path in the current user folder (main thread: the user folder is app state).</summary>
        public string?[] InfoPaths() => [.. Data.Select(r => r.InfoPath())];

        /// <summary>The file name and length in each info.json, null where there is none; safe on a worker thread.</summary>
        public static PartInfo?[] ReadInfos(string?[] paths) =>
            [.. paths.Select(p => p is null ? null : CompletePartContent.DecodeInfo(Files.TryReadAllText(p)))];

        /// <summary>Sets what <see cref="ReadInfos"/> found, record by record.</summary>
        public void Apply(PartInfo?[] infos)
        {
            for (var i = 0; i < Data.Count && i < infos.Length; i++)
            {
                if (infos[i] is not { } info) continue;
                Data[i].FileName = info.FileName;
                Data[i].AudioLength = info.AudioLength;
            }
        }
    }

    /// <summary>A downloaded part's info.json: its audio file's stem and its length in seconds.</summary>
    public readonly record struct PartInfo(string FileName, int AudioLength);

    /// <summary>One history record; knows its part's files in the current user folder. It carries no URLs.</summary>
    public sealed class CompletePartContent : IPartRecord
    {
        public int ChapterId = -1;
        public int PartId = -1;
        public string Title = "";
        public string SubjectTitle = "";
        public string ChapterTitle = "";
        public string FileName = "";
        public int AudioLength = -1;

        public int GetCId() => ChapterId;

        public int GetPId() => PartId;

        public string GetTitle() => NoEscapedBreaks(Title);

        public string GetSubjectTitle() => NoEscapedBreaks(SubjectTitle);

        public string GetChapterTitle() => NoEscapedBreaks(ChapterTitle);

        public string GetAudio() => "";

        public string GetImage() => "";

        public string GetImageThumb() => "";

        public string[] GetThumb() => [];

        public string GetFileName()
        {
            if (FileName.Length == 0) ReadInfo();
            return FileName;
        }

        public string GetAudioPath() => DataFolders.Instance!.GetAudioPath(Id(ChapterId), Id(PartId), GetFileName());

        public int GetAudioLength()
        {
            if (AudioLength != -1) return AudioLength;
            ReadInfo();
            return AudioLength;
        }

        /// <summary>Reads the part's info.json when the part is downloaded; leaves the fields as they are otherwise.</summary>
        internal void ReadInfo()
        {
            if (InfoPath() is not { } path || DecodeInfo(Files.TryReadAllText(path)) is not { } info) return;
            FileName = info.FileName;
            AudioLength = info.AudioLength;
        }

        internal string? InfoPath() => DataFolders.Instance?.GetAudioLengthPath(Id(ChapterId), Id(PartId));

        internal static PartInfo? DecodeInfo(string? text)
        {
            if (text is null) return null;
            var info = Reply.Parse(text);
            return new PartInfo(SafeName.Stem(info.Text("name")), info.Int("length"));
        }

        private static string NoEscapedBreaks(string text) => text.Replace("\\n", " ", StringComparison.Ordinal);

        private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
    }

    private readonly HistoryGetRequest connentHistoryGet = new();
    private CompletePartData data = new();

    public PartBoardView? PartBoardView;

    /// <summary>Raised with every decoded reply.</summary>
    public readonly EventList<IPartRecordList> HistoryGetDataEvent = new();

    public HistoryList(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override HistoryGetRequest Connect => connentHistoryGet;

    public override IPartRecordList Data => data;

    public override void Initial()
    {
        base.Initial();
        SetEditModel(false);
    }

    public void UpdateLoginData(ILoginRecord context)
    {
        connentHistoryGet.SetLoginData(context);
        StartRequest();
    }

    /// <summary>Listener of the put and delete replies: a successful one fetches the list again.</summary>
    public void UpdateHistory(IStatusReply context)
    {
        if (context.GetStatus()) StartRequest();
    }

    protected override void ProcessResponse(string context)
    {
        var reply = CompletePartData.Parse(context);
        var paths = reply.InfoPaths();
        ReadThenApply(() => CompletePartData.ReadInfos(paths), infos =>
        {
            reply.Apply(infos);
            data = reply;
            HistoryGetDataEvent.Invoke(data);
        });
    }

    /// <summary>Listener of the list's own data event: the board and the manifest follow the new list.</summary>
    public void AdvanceResponse()
    {
        SetEditModel(false);
        PartBoardView?.SetScrollAllToggle(false);
        PartBoardView?.UpdateRecordData(Data);
        // A chapter with several listened parts is fetched once per record, as the list holds it.
        FetchParts([.. data.Data.Select(r => r.ChapterId)], () => PartBoardView?.RefreshCells());
    }

    public override void SetEditModel(bool on)
    {
        isEditModel = on;
        PartBoardView?.SetEditModel(on);
    }

    public override int[] RecordIds() => [.. data.Data.Select(r => r.PartId)];

    public override void AdvanceRemoveCount() => PartBoardView?.SetButtonCleanAndSelect(RecordData.Chapters.Count, data.Data.Count);

    public override void UpdatePageStatus(PageId status) => LeaveEditUnlessFront(PageId.History);
}

/// <summary>Reports one listened part to the member's history.</summary>
public class HistoryRecorder : RequestModel<HistoryPutRequest, IStatusReply>, ILoginListener, IHistoryRecorder
{
    public sealed class HistoryPutData : IStatusReply
    {
        public bool Status;
        public string Messages = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private readonly HistoryPutRequest connentHistoryPut = new();
    private HistoryPutData data = new();

    public readonly EventList<IStatusReply> HistoryPutDataEvent = new();

    public HistoryRecorder(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override HistoryPutRequest Connect => connentHistoryPut;

    public override IStatusReply Data => data;

    public void UpdateLoginData(ILoginRecord context) => connentHistoryPut.SetLoginData(context);

    /// <summary>Sends the part at once; a report still under way is not stopped.</summary>
    public void UpdateHistory(int id)
    {
        connentHistoryPut.SetPartId(id);
        Scheduler.Start(SendRequest(), this, nameof(HistoryRecorder) + ".SendRequest");
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new HistoryPutData { Status = reply.Status, Messages = reply.Messages };
        HistoryPutDataEvent.Invoke(data);
    }
}

/// <summary>Removes parts from the member's history.</summary>
public class HistoryRemoval : RequestModel<HistoryDeleteRequest, IStatusReply>, ILoginListener
{
    public sealed class HistoryDelData : IStatusReply
    {
        public bool Status;
        public string Messages = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private readonly HistoryDeleteRequest connentHistoryDel = new();
    private HistoryDelData data = new();

    /// <summary>Raised with every decoded reply (the delete model's event bears the put model's name).</summary>
    public readonly EventList<IStatusReply> HistoryPutDataEvent = new();

    public HistoryRemoval(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override HistoryDeleteRequest Connect => connentHistoryDel;

    public override IStatusReply Data => data;

    public void UpdateLoginData(ILoginRecord context) => connentHistoryDel.SetLoginData(context);

    /// <summary>Listener of the history selection's remove event.</summary>
    public void UpdateHistory(IRecordRemoval context) => UpdateHistory(context.GetRemoveIds());

    /// <summary>Sends the ids as one JSON array at once; a removal still under way is not stopped.</summary>
    public void UpdateHistory(int[] ids)
    {
        connentHistoryDel.SetPartIds(ids);
        Scheduler.Start(SendRequest(), this, nameof(HistoryRemoval) + ".SendRequest");
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new HistoryDelData { Status = reply.Status, Messages = reply.Messages };
        HistoryPutDataEvent.Invoke(data);
    }
}
