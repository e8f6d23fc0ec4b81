using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>
/// The strip above the menu bar on every page but the player while a list is loaded: the part's small
/// cover, its title and chapter, under them the position and the length, a thin progress line along its top, play/pause and next; a tap elsewhere on it opens the
/// player. Its changes draw only its own rectangle. The page contents that end at the menu bar end
/// above it while it shows.
/// </summary>
public sealed class NowPlayingBar
{
    public const string CanvasName = "Canvas_NowPlaying";

    /// <summary>The strip's height, above the menu bar.</summary>
    public const float Height = 140;

    private const float ProgressHeight = 4;

    /// <summary>The box the part's cover is fitted into, at the strip's left.</summary>
    public const float CoverSide = 100;

    private const float TextLeft = 40 + CoverSide + 24;

    private readonly PlayerPage page;
    private readonly List<Widget> contents = [];
    private IPart? shownPart;
    private int shownProgress = -1;
    private int shownSecond = -1;
    private int shownLength = -1;
    private string shownSleep = "";
    private bool? shownPlaying;
    private bool? shownNext;

    private NowPlayingBar(PlayerPage page, Canvas canvas, Button strip, SleepTimer sleep)
    {
        Sleep = sleep;
        this.page = page;
        Canvas = canvas;
        Strip = strip;
    }

    public Canvas Canvas { get; }

    /// <summary>The strip itself: a tap on it opens the player.</summary>
    public Button Strip { get; }

    public Label Title { get; private set; } = null!;

    /// <summary>The part's first picture, fitted into <see cref="CoverSide"/>; loaded when the part changes while the strip shows.</summary>
    public Image Cover { get; private set; } = null!;

    private readonly PictureDownloader cover = new() { CoverFolder = CoverFolder.Part };
    private Scheduler? scheduler;
    private Routine? coverLoad;

    /// <summary>The position and the length, "00:12 / 01:30".</summary>
    public Label Time { get; private set; } = null!;

    public Image Progress { get; private set; } = null!;

    public Button Play { get; private set; } = null!;

    public Icon PlayIcon { get; private set; } = null!;

    public Button Next { get; private set; } = null!;

    /// <summary>True while the strip shows.</summary>
    public bool Shown { get; private set; }

    /// <summary>True while a part plays (or is meant to), wherever the user is.</summary>
    public bool Playing { get; private set; }

    /// <summary>Raised when <see cref="Playing"/> changes.</summary>
    public event Action<bool>? PlayingChanged;

    /// <summary>The sleep timer, whose time left follows the position while it is on.</summary>
    public SleepTimer Sleep { get; }

    /// <summary>The chapter the loaded list came from, as its title reads.</summary>
    public string ChapterTitle { get; set; } = "";

