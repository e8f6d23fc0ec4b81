using System.Collections;
using System.Globalization;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Catalogue;

/// <summary>
/// The part page: the chapter's cover header, the parts with their lengths, the total length and the
/// bookmark button. Filling the list also fetches any listed part whose audio file is missing.
/// </summary>
public class PartView : IPartListView, IPageParts
{
    private readonly Scheduler scheduler;

    public AudioDownloader AudioManager { get; set; }

    public Label TotalDuration { get; set; }

    public ScrollList ScrollViewPart { get; set; }

    public LayoutFreeze? AutoLayoutSwitch { get; set; }

    public BookmarkButton BookmarkButtonStatus { get; set; }

    public CoverHeaderView PartContent { get; set; }

    /// <summary>Says 尚無音檔 in the list area while the chapter has no parts (layout).</summary>
    public Label? EmptyText { get; set; }

    /// <summary>The play-all button (layout); disabled while there is nothing to play.</summary>
    public Button? PlayAllButton { get; set; }

    /// <summary>The running content routine.</summary>
    public Routine? Co { get; set; }

    /// <summary>Look of the bookmark button; everything but <see cref="IsOn"/> is a layout setting.</summary>
    public sealed class BookmarkButton
    {
        public Image? Background { get; set; }
        public Image? Icon { get; set; }
        public Label? Caption { get; set; }
        public SKColor OnColor { get; set; }
        public SKColor OffColor { get; set; }
        public Texture? OnIcon { get; set; }
        public Texture? OffIcon { get; set; }
        public string OnText { get; set; } = "";
        public string OffText { get; set; } = "";

        /// <summary>The chapter is bookmarked.</summary>
        public bool IsOn { get; set; }

        public void SetOn(bool enabled)
        {
            IsOn = enabled;
            SetBg(enabled);
            SetIcon(enabled);
            SetIconText(enabled);
        }

        public void SetBg(bool enabled)
        {
            if (Background is not null) Background.Color = enabled ? OnColor : OffColor;
        }

        public void SetIcon(bool enabled)
        {
            if (Icon is not null) Icon.Texture = enabled ? OnIcon : OffIcon;
        }

        public void SetIconText(bool enabled)
        {
            Caption?.SetText(enabled ? OnText : OffText);
        }
    }

    public PartView(Scheduler scheduler, AudioDownloader audioManager, Label totalDuration, ScrollList list, CoverHeaderView header, BookmarkButton bookmark, LayoutFreeze? autoLayout = null)
    {
        this.scheduler = scheduler;
        AudioManager = audioManager;
        TotalDuration = totalDuration;
        ScrollViewPart = list;
        PartContent = header;
        BookmarkButtonStatus = bookmark;
        AutoLayoutSwitch = autoLayout;
    }

    /// <summary>The page's layout of the first frame stays fixed.</summary>
    public void Start() => AutoLayoutSwitch?.SetLayout(false);

    public void UpdatePartData(IPartList context, int index)
    {
        if (Co is { IsDone: false }) Co.Stop();
        Co = scheduler.Start(CoSetContent(context, index), this, nameof(CoSetContent));
    }

    public IEnumerator CoSetContent(IPartList context, int index)
    {
        TotalDuration.SetText("00:00");
        var chapter = context.GetChapter();
        var parts = context.GetData();
        var title = Read(() => chapter.GetTitle());
        var image = Read(() => chapter.GetImage());
        ScrollViewPart.UpdateData([]);
        ShowEmpty(parts.Length == 0);
        yield return PartContent.SetContne(chapter.GetCId().ToString(CultureInfo.InvariantCulture), title, image);
        if (parts.Length == 0) yield break;
        SetScrollView(parts);
        ScrollViewPart.SelectCell(index);
    }

    private static string Read(Func<string?> get)
    {
        try { return get() ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>A chapter without parts says so, and play-all is off.</summary>
    public void ShowEmpty(bool empty)
    {
        if (EmptyText is not null) EmptyText.Active = empty;
        if (PlayAllButton is not null) PlayAllButton.IsInteractable = !empty;
    }

    /// <summary>Told when a part's file could not be fetched, as the chapter page is.</summary>
    public DownloadFailureBar? DownloadFailureBar { get; set; }

    /// <summary>
    /// Shows the parts at once with the lengths already known; the others are read from the device on a
    /// worker and filled in when they come.
    /// </summary>
    public void SetScrollView(IPart[] context)
    {
        ShowEmpty(context.Length == 0);
        var records = new PartRow[context.Length];
        for (var i = 0; i < context.Length; i++)
        {
            records[i] = RowFactory.CreateCell(context[i], context[i].KnownAudioLength);
            records[i].DownloadHelper.OnFailExternal = () => DownloadFailureBar?.ShowNotice();
        }
        AudioManager.DownloadPartAudios(context, records);
        ShowTotal(records);
        ScrollViewPart.UpdateData(records);
        lengthReading?.Stop();
        lengthReading = context.Any(p => p.KnownAudioLength < 0)
            ? scheduler.Start(ReadLengths(context, records), this, "part lengths")
            : null;
    }

    private Routine? lengthReading;

    /// <summary>The lengths still being read; done once every shown row has its length or none exists.</summary>
    public bool LengthsPending => lengthReading is { IsDone: false };

    private IEnumerator ReadLengths(IPart[] parts, PartRow[] rows)
    {
        var probes = parts.Select(p => p.KnownAudioLength < 0 ? p.Probe() : null).ToArray();
        var reading = Task.Run(() => probes.Select(p => p?.Read()).ToArray());
        while (!reading.IsCompleted) yield return null;
        if (reading.IsFaulted)
        {
            Log.Info("the parts' lengths could not be read: " + reading.Exception?.GetBaseException().Message);
            yield break;
        }
        var infos = reading.Result;
        for (var i = 0; i < parts.Length; i++)
        {
            if (infos[i] is not { } info) continue;
            parts[i].Apply(info);
            rows[i].AudioInfo.Seconds = info.AudioLength;
        }
        ShowTotal(rows);
        ScrollViewPart.Refresh();
    }

    private void ShowTotal(PartRow[] rows) =>
        TotalDuration.SetText(AudioInfo.Format(rows.Sum(r => Math.Max(0, r.AudioInfo.Seconds))));

    public void UpdateBookmark(bool enabled) => BookmarkButtonStatus.SetOn(enabled);

    public void SetScrollPressedCellAction(Action<ListCell> action) => ScrollViewPart.PressedCellHandler = action;

    public void SetPartSelectedIndexChange(Action<int> action) => ScrollViewPart.OnSelectionChanged = action;

    PageId IPageParts.Page => PageId.Part;

    ScrollList? IPageParts.KeyList => ScrollViewPart;

    bool IPageParts.RowsShown => Co is { IsDone: true } && ScrollViewPart.Count > 0;

    ListCell? IPageParts.RowShowing(string text) =>
        ScrollViewPart.Cells.OfType<PartCell>().FirstOrDefault(c => c.Active && ScriptDriver.Shows(c.Title, text, exact: false));
}
