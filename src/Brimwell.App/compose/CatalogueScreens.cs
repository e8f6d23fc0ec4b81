/*
 * Builds the subject, chapter and part pages as widget trees, joins them to the models, and
 * registers the script commands that check them. MakeAudioDownloader has to run before
 * BuildChapter and BuildPart, which hand the downloader to the objects they make. Each Build
 * method stores its view and controller on BrimwellApp, and WireCatalogueScreens then subscribes
 * the views to the model events and starts the subject and part views, so it needs all three pages
 * built. From then on data reaches the views through those events, taps go to the controllers, and
 * keys and script commands act on the list of the page in front, as Model_SwitchCanvas reports it.
 */
using System.Globalization;
using System.Numerics;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using Brimwell.ScrollList.Basic;
using SkiaSharp;

namespace Brimwell;

/// <summary>The catalogue screens (subjects, chapters, parts) and the audio downloader, with their subscriptions.</summary>
public sealed partial class BrimwellApp
{
    /// <summary>
    /// Null until MakeAudioDownloader runs. BuildChapter and BuildPart pass the value on as it
    /// stands, so a page built earlier would keep a null downloader even after this is set.
    /// </summary>
    public Model_AudioManager Model_AudioManager { get; private set; } = null!;

    public View_Subject View_Subject { get; internal set; } = null!;

    public Controller_Subject Controller_Subject { get; internal set; } = null!;

    public View_Chapter View_Chapter { get; internal set; } = null!;

    public Controller_Chapter Controller_Chapter { get; internal set; } = null!;

    public View_Part View_Part { get; internal set; } = null!;

    public Controller_Part Controller_Part { get; internal set; } = null!;

    /// <summary>The downloader, made with the models (the manifest's clean-up and the logout reach it).</summary>
    private void MakeAudioDownloader()
    {
        // The constructor takes the part manager, so Model_PartManager must already exist.
        Model_AudioManager = new Model_AudioManager(Runtime.Scheduler, Model_SwitchCanvas, Model_PartManager);
        // The two models refer to each other. The link back can only be set once the downloader is
        // made, so it is a property and not a constructor argument.
        Model_PartManager.AudioManager = Model_AudioManager;
        Model_Login.AudioManager = Model_AudioManager;
    }

    /// <summary>The catalogue screens' subscriptions, once every page exists.</summary>
    private void WireCatalogueScreens()
    {
        // The += subscriptions add up: running this method twice would make the views handle each
        // event twice.
        Model_YearGrade.YearsGradesDataEvent += View_Subject.UpdateYearsGradesData;
        Model_Subjects.SubjectDataEvent += View_Subject.UpdateSubjectData;
        // View_Chapter got the part manager in its constructor, so the opposite direction is
        // filled in here, after both exist.
        Model_PartManager.view_Chapter = View_Chapter;
        Model_PartManager.view_Part = View_Part;
        Model_PartDataCur.CurrnetBookmarksDataEvent += View_Part.UpdateBookmark;
        View_Chapter.view_NetFailNotice = View_NetFailNotice;
        // A notice without a retry button is skipped, and its retry handler is then not attached.
        View_RetryConnectNotice_Subject.RetryButton?.AddListener(Controller_Subject.OnClickReTryConnectSubject);
        View_RetryConnectNotice_Chapter.RetryButton?.AddListener(Controller_Chapter.OnClickReTryConnectChapter);
        // The handler keeps the app, not the lists, and looks up the page in front at each key
        // press.
        Runtime.Input.KeyDown += CatalogueScreens.KeyScroll(this);
        // Starting comes after the subscriptions, so the handlers are already attached when the
        // views begin their work.
        View_Subject.Start();
        View_Part.Start();
    }