    /// <summary>Builds the strip on its own canvas on the bars' layer, hidden; nothing is subscribed yet.</summary>
    public static NowPlayingBar Build(UiRoot ui, PlayerPage page, SleepTimer sleep)
    {
        var canvas = ui.CreateCanvas(CanvasName, ShellPages.BarsLayer);
        var strip = canvas.Add(new Button("NowPlayingBar")
        {
            AccessibleName = "開啟播放頁",
            NormalColor = AppTheme.Card,
            PressedColor = AppTheme.PressedLight,
            FillsWindow = true,
            ClipChildren = true,
            RedrawsAlone = true,
        });
        strip.DockBottom(Height, PageKit.MenuBarHeight);
        var bar = new NowPlayingBar(page, canvas, strip, sleep);
        strip.Add(new Image("NowPlayingDivider") { Color = AppTheme.Divider, RaycastTarget = false, FillsWindow = true }).DockBottom(2);
        var track = strip.Add(new Image("NowPlayingTrack") { Color = AppTheme.Divider, RaycastTarget = false, FillsWindow = true });
        track.DockTop(ProgressHeight);
        bar.Progress = track.Add(new Image("NowPlayingProgress") { Color = AppTheme.Primary, RaycastTarget = false });
        bar.Progress.Stretch();
        bar.Progress.AnchorMax = new(0, 1);

        var row = strip.Add(new Widget("NowPlayingRow"));
        row.Place(0.5f, 0.5f, UiRoot.ReferenceWidth, Height);
        var tile = row.Add(new Image("NowPlayingCoverTile") { Color = AppTheme.CoverTile, CornerRadius = AppTheme.SmallCoverRadius, RaycastTarget = false, ClipChildren = true, AccessibleHidden = true });
        tile.Place(0, 0.5f, CoverSide, CoverSide, 40, 0);
        bar.Cover = tile.Add(new Image("NowPlayingCover") { RaycastTarget = false, CornerRadius = AppTheme.SmallCoverRadius });
        bar.Cover.Place(0.5f, 0.5f, CoverSide, CoverSide);
        bar.cover.SetContent(bar.Cover, new(CoverSide, CoverSide));
        bar.cover.SetDefaultTex(PageArt.DefaultCover());
        bar.Title = row.Add(new Label("NowPlayingTitle") { FontSize = AppTheme.CaptionSize + 4, Weight = FontWeight.Medium, Color = AppTheme.TextColor, Alignment = TextAlign.Left, Wrap = false });
        SpanRow(bar.Title, 52, 24);
        bar.Time = row.Add(new Label("NowPlayingTime") { FontSize = AppTheme.CaptionSize - 4, Color = AppTheme.SecondaryText, Alignment = TextAlign.Left, Wrap = false });
        SpanRow(bar.Time, 44, -26);

        bar.Play = row.Add(new Button("NowPlayingPlay") { AccessibleName = "播放", TabStop = true, NormalColor = AppTheme.Primary, PressedColor = AppTheme.PrimaryDark, CornerRadius = AppTheme.RoundButtonRadius });
        bar.Play.Place(1, 0.5f, 100, 100, -170, 0);
        bar.PlayIcon = bar.Play.Add(new Icon("NowPlayingPlayIcon", IconKind.Play) { Color = AppTheme.OnPrimary });
        bar.PlayIcon.Place(0.5f, 0.5f, 52, 52);
        bar.Next = row.Add(new Button("NowPlayingNext") { AccessibleName = "下一段", TabStop = true, NormalColor = SKColors.Transparent, PressedColor = AppTheme.PressedLight, CornerRadius = AppTheme.RoundButtonRadius });
        bar.Next.Place(1, 0.5f, 100, 100, -50, 0);
        bar.Next.Add(new Icon("NowPlayingNextIcon", IconKind.Next) { Color = AppTheme.Primary }).Place(0.5f, 0.5f, 52, 52);
        canvas.Active = false;
        return bar;
    }

    /// <summary>
    /// Taps and the per-frame update; <paramref name="pages"/> are the page canvases whose contents
    /// make room for the strip. The chapter's title is taken when a list is handed to the player.
    /// </summary>
    public void Connect(Scheduler scheduler, Navigator switcher, IEnumerable<Canvas> pages, CurrentChapter? chapter = null)
    {
        this.scheduler = scheduler;
        Strip.AddListener(() => switcher.SwitchPage(PageId.Audio));
        Play.AddListener(page.Controller.OnClickPlayPauseAudio);
        Next.AddListener(() => page.Model.SkipBy(1));
        if (chapter is not null) chapter.CurrentPartContentEvent += _ => ChapterTitle = chapter.GetCurrentChapter().GetTitle();
        foreach (var canvas in pages)
        {
            if (canvas == page.Canvas || canvas == Canvas) continue;
            foreach (var child in canvas.Children)
                if (child.AnchorMin == System.Numerics.Vector2.Zero && child.AnchorMax == System.Numerics.Vector2.One && Math.Abs(BottomInset(child) - PageKit.MenuBarHeight) < 0.5f)
                    contents.Add(child);
        }
        // Asks for no frames of its own: while a part plays the player's checks keep them coming.
        scheduler.AddFrameCheck(() =>
        {
            Update(switcher.GetCurrentStatus());
            return false;
        });
    }

