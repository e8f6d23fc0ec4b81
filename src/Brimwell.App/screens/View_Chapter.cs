using System.Collections;
using System.Globalization;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>
/// The chapter page: the subject's cover header and the chapter list. A chapter's state is worked
/// out from the login and the part manifest whenever a cell asks, never stored.
/// </summary>
public class View_Chapter : IChapterListView, IUpdateLoginData, IPageParts
{
    private readonly Scheduler scheduler;

    /// <summary>Fetches the downloads list again after a chapter download; absent until the downloads list exists.</summary>
    public IDownloadListRefresh? model_DownloadGet;

    public Model_PartManager PartManager;

    public View_NetFailNotice? view_NetFailNotice;

    public View_CoverContent chapterContent;

    public ScrollView ScrollView_Chapter;

    /// <summary>A member is logged in.</summary>
    public bool IsLogin;

    /// <summary>The running content routine.</summary>
    public Routine? Co;

    public View_Chapter(Scheduler scheduler, Model_PartManager partManager, View_CoverContent header, ScrollView list)
    {
        this.scheduler = scheduler;
        PartManager = partManager;
        chapterContent = header;
        ScrollView_Chapter = list;
    }

    public void SetChapterContent(IChapterData context, int index)
    {
        if (Co is { IsDone: false }) Co.Stop();
        Co = scheduler.Start(CoSetContent(context, index), this, nameof(CoSetContent));
    }

    public void UpdateChapterData(IChapterData context, int index) => SetChapterContent(context, index);

    public void UpdateLoginData(ILoginData context) => IsLogin = !context.IsError();

    public IEnumerator CoSetContent(IChapterData context, int index)
    {
        var subject = context.GetSubjectData();
        var title = Read(() => subject.GetTitle());
        var image = Read(() => subject.GetImage());
        ScrollView_Chapter.UpdateData([]);
        yield return chapterContent.SetContne(subject.GetSId().ToString(CultureInfo.InvariantCulture), title, image);
        SetScrollChapter(context);
        ScrollView_Chapter.SelectCell(index);
    }

    private static string Read(Func<string?> get)
    {
        try { return get() ?? ""; }
        catch (Exception) { return ""; }
    }

    public void SetScrollChapter(IChapterData context)
    {
        var records = context.GetData()
            .Select(c =>
            {
                var record = CellDtoFactoy.CreateCell(c, IsMember, IsDownload, onComplete(c.GetCId()), onFail());
                var id = c.GetCId();
                record.IsWithoutAudio = () => PartManager.IsWithoutAudio(id);
                return (ICellDto)record;
            })
            .ToArray();
        ScrollView_Chapter.UpdateData(records);
    }

    /// <summary>For members only while nobody is logged in.</summary>
    public bool IsMember(IChapterContent context) => !IsLogin && context.GetMemberEnabled();

    /// <summary>Every part's audio file is on the device.</summary>
    public bool IsDownload(IChapterContent context) => PartManager.IsDownload(context.GetCId());

    /// <summary>Run when the chapter's download has gone through all its files, also when some failed.</summary>
    public Action onComplete(int id) => () =>
    {
        // A chapter with a failed file (network, full disk) was listed when its first file was saved, so its
        // files can be removed; it still counts as not downloaded, and a later tap fetches the rest.
        if (PartManager.IsDownload(id)) ConfigurationManager.Instance?.AddChapters([id]);
        model_DownloadGet?.StartRequest();
    };

    public Action onFail() => () => view_NetFailNotice?.ShowNotice();

    public void SetChapterScrollPressedCellAction(Action<Cell> action) => ScrollView_Chapter.onPressedCell = action;

    public void SetChapterScrollDownloadAction(Action<ICellDto> action) => ScrollView_Chapter.onDownload = action;

    public void SetSubjectSelectedIndexChange(Action<int> action) => ScrollView_Chapter.onSelectionChanged = action;

    PageStatus IPageParts.Page => PageStatus.Chapter;

    ScrollView? IPageParts.KeyList => ScrollView_Chapter;

    bool IPageParts.RowsShown => Co is { IsDone: true } && ScrollView_Chapter.Count > 0;

    Cell? IPageParts.RowShowing(string text) =>
        ScrollView_Chapter.Cells.OfType<Cell_Chapter>().FirstOrDefault(c => c.Active && ScriptDriver.Shows(c.title, text, exact: false));
}