    /// <summary>
    /// Script commands of the catalogue screens: waitbar TEXT MIN [SECONDS] and expectbar TEXT MIN MAX
    /// (the progress bar of the row showing TEXT), expectbutton TEXT shown|hidden (its download button),
    /// expectlengths (every listed part has a measured length and the total is their sum), expectnetfail [SECONDS], waitrows [SECONDS] (the page's list is filled).
    /// </summary>
    private void RegisterCatalogueScriptCommands(ScriptDriver driver)
    {
        static float Num(IReadOnlyList<string> a, int i, float fallback) => (float)ScriptNumber(a, i, fallback);
        // Finds the row again at each call, so the result belongs to the cell that shows the text
        // at that moment. A null from RowShowing falls into the last arm and fails the script.
        Image Bar(string text) => RowShowing(text) switch
        {
            Cell_Chapter c => c.progressImage,
            Cell_Part p => p.progressImage,
            _ => throw new ScriptFailure("no chapter or part row shows \"" + text + "\""),
        };
        driver.Register("waitbar", (d, a) =>
        {
            // MIN is required although Num is given a fallback, because the count is checked
            // first.
            if (a.Count < 2) throw new ArgumentException("usage: waitbar TEXT MIN [SECONDS]");
            var min = Num(a, 1, 1);
            // The 0.0001 tolerance absorbs float rounding: a bar at 0.99995 passes a MIN of 1.
            // Condition and message are both lambdas, so the message reports the fill at the time
            // it is built, not at the start of the wait.
            ScriptUntil(d, () => Bar(a[0]).FillAmount + 1e-4f >= min, Num(a, 2, 60), () => $"the bar of \"{a[0]}\" stayed at {Bar(a[0]).FillAmount:0.00}, below {min}");
        });
        driver.Register("expectbar", (d, a) =>
        {
            if (a.Count < 3) throw new ArgumentException("usage: expectbar TEXT MIN MAX");
            var fill = Bar(a[0]).FillAmount;
            // The tolerance widens both ends: with 0.2 and 0.5, a fill of 0.50005 passes and 0.51
            // fails.
            if (fill < Num(a, 1, 0) - 1e-4f || fill > Num(a, 2, 1) + 1e-4f) throw new ScriptFailure($"the bar of \"{a[0]}\" is at {fill:0.000}, outside {a[1]}..{a[2]}");
        });
        driver.Register("expectbutton", (d, a) =>
        {
            if (a.Count < 2) throw new ArgumentException("usage: expectbutton TEXT shown|hidden");
            // Accepts chapter rows alone. With the part page in front RowShowing gives a
            // Cell_Part, which ends in this same failure.
            if (RowShowing(a[0]) is not Cell_Chapter c) throw new ScriptFailure("no chapter row shows \"" + a[0] + "\"");
            var shown = c.downloadButton.Active;
            // The second word is compared exactly with "shown"; any other word asks for a hidden
            // button.
            if (shown != (a[1] == "shown")) throw new ScriptFailure($"the download button of \"{a[0]}\" is {(shown ? "shown" : "hidden")}");
        });
        driver.Register("expectlengths", (d, a) =>
        {
            // Reads the list's records, not its cell widgets, so the check does not depend on
            // which rows have an active cell.
            var records = View_Part.ScrollView_Part.Items.OfType<CellDto_Part>().ToList();
            if (records.Count == 0) throw new ScriptFailure("the part list is empty");
            // A duration of zero or less counts as not measured. This is checked before the total,
            // so the failure names the parts at fault instead of reporting a wrong sum.
            var unmeasured = records.Where(r => r.AudioInfo.duration <= 0).Select(r => r.title).ToList();
            if (unmeasured.Count > 0) throw new ScriptFailure("no length for " + string.Join(", ", unmeasured));
            // The comparison is between texts, so the label has to hold exactly what
            // AudioInformation.Format gives for the sum of the raw durations.
            var total = AudioInformation.Format(records.Sum(r => r.AudioInfo.duration));
            if (View_Part.TotalDuration.Text != total) throw new ScriptFailure($"total shows {View_Part.TotalDuration.Text}, the parts add up to {total}");
        });
        driver.Register("waitrows", (d, a) =>
        {
            // Repeats RowsShown, which is false on pages other than these three; waiting there
            // ends in the failure message.
            ScriptUntil(d, RowsShown, Num(a, 0, 60), () => "the list of page " + Model_SwitchCanvas.GetCurrentStatus() + " was not filled in time", framesAfter: 2);
        });
        driver.Register("expectnetfail", (d, a) =>
        {
            ScriptUntil(d, () => View_NetFailNotice.IsShowing, Num(a, 0, 0), () => "the network-failure bar is not showing");
        });
    }

    /// <summary>The page in front has its list filled: its content routine has ended with rows in the list.</summary>
    private bool RowsShown() => Model_SwitchCanvas.GetCurrentStatus() switch
    {
        PageStatus.Subject => View_Subject.Scroll_Subject.Count > 0,
        PageStatus.Chapter => View_Chapter.Co is { IsDone: true } && View_Chapter.ScrollView_Chapter.Count > 0,
        PageStatus.Part => View_Part.Co is { IsDone: true } && View_Part.ScrollView_Part.Count > 0,
        _ => false,
    };