    /// <summary>Shows or hides the strip for the page in front and follows the player.</summary>
    public void Update(PageId front)
    {
        var model = page.Model;
        var part = model.IsLimit() ? null : model.CurrentPartContent;
        var playing = part is not null && model.IsPlayRequested();
        if (playing != Playing)
        {
            Playing = playing;
            PlayingChanged?.Invoke(playing);
        }
        if (!Navigator.IsSpecialPage(front))
        {
            var show = part is not null && front is not (PageId.Audio or PageId.NONE);
            if (show != Shown) SetShown(show);
        }
        if (!Shown || part is null) return;

        if (!ReferenceEquals(part, shownPart))
        {
            shownPart = part;
            Title.SetText(TitleLine(part.GetTitle(), ChapterTitle));
            LoadCover(part);
        }
        if (shownPlaying != playing)
        {
            shownPlaying = playing;
            PlayIcon.IconKind = playing ? IconKind.Pause : IconKind.Play;
            Play.AccessibleName = playing ? "暫停" : "播放";
        }
        var n = model.PartContents.Length;
        var next = model.GetAudioLoop() == RepeatMode.Loop ? n > 1 : model.Count < n - 1;
        if (shownNext != next)
        {
            shownNext = next;
            Next.IsInteractable = next;
        }
        var length = page.Player.Clip?.Length ?? 0;
        var second = (int)Math.Floor(page.Player.Time);
        var sleep = Sleep.Choice != SleepTimer.Off ? Sleep.Text() : "";
        var whole = (int)Math.Floor(length);
        if (second != shownSecond || whole != shownLength || sleep != shownSleep)
        {
            shownSecond = second;
            shownLength = whole;
            shownSleep = sleep;
            var time = PlayerView.FormatTime(second) + " / " + PlayerView.FormatTime(whole);
            Time.SetText(sleep.Length == 0 ? time : time + "　睡眠 " + sleep);
        }
        // The line moves with the whole second the time shows, as the player's seek bar does, so the strip
        // redraws once a second while a part plays (in thousandths it redrew on most frames of a short part).
        var progress = length > 0 ? (int)Math.Clamp(second / length * 1000, 0, 1000) : 0;
        if (progress != shownProgress)
        {
            shownProgress = progress;
            Progress.AnchorMax = new(progress / 1000f, 1);
        }
    }

    private void SetShown(bool show)
    {
        Shown = show;
        Canvas.Active = show;
        var d = show ? Height : -Height;
        foreach (var w in contents)
        {
            w.SizeDelta = new(w.SizeDelta.X, w.SizeDelta.Y - d);
            w.AnchoredPosition = new(w.AnchoredPosition.X, w.AnchoredPosition.Y + d / 2);
        }
        if (!show)
        {
            shownPart = null;
            shownPlaying = null;
            shownNext = null;
            shownProgress = -1;
            shownSecond = -1;
            shownLength = -1;
        }
    }

    /// <summary>The part's first picture, from the device when it was kept with the download (as the player shows it).</summary>
    private void LoadCover(IPart part)
    {
        if (coverLoad is { IsDone: false }) coverLoad.Stop();
        coverLoad = null;
        var url = part.GetImage();
        if (scheduler is null) return;
        coverLoad = scheduler.Start(cover.SendRequest(part.GetPId().ToString(System.Globalization.CultureInfo.InvariantCulture), url, keptFile: PartFiles.PicturePath(part, url)), this, "strip cover");
    }

    // From past the cover to 300 from the row's right, where the buttons stand: the row may be wider than the column.
    private static void SpanRow(Widget w, float height, float y)
    {
        w.AnchorMin = new(0, 0.5f);
        w.AnchorMax = new(1, 0.5f);
        w.Pivot = new(0.5f, 0.5f);
        w.SizeDelta = new(-(TextLeft + 300), height);
        w.AnchoredPosition = new((TextLeft - 300) / 2, y);
    }

    /// <summary>The part's title, then its chapter's, on one line.</summary>
    public static string TitleLine(string part, string chapter) =>
        TextTools.ReplaceSpace(chapter.Length == 0 ? part : part + " · " + chapter);

    /// <summary>The bottom inset of a widget stretched over its parent.</summary>
    public static float BottomInset(Widget w) => -w.SizeDelta.Y / 2 + w.AnchoredPosition.Y;
}
