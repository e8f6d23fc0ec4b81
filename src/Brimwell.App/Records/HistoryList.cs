using System.Globalization;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell.App.Records;

/// <summary>
/// The member's listening history on the server: fetched after every login change and every
/// successful report or removal, shown on the history board, with its edit mode and selection.
/// </summary>
public class HistoryList : RemovableRecordsModel<HistoryGetRequest, IPartRecordList>, ILoginListener
{
    /// <summary>A decoded history reply.</summary>
    public sealed class CompletePartData : IPartRecordList
    {
        public bool Status { get; set; }
        public List<CompletePartContent> Data { get; set; } = [];
        public string Messages { get; set; } = "";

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
            [.. paths.Select(p => p is null ? null : CompletePartContent.DecodeInfo(Files.TryReadAllText(p, Catalogue.PartFiles.MaxInfoBytes)))];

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

    /// <summary>One history record; knows its part's files in the current user folder. It carries no URLs.</summary>
    public sealed class CompletePartContent : IPartRecord
    {
        public int ChapterId { get; set; } = -1;
        public int PartId { get; set; } = -1;
        public string Title { get; set; } = "";
        public string SubjectTitle { get; set; } = "";
        public string ChapterTitle { get; set; } = "";
        public string FileName { get; set; } = "";
        public int AudioLength { get; set; } = -1;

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
            if (InfoPath() is not { } path || DecodeInfo(Files.TryReadAllText(path, Catalogue.PartFiles.MaxInfoBytes)) is not { } info) return;
            FileName = info.FileName;
            AudioLength = info.AudioLength;
        }

        internal string? InfoPath() => DataFolders.Instance?.GetAudioLengthPath(Id(ChapterId), Id(PartId));

        internal static PartInfo? DecodeInfo(string? text) => PartFiles.DecodeInfo(text);

        public int KnownAudioLength => AudioLength;

        public PartFileProbe Probe() => new(InfoPath() ?? "", GetAudioPath(), FileName);

        public void Apply(PartInfo info)
        {
            FileName = info.FileName;
            AudioLength = info.AudioLength;
        }

        private static string NoEscapedBreaks(string text) => text.Replace("\\n", " ", StringComparison.Ordinal);

        private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
    }

    private CompletePartData data = new();

    public PartBoardView? PartBoardView { get; set; }

    /// <summary>Raised with every decoded reply.</summary>
    public EventList<IPartRecordList> HistoryGetDataEvent { get; } = new();

    public HistoryList(Scheduler scheduler, ApiClient client)
        : base(scheduler, new HistoryGetRequest(client))
    {
    }

    public override IPartRecordList Data => data;

    public override void Initial()
    {
        base.Initial();
        SetEditModel(false);
    }

    public void UpdateLoginData(ILoginRecord context)
    {
        Connect.SetLoginData(context);
        lastBody = null;
        StartRequest();
    }

    private string? lastBody;

    /// <summary>The member's history changes not yet sent, shown as made; unset: none.</summary>
    public PendingChanges? Changes { get; set; }

    /// <summary>The last list kept on the device, so the board shows it offline.</summary>
    protected override string? KeptReplyPath =>
        DataFolders.Instance?.GetKeptRepliesPath() is { } folder ? folder + "history.json" : null;

    private void ShowPending(CompletePartData reply)
    {
        if (Changes is null) return;
        foreach (var change in Changes.Pending)
        {
            if (!change.IsHistory) continue;
            foreach (var id in change.Ids)
            {
                var had = reply.Data.Find(r => r.PartId == id);
                reply.Data.RemoveAll(r => r.PartId == id);
                if (change.Kind != ChangeKind.HistoryPut) continue;
                // Listened last, so first: the server lists the newest first.
                reply.Data.Insert(0, had ?? new CompletePartContent
                {
                    ChapterId = change.ChapterId,
                    PartId = id,
                    Title = change.Title,
                    SubjectTitle = change.SubjectTitle,
                    ChapterTitle = change.ChapterTitle,
                });
            }
        }
    }

    /// <summary>The pending changes changed: the last list is shown again under them.</summary>
    public void ShowPendingAgain()
    {
        if (lastBody is { } body) ProcessResponse(body);
        else if (Changes is { Pending.Count: > 0 }) ProcessResponse("{\"status\":true,\"data\":[]}");
    }

    /// <summary>Listener of the put and delete replies: a successful one fetches the list again.</summary>
    public void UpdateHistory(IStatusReply context)
    {
        if (context.GetStatus()) StartRequest();
    }

    protected override void ProcessResponse(string context)
    {
        lastBody = context;
        var reply = CompletePartData.Parse(context);
        ShowPending(reply);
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

    protected override void ShowEditMode(bool on) => PartBoardView?.SetEditModel(on);

    protected override void ShowFailure(bool failed) => PartBoardView?.ShowFailure(failed);

    public override int[] RecordIds() => [.. data.Data.Select(r => r.PartId)];

    public override void AdvanceRemoveCount() => PartBoardView?.SetButtonCleanAndSelect(SelectedIds().Length, data.Data.Count);

    public override void UpdatePageStatus(PageId status) => FollowPage(PageId.History, status);
}