    /// <summary>The active chapter or part row whose title shows <paramref name="text"/>.</summary>
    private Cell? RowShowing(string text)
    {
        // Any page in front other than Part searches the chapter list. Inactive cells are passed
        // over, since they can still hold the title of an earlier row. The match is not exact, so
        // a short text may fit several rows.
        IEnumerable<Cell> rows = Model_SwitchCanvas.GetCurrentStatus() == PageStatus.Part
            ? View_Part.ScrollView_Part.Cells.OfType<Cell_Part>().Where(c => c.Active && ScriptDriver.Shows(c.title, text, exact: false))
            : View_Chapter.ScrollView_Chapter.Cells.OfType<Cell_Chapter>().Where(c => c.Active && ScriptDriver.Shows(c.title, text, exact: false));
        // With several matches the first in the order of Cells wins, which need not be the topmost
        // on screen. No match gives null, and the callers turn that into a script failure.
        return rows.FirstOrDefault();
    }
}

/// <summary>Builds the widgets of the subject, chapter and part pages and their screen objects.</summary>
internal static class CatalogueScreens
{
    public const float ReferenceWidth = 1080;

    private const float YearPitch = 300;
    private const float GradePitch = 240;
    /// <summary>
    /// Height of one tab strip. The card's height, the divider, the grade strip and the top of the
    /// subject list are all worked out from it.
    /// </summary>
    private const float StripRow = 110;
    private const float SubjectPitch = Cell_Subject.CellHeight;
    /// <summary>
    /// Used for the part list as well as the chapter list, so a change to Cell_Chapter.CellHeight
    /// also moves the part rows. The 24 is the gap between rows.
    /// </summary>
    private const float RowPitch = Cell_Chapter.CellHeight + 24;

    /// <summary>The subject page below its title band and news strip: two tab strips, then the subject list.</summary>
    public static void BuildSubject(BrimwellApp app, Widget content, Widget? marquee)
    {
        var scheduler = app.Runtime.Scheduler;
        // Drawn once, outside the cell factory, so the cells share one texture.
        var placeholder = Placeholder(300);

        var body = content.Add(new Widget("SubjectBody"));
        body.Stretch();
        var strips = body.Add(PageKit.Card("TabStrips"));
        strips.RaycastTarget = false;
        // Two strips of 110 plus 4 for the divider make 224. The year strip takes 0 to 110, the
        // divider 110 to 113, and the grade strip starts at 114 and ends at 224.
        strips.DockTop(StripRow * 2 + 4, 16);
        var year = TabStrip(strips, "Scroll_Year", YearPitch, 0);
        strips.Add(new Image("TabDivider") { Color = Theme.Divider, RaycastTarget = false }).DockTop(3, StripRow);
        var grade = TabStrip(strips, "Scroll_Grade", GradePitch, StripRow + 4);

        var list = new ScrollView("Scroll_Subject", () => Cell_Subject.Create(ReferenceWidth, placeholder));
        // The list starts at 252: the card's top margin of 16, its height of 224 and a gap of 12.
        // Change these figures together with the card's own.
        ListViewport(body, "SubjectViewport", list, SubjectPitch, top: StripRow * 2 + 4 + 16 + 12);

        var view = new View_Subject(scheduler, year, grade, list, new AutoLayoutSwicth(scheduler));
        app.View_Subject = view;
        // The models and View_Marquee are passed by value here, so they must be set on the app
        // before this page is built.
        app.Controller_Subject = new Controller_Subject(app.Model_YearGrade, app.Model_Subjects, app.Model_Chapter, app.Model_PartDataCur,
            app.Model_SwitchCanvas, view, app.View_Marquee);

        // The page's body starts under the news strip and moves up when the strip closes.
        if (marquee is not null)
        {
            // Made after the controller, whose handler it needs. Without a news strip there is
            // neither a close button nor a frame callback, and the body fills the whole content.
            var close = marquee.Add(new Button("CloseMarquee") { NormalColor = Theme.Background, PressedColor = Theme.Divider });
            // Both anchors lie on the right edge and span the full height, so the button is 90
            // wide and follows the strip's height as it closes.
            close.AnchorMin = new Vector2(1, 0);
            close.AnchorMax = new Vector2(1, 1);
            close.Pivot = new Vector2(1, 0.5f);
            close.SizeDelta = new Vector2(90, 0);
            close.Add(new Icon("CloseMarqueeIcon", IconKind.Close) { Color = Theme.SecondaryText }).Stretch(24, 24, 24, 24);
            close.AddListener(app.Controller_Subject.OnClickCloseMarquee);
            // NaN equals no number, so the first callback always places the body, even when the
            // strip's height is already 0.
            var shown = float.NaN;
            scheduler.AddFrameCallback(() =>
            {
                var h = marquee.SizeDelta.Y;
                // Stretches the body only after a change of height, so frames with a still strip
                // cause no new layout.
                if (h == shown) return;
                shown = h;
                body.Stretch(0, h, 0, 0);
            });
        }
    }

