using System.Globalization;
using Brimwell.App.Account;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.UI;

namespace Brimwell.App.Records;

/// <summary>
/// A record board: the scroll list of record rows, the Edit, Select all, Clean and Cancel buttons,
/// and the empty state. Edit mode is held by the list model and mirrored here.
/// </summary>
public abstract class RecordBoardView<TData> : ILoginListener, IPageParts
    where TData : IReply
{
    private readonly List<(RowSelection Helper, Action<bool> Listener)> followers = [];
    private int shownCount;
    private int pickedCount;

    /// <summary>Fetched again when a download started from this board completes.</summary>
    public IDownloadListRefresh? IDownloadListRefresh { get; set; }

    public PartManifest PartManager { get; set; }

    /// <summary>The download state of a chapter whose download runs, taken by the chapter rows made for it meanwhile.</summary>
    public Func<int, RowDownload?>? RunningDownload { get; set; }

    public Button ButtonEdit { get; set; }
    public Button ButtonSelectAll { get; set; }
    public Button ButtonCleanAll { get; set; }
    public Button ButtonCanecl { get; set; }
    public ScrollList ScrollView { get; set; }

    /// <summary>Tells every row of the board whether edit mode is on.</summary>
    public EventList<bool> ToggleEvent { get; } = new();

    public RecordBoardWidgets Widgets { get; }
    public RecordBoardTexts Texts { get; }

    /// <summary>A member is logged in.</summary>
    public bool IsLogin { get; set; }

    /// <summary>The empty state's button: to the member page for a guest, to the subjects otherwise.</summary>
    public Action<bool>? OnClickEmptyAction { get; set; }

    private readonly ConfigurationStore configuration;

    protected RecordBoardView(PageId page, PartManifest partManager, RecordBoardWidgets widgets, RecordBoardTexts texts, ConfigurationStore configuration)
    {
        this.configuration = configuration;
        Page = page;
        PartManager = partManager;
        Widgets = widgets;
        Texts = texts;
        ButtonEdit = widgets.Edit;
        ButtonSelectAll = widgets.SelectAll;
        ButtonCleanAll = widgets.Clean;
        ButtonCanecl = widgets.Cancel;
        ScrollView = widgets.List;
        widgets.EmptyButton.AddListener(() => OnClickEmptyAction?.Invoke(NeedsLogin));
        SetEditModel(false);
        ShowCount(0);
    }

    /// <summary>The page the board is on.</summary>
    public PageId Page { get; }

    public ScrollList? KeyList => ScrollView;

    public bool RowsShown => ScrollView.Count > 0;

    /// <summary>The shown row whose title shows <paramref name="text"/>.</summary>
    public ListCell? RowShowing(string text) => ScrollView.Cells.OfType<ListCell>()
        .FirstOrDefault(c => c.Active && c.CellDot is RecordRow record && record.Title.Contains(text, StringComparison.Ordinal));

    /// <summary>The latest fetch of the list failed: the board says so instead of showing it empty.</summary>
    public bool Failed { get; private set; }

    /// <summary>The failure state on or off; the rows stay as they were.</summary>
    public void ShowFailure(bool failed)
    {
        if (Failed == failed) return;
        Failed = failed;
        ShowCount(shownCount);
    }

    /// <summary>True on a member board while nobody is logged in.</summary>
    public bool NeedsLogin => Texts.Guest is not null && !IsLogin;

    /// <summary>Whether the board is in edit mode (Edit hidden).</summary>
    public bool IsEditing => !ButtonEdit.Active;

    public void SetEditModel(bool enabled)
    {
        ButtonEdit.Active = !enabled;
        ButtonSelectAll.Active = enabled;
        ButtonCleanAll.Active = enabled;
        ButtonCanecl.Active = enabled;
        ToggleEvent.Invoke(enabled);
        ShowSummary();
    }

    public void SetButtonCleanAndSelect(int pick, int total)
    {
        pickedCount = pick;
        ButtonCleanAll.SetInteractable(pick != 0);
        ButtonSelectAll.SetInteractable(pick != total);
        ShowSummary();
    }

    public void SetScrollAllToggle(bool enabled) => ScrollView.SetSelectAllToggle(enabled);

    public void SetScrollPressedAction(Action<ListCell> callback) => ScrollView.PressedCellHandler = callback;

    public void SetScrollSelectAction(Action<IRow, bool> callback) => ScrollView.OnSelect = callback;

    public void SetChapterScrollDownloadAction(Action<IRow> callback) => ScrollView.OnDownload = callback;

    public abstract void UpdateRecordData(TData context);

    /// <summary>Re-binds the shown rows, so their download state is asked again.</summary>
    public void RefreshCells() => ScrollView.Refresh();

    public void UpdateLoginData(ILoginRecord context)
    {
        IsLogin = !context.IsError();
        ShowCount(shownCount);
    }

    /// <summary>Gives the board its new rows, each following the edit mode, and shows the board's current mode on them.</summary>
    protected void Fill(IReadOnlyList<RecordRow> records)
    {
        foreach (var (_, listener) in followers) ToggleEvent.Remove(listener);
        followers.Clear();
        foreach (var record in records)
        {
            if (record is ChapterRecordRow chapter && RunningDownload?.Invoke(chapter.ChapterId) is { } download) record.DownloadHelper = download;
            var helper = record.ToggleHelper;
            Action<bool> listener = helper.OnEditing;
            ToggleEvent.Add(listener);
            followers.Add((helper, listener));
        }
        ScrollView.UpdateData([.. records]);
        ToggleEvent.Invoke(IsEditing);
        Failed = false;
        ShowCount(records.Count);
    }

    /// <summary>The view's reaction to a download started from one of its rows.</summary>
    protected Action OnComplete(int chapterId) => () =>
    {
        // The downloader lists a chapter as soon as its first file is saved, so a partly downloaded
        // chapter can still be removed; here the complete one is recorded, as on the chapter page.
        if (PartManager.IsDownload(chapterId)) configuration.AddChapters([chapterId]);
        IDownloadListRefresh?.StartRequest();
    };

    private void ShowCount(int count)
    {
        shownCount = count;
        var guest = NeedsLogin;
        // A failed fetch with nothing to show says so (a guest's board has nothing to fetch).
        var failed = Failed && !guest && count == 0;
        var empty = count == 0;
        Widgets.Empty.Active = empty;
        ScrollView.Active = !empty;
        // Nothing to edit: the tool row goes with the rows.
        Widgets.Tools.Active = !empty;
        Widgets.EmptyTitle.SetText(TextTools.ReplaceSpace(failed ? Texts.Failed : guest ? Texts.Guest : Texts.Empty));
        Widgets.EmptyHint.SetText(TextTools.ReplaceSpace(failed ? Texts.FailedHint : guest ? Texts.GuestHint : Texts.EmptyHint));
        var label = Widgets.EmptyButton.Label;
        label?.SetText(failed ? Texts.FailedAction : guest ? Texts.GuestAction : Texts.EmptyAction);
        ShowSummary();
    }

    /// <summary>The line above the rows: how many there are, or in edit mode how many are ticked.</summary>
    protected virtual void ShowSummary()
    {
        var n = shownCount.ToString(CultureInfo.InvariantCulture);
        Widgets.Summary.SetText(IsEditing
            ? "已選 " + pickedCount.ToString(CultureInfo.InvariantCulture) + " / " + n
            : "共 " + n + " " + Texts.Unit + SummaryExtra() + PendingText());
    }

    private int waitingChanges;

    /// <summary>Changes shown as made that wait for the server (0: none waits).</summary>
    public int WaitingChanges => waitingChanges;

    /// <summary>Says quietly on the summary line that <paramref name="count"/> changes wait to be sent.</summary>
    public void ShowWaitingChanges(int count)
    {
        if (waitingChanges == count) return;
        waitingChanges = count;
        ShowSummary();
    }

    private string PendingText() => waitingChanges > 0
        ? PendingMark + waitingChanges.ToString(CultureInfo.InvariantCulture) + " 項變更待送出"
        : "";

    /// <summary>What the summary line says before the count of changes waiting to be sent.</summary>
    public const string PendingMark = "・";

    /// <summary>Shows the board as a member's without a login (offline, with the last member's records on the device).</summary>
    public void ShowAsMember(bool member)
    {
        if (IsLogin == member) return;
        IsLogin = member;
        ShowCount(shownCount);
    }

    protected virtual string SummaryExtra() => "";
}
