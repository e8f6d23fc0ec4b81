using System.Collections;
using System.Globalization;
using Brimwell.App.Account;
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;

namespace Brimwell.App.Catalogue;

/// <summary>
/// The chapter page: the subject's cover header and the chapter list. A chapter's state is worked
/// out from the login and the part manifest whenever a cell asks, never stored.
/// </summary>
public class ChapterView : IChapterListView, ILoginListener, IPageParts
{
    private readonly Scheduler scheduler;

    /// <summary>Fetches the downloads list again after a chapter download; absent until the downloads list exists.</summary>
    public IDownloadListRefresh? IDownloadListRefresh { get; set; }

    public PartManifest PartManager { get; set; }

    /// <summary>The downloader, asked for the chapters whose download runs when rows are made.</summary>
    public AudioDownloader Downloader { get; }

    public DownloadFailureBar? DownloadFailureBar { get; set; }

    public CoverHeaderView ChapterContent { get; set; }

    public ScrollList ScrollViewChapter { get; set; }

    /// <summary>A member is logged in.</summary>
    public bool IsLogin { get; set; }

    /// <summary>The running content routine.</summary>
    public Routine? Co { get; set; }

    private readonly ConfigurationStore configuration;

    public ChapterView(Scheduler scheduler, PartManifest partManager, CoverHeaderView header, ScrollList list, ConfigurationStore configuration, AudioDownloader downloader)
    {
        Downloader = downloader;
        this.scheduler = scheduler;
        this.configuration = configuration;
        PartManager = partManager;
        ChapterContent = header;
        ScrollViewChapter = list;
    }

    public void SetChapterContent(IChapterList context, int index)
    {
        if (Co is { IsDone: false }) Co.Stop();
        Co = scheduler.Start(CoSetContent(context, index), this, nameof(CoSetContent));
    }

    public void UpdateChapterData(IChapterList context, int index) => SetChapterContent(context, index);

    public void UpdateLoginData(ILoginRecord context) => IsLogin = !context.IsError();

    private int shownSubject = -1;

    public IEnumerator CoSetContent(IChapterList context, int index)
    {
        var subject = context.GetSubjectData();
        // A further page of the subject shown: the rows are added where the user is.
        var shown = ScrollViewChapter.Count;
        if (shown > 0 && context.GetData().Length > shown && subject.GetSId() == shownSubject)
        {
            SetScrollChapter(context);
            yield break;
        }
        shownSubject = subject.GetSId();
        var title = Read(() => subject.GetTitle());
        var image = Read(() => subject.GetImage());
        ScrollViewChapter.UpdateData([]);
        yield return ChapterContent.SetContne(subject.GetSId().ToString(CultureInfo.InvariantCulture), title, image);
        SetScrollChapter(context);
        ScrollViewChapter.SelectCell(index);
    }

    private static string Read(Func<string?> get)
    {
        try { return get() ?? ""; }
        catch (Exception) { return ""; }
    }

    public void SetScrollChapter(IChapterList context)
    {
        var records = context.GetData()
            .Select(c =>
            {
                var record = RowFactory.CreateCell(c, IsMember, IsDownload, OnComplete(c.GetCId()), OnFail());
                var id = c.GetCId();
                // A download that runs on: the new row shows its bar and its end.
                if (Downloader.RunningDownload(id) is { } download) record.DownloadHelper = download;
                record.IsWithoutAudio = () => PartManager.IsWithoutAudio(id);
                record.IsChosen = () => IsChosen?.Invoke(id) == true;
                return (IRow)record;
            })
            .ToArray();
        ScrollViewChapter.UpdateData(records);
    }

    /// <summary>True for the chapter shown beside the list in a wide window; unset, none is.</summary>
    public Func<int, bool>? IsChosen { get; set; }

    /// <summary>For members only while nobody is logged in.</summary>
    public bool IsMember(IChapter context) => !IsLogin && context.GetMemberEnabled();

    /// <summary>Every part's audio file is on the device.</summary>
    public bool IsDownload(IChapter context) => PartManager.IsDownload(context.GetCId());

    /// <summary>Run when the chapter's download has gone through all its files, also when some failed.</summary>
    public Action OnComplete(int id) => () =>
    {
        // A chapter with a failed file (network, full disk) was listed when its first file was saved, so its
        // files can be removed; it still counts as not downloaded, and a later tap fetches the rest.
        if (PartManager.IsDownload(id)) configuration.AddChapters([id]);
        IDownloadListRefresh?.StartRequest();
    };

    public Action OnFail() => () => DownloadFailureBar?.ShowNotice();

    public void SetChapterScrollPressedCellAction(Action<ListCell> action) => ScrollViewChapter.PressedCellHandler = action;

    public void SetChapterScrollDownloadAction(Action<IRow> action) => ScrollViewChapter.OnDownload = action;

    public void SetSubjectSelectedIndexChange(Action<int> action) => ScrollViewChapter.OnSelectionChanged = action;

    /// <summary>Told the last row the list shows whenever it changes.</summary>
    public void SetChapterLastShownAction(Action<int> action) => ScrollViewChapter.LastShownChanged = action;

    PageId IPageParts.Page => PageId.Chapter;

    ScrollList? IPageParts.KeyList => ScrollViewChapter;

    bool IPageParts.RowsShown => Co is { IsDone: true } && ScrollViewChapter.Count > 0;

    ListCell? IPageParts.RowShowing(string text) =>
        ScrollViewChapter.Cells.OfType<ChapterCell>().FirstOrDefault(c => c.Active && ScriptDriver.Shows(c.Title, text, exact: false));
}