    /// <summary>The chapter page: the subject's cover header and the chapter list below it.</summary>
    public static void BuildChapter(BrimwellApp app, Widget content)
    {
        // Without actions the title is centred vertically beside the cover.
        var (header, listArea) = CoverHeader(app, content, "Chapter", CoverFolder.Subject, withActions: null);
        var list = new ScrollView("ScrollView_Chapter", () => Cell_Chapter.Create(ReferenceWidth));
        ListViewport(listArea, "ChapterViewport", list, RowPitch, top: 0);
        var view = new View_Chapter(app.Runtime.Scheduler, app.Model_PartManager, header, list);
        app.View_Chapter = view;
        app.Controller_Chapter = new Controller_Chapter(app.Model_Chapter, app.Model_AudioManager, app.Model_PartManager, app.Model_SwitchCanvas, view);
    }

    /// <summary>The part page: the chapter's cover header with the total length, play-all and bookmark buttons, then the part list.</summary>
    public static void BuildPart(BrimwellApp app, Widget content)
    {
        // These three are assigned inside the row callback. CoverHeader runs it before returning,
        // so they are set by the time the view and the listeners below use them.
        Label total = null!;
        Button playAll = null!;
        Button bookmark = null!;
        var (header, listArea) = CoverHeader(app, content, "Part", CoverFolder.Chapter, row =>
        {
            var caption = row.Add(PageKit.Text("TotalCaption", "總長度", Theme.CaptionSize - 6, Theme.SecondaryText, align: TextAlign.Left, wrap: false));
            caption.Place(0, 0.5f, 200, 40, 0, 24);
            total = row.Add(PageKit.Text("TotalDuration", "00:00", Theme.CaptionSize + 4, Theme.TextColor, FontWeight.Medium, TextAlign.Left, wrap: false));
            total.Place(0, 0.5f, 200, 56, 0, -18);
            playAll = row.Add(Button.Create("TotalPlay", "全部播放", ButtonStyle.Primary, 250, 96));
            // The offset of 280 is the bookmark button's width of 260 plus a gap of 20. If that
            // button's width changes, this must follow.
            playAll.Place(1, 0.5f, 250, 96, -280);
            bookmark = row.Add(Button.Create("BookmarkButton", "加入書籤", ButtonStyle.Secondary, 260, 96));
            bookmark.Place(1, 0.5f, 260, 96);
        });
        var list = new ScrollView("ScrollView_Part", () => Cell_Part.Create(ReferenceWidth));
        ListViewport(listArea, "PartViewport", list, RowPitch, top: 0);

        var status = new View_Part.ButtonStatus
        {
            bg = bookmark,
            text = bookmark.Label,
            OnSelect_Color = Theme.Primary,
            UnSelect_Color = SKColors.White,
            OnSelect_Text = "已加入書籤",
            UnSelect_Text = "加入書籤",
        };
        var view = new View_Part(app.Runtime.Scheduler, app.Model_AudioManager, total, list, header, status, new AutoLayoutSwicth(app.Runtime.Scheduler));
        // Puts the button in its off state at once, before any bookmark event has arrived.
        view.bookmarkButtonStatus.SetStatus(false);
        app.View_Part = view;
        var controller = new Controller_Part(app.Model_PartManager, app.Model_PartDataCur, app.Model_SwitchCanvas, view);
        app.Controller_Part = controller;
        playAll.AddListener(controller.OnClickeTotalPlay);
        bookmark.AddListener(controller.OnClickBookmarks);
        // The caption follows the button's state: white text on the primary fill when on.
        var label = bookmark.Label!;
        // Subscribed at build time, so it runs before View_Part.UpdateBookmark, which
        // WireCatalogueScreens adds later. Both concern the same button, so the colours here must
        // agree with those in the status above.
        app.Model_PartDataCur.CurrnetBookmarksDataEvent += on =>
        {
            bookmark.NormalColor = on ? Theme.Primary : SKColors.White;
            label.Color = on ? SKColors.White : Theme.Primary;
        };
    }

    /// <summary>Up, down, page and home/end keys scroll the list of the page in front.</summary>
    public static Action<Key, KeyModifiers> KeyScroll(BrimwellApp app) => (key, _) =>
    {
        ScrollView? list = app.Model_SwitchCanvas.GetCurrentStatus() switch
        {
            PageStatus.Subject => app.View_Subject.Scroll_Subject,
            PageStatus.Chapter => app.View_Chapter.ScrollView_Chapter,
            PageStatus.Part => app.View_Part.ScrollView_Part,
            _ => null,
        };
        // Also keeps Key.End from asking for row -1 in an empty list.
        if (list is null || list.Count == 0) return;
        // ListViewport makes the list two pitches taller than what is seen, so two of the three
        // rows taken off are hidden ones and the third stays in view as overlap. With a pitch of
        // 200 and a viewport of 1400, the list is 1800 high: 9 rows less 3 is a step of 6, with 7
        // visible. The outer Max keeps the step at 1 in a low window, and the inner one prevents
        // division by zero.
        var page = Math.Max(1, (int)(list.Rect.Height / Math.Max(1, list.CellPitch)) - 3);
        switch (key)
        {
            case Key.Down: list.ScrollByKeys(1); break;
            case Key.Up: list.ScrollByKeys(-1); break;
            case Key.PageDown: list.ScrollByKeys(page); break;
            case Key.PageUp: list.ScrollByKeys(-page); break;
            case Key.Home: list.ScrollTo(0, 0.35f); break;
            case Key.End: list.ScrollTo(list.Count - 1, 0.35f); break;
        }
    };

    private static ScrollList.Focus.ScrollView TabStrip(Widget strips, string name, float pitch, float top)
    {
        var viewport = strips.Add(new Widget(name + "Viewport") { ClipChildren = true });
        viewport.DockTop(StripRow, top);
        var strip = new ScrollList.Focus.ScrollView(name, () => ScrollList.Focus.Cell.Create(name + "Tab", pitch, StripRow)) { CellPitch = pitch, Overhang = pitch };
        viewport.Add(strip);
        // The strip reaches one pitch past the viewport on the left and right, the same amount
        // given as Overhang, so the two must change together.
        strip.Stretch(-pitch, 0, -pitch, 0);
        return strip;
    }

    /// <summary>
    /// A clipping viewport with the list inside it, reaching one pitch beyond each end, so cells
    /// slide out of view before they come to the ends of their line.
    /// </summary>
    private static void ListViewport(Widget parent, string name, ScrollView list, float pitch, float top)
    {
        var viewport = parent.Add(new Widget(name) { ClipChildren = true });
        viewport.Stretch(0, top, 0, 0);
        viewport.Add(list);
        // Negative insets make the list larger than its viewport, by one pitch above and one
        // below.
        list.Stretch(0, -pitch, 0, -pitch);
        list.CellPitch = pitch;
        // Makes up for the hidden pitch at the top. With a pitch of 200 the lead-in is 300; the
        // list begins 200 above the viewport, so the lead-in ends 100 inside it, half a row down.
        list.LeadIn = pitch + pitch / 2;
    }

    /// <summary>The cover header over the page body and the list area under it (the header's heights follow its title).</summary>
    private static (View_CoverContent Header, Widget ListArea) CoverHeader(BrimwellApp app, Widget content, string page, CoverFolder kind, Action<Widget>? withActions)
    {
        var body = content.Add(new HeightWatch(page + "Body"));
        body.Stretch(0, 16, 0, 0);
        var card = body.Add(PageKit.Card(page + "CoverBody"));
        card.RaycastTarget = false;
        card.DockTop(262);
        var coverSize = new Vector2(220, 220);
        var cover = card.Add(new Image(page + "Cover") { RaycastTarget = false, CornerRadius = 16 });
        // With the pivot moved to the centre on the next line, x = 30 + 110 = 140 makes the cover
        // span 30 to 250.
        cover.Place(0, 0.5f, coverSize.X, coverSize.Y, 30 + coverSize.X / 2);
        cover.Pivot = new Vector2(0.5f, 0.5f);
        // The cover's right edge at 250 plus a gap of 40 gives 290, which leaves 1080 - 40 - 290 -
        // 40 = 710 for the title and the action row.
        var titleX = 30 + coverSize.X + 40;
        var titleWidth = ReferenceWidth - 40 - titleX - 40;
        var title = card.Add(PageKit.Text(page + "CoverTitle", "", Theme.CellTitleSize + 4, Theme.TextColor, FontWeight.Bold, TextAlign.Left));
        if (withActions is null)
        {
            title.Place(0, 0.5f, titleWidth, 62, titleX);
        }
        else
        {
            // With actions the title hangs 40 below the card's top and the row stands 40 above its
            // bottom, so a taller card moves them apart.
            title.Place(0, 1, titleWidth, 62, titleX, -40);
            var row = card.Add(new Widget(page + "Actions"));
            row.Place(0, 0, titleWidth, 100, titleX, 40);
            // Runs at once, before the header is created; BuildPart relies on this to get its
            // widgets.
            withActions(row);
        }
        var listArea = body.Add(new Widget(page + "ContentBody"));
        // A starting height of 1272, where 16 is the body's top inset and 262 the card's starting
        // height. UpdateLayoutHeights takes over when the body's height changes.
        listArea.DockBottom(1590 - 16 - 262 - 40);
        var header = new View_CoverContent(body, card, cover, title, listArea, Placeholder(220), kind)
        {
            CoverSize = coverSize,
            TitleOffset = 200,
        };
        // The list area's height follows the body's: a resized window keeps the rule, not the old height.
        body.HeightChanged = header.UpdateLayoutHeights;
        return (header, listArea);
    }

    /// <summary>A widget that reports when layout gives it a new height, before its children are laid out.</summary>
    internal sealed class HeightWatch(string name) : Widget(name)
    {
        /// <summary>
        /// No real height equals -1, so the first layout is reported even if it gives a height of
        /// 0.
        /// </summary>
        private float height = -1;

        /// <summary>
        /// Holds one handler by plain assignment, so setting it again replaces the former one.
        /// While it is null, height changes are recorded but not reported.
        /// </summary>
        public Action? HeightChanged { get; set; }

        public HeightWatch() : this("HeightWatch") { }

        protected override void OnRectChanged()
        {
            // A move or a change of width alone ends here.
            if (Rect.Height == height) return;
            // Stored before the call, so if the handler causes another layout with the same
            // height, the check above stops the recursion.
            height = Rect.Height;
            HeightChanged?.Invoke();
        }
    }

    /// <summary>The placeholder cover: a soft tile with an open book.</summary>
    internal static Texture Placeholder(int side)
    {
        var info = new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        // The area outside the rounded corners stays transparent.
        c.Clear(SKColors.Transparent);
        using var fill = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#E8F2EF") };
        c.DrawRoundRect(new SKRect(0, 0, side, side), side * 0.08f, side * 0.08f, fill);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = side * 0.03f, Color = Theme.Primary.WithAlpha(150), StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        // The book is drawn on a grid of 100 units, so it scales with the side: at 300 the scale
        // is 3, and the point 50, 34 lands on 150, 102.
        var s = side / 100f;
        using var book = new SKPath();
        // Starts at the top of the spine, goes round the left page to the spine's foot, then round
        // the right page, its mirror image about x = 50, and back. The last line draws the spine
        // itself.
        book.MoveTo(50 * s, 34 * s); book.CubicTo(42 * s, 28 * s, 30 * s, 28 * s, 22 * s, 31 * s); book.LineTo(22 * s, 70 * s);
        book.CubicTo(30 * s, 67 * s, 42 * s, 67 * s, 50 * s, 73 * s);
        book.CubicTo(58 * s, 67 * s, 70 * s, 67 * s, 78 * s, 70 * s); book.LineTo(78 * s, 31 * s);
        book.CubicTo(70 * s, 28 * s, 58 * s, 28 * s, 50 * s, 34 * s); book.LineTo(50 * s, 73 * s);
        c.DrawPath(book, stroke);
        // Surface, paints and path are disposed on return; the raster image holds its own pixels,
        // so the texture outlives them.
        return new Texture(surface.Snapshot().ToRasterImage(ensurePixelData: true), "placeholder");
    }
}
