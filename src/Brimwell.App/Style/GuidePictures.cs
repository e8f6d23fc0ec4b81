/*
 * Builds fixed sketches of the app's controls from images, icons and labels, one public method per
 * picture. Each such method adds its widgets to the box it is given and neither clears nor sizes
 * it, so a second call on the same box adds a second set. Text makes a label that still has to be
 * placed, At places a widget by its centre in the box, and Tap marks where to touch. Parts inside
 * another widget, such as a button's icon, are placed against that parent and follow it when it
 * moves.
 */
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Style;

/// <summary>
/// The guide's pictures: small drawings of the app's own controls (tabs, a chapter cell, the speed
/// control, the bookmark), made of the same widgets, colours and icons as the pages they explain.
/// Each fills a 940 × 320 box.
/// </summary>
internal static partial class GuidePictures
{
    /// <summary>
    /// Wrapping is off, so a text has to fit the width its caller gives it. The label is returned
    /// for the caller to place and, where needed, to align left.
    /// </summary>
    private static Label Text(Widget parent, string name, string text, float size, SKColor color, FontWeight weight = FontWeight.Regular) =>
        parent.Add(PageKit.Text(name, TextTools.ReplaceSpace(text), size, color, weight, wrap: false));

    /// <summary>Places a widget by its centre, in the box's units from its top left corner.</summary>
    private static T At<T>(T w, float cx, float cy, float width, float height) where T : Widget
    {
        // Place gets the top left anchor (0, 1) and offsets that grow upwards, so the distance
        // down is negated. A 190 × 80 chip centred at (365, 220) gets the offsets 270 and -180.
        w.Place(0, 1, width, height, cx - width / 2, -(cy - height / 2));
        return w;
    }

    /// <summary>A ring where the finger taps.</summary>
    private static void Tap(Widget parent, float cx, float cy) =>
        At(parent.Add(new Image("GuideTap") { Color = AppTheme.Primary.WithAlpha(40), CornerRadius = 35, BorderColor = AppTheme.Primary, BorderWidth = 5 }), cx, cy, 70, 70);

    public static void Grade(Widget box)
    {
        string[] years = ["113學年度", "114學年度", "115學年度"];
        for (var i = 0; i < years.Length; i++)
        {
            var enabled = i == 2;
            // Columns are 300 apart and 280 wide, which leaves 20 between them; the chosen third
            // year is centred at 770, and its underline uses the same sum to stay below it.
            At(Text(box, "GuideYear" + i, years[i], 40, enabled ? AppTheme.Primary : AppTheme.SecondaryText, enabled ? FontWeight.Bold : FontWeight.Regular), 170 + i * 300, 70, 280, 64);
            if (enabled) At(box.Add(new Image("GuideYearMark") { Color = AppTheme.Primary, CornerRadius = 4 }), 170 + i * 300, 114, 200, 8);
        }
        string[] grades = ["一年級", "二年級", "三年級", "四年級"];
        for (var i = 0; i < grades.Length; i++)
        {
            var enabled = i == 1;
            // The chosen chip is told by its fill and has no outline. Chips are 190 wide at steps
            // of 210, so the four run from 60 to 880.
            var chip = At(box.Add(new Image("GuideGrade" + i) { Color = enabled ? AppTheme.Primary : SKColors.White, CornerRadius = 40, BorderColor = AppTheme.Divider, BorderWidth = enabled ? 0 : 3 }),
                155 + i * 210, 220, 190, 80);
            Text(chip, "GuideGradeText" + i, grades[i], 38, enabled ? SKColors.White : AppTheme.TextColor, FontWeight.Medium).Stretch();
        }
        // The ring sits on the lower right corner of the second grade's chip (centre 365, 220) and
        // leaves its text readable; move it along with the chip.
        Tap(box, 445, 262);
    }

    public static void Download(Widget box)
    {
        Cell(box, "GuideCellA", 95, "第一課　春天來了", progress: 0.45f, button: true);
        Cell(box, "GuideCellB", 230, "第二課　小河流", progress: 0, button: false);
        Tap(box, 825, 122);
    }

    /// <summary>
    /// The progress is the filled share of the row, from 0 to 1, and 0 adds no fill. The button
    /// flag chooses between the download button and the 已下載 label at the row's right end.
    /// </summary>
    private static void Cell(Widget box, string name, float cy, string title, float progress, bool button)
    {
        var cell = At(box.Add(new Image(name) { Color = SKColors.White, CornerRadius = 24, Shadow = true, ClipChildren = true }), 470, cy, 860, 110);
        // Anchored at the left edge, the fill grows rightwards: 0.45 of 860 is 387 units.
        if (progress > 0) cell.Add(new Image(name + "Progress") { Color = AppTheme.Primary.WithAlpha(46), CornerRadius = 24 }).Place(0, 0.5f, 860 * progress, 110);
        var t = Text(cell, name + "Title", title, 40, AppTheme.TextColor, FontWeight.Medium);
        t.Alignment = TextAlign.Left;
        // The 260 kept free on the right clears both endings: the button takes 190 + 28 = 218, the
        // label 160 + 40 = 200.
        t.Stretch(36, 0, 260, 0);
        if (button)
        {
            var ink = AppTheme.DownloadText;
            var b = cell.Add(new Image(name + "Download") { Color = AppTheme.Download, CornerRadius = 20 });
            b.Place(1, 0.5f, 190, 76, -28, 0);
            b.Add(new Icon(name + "DownloadIcon", IconKind.Download) { Color = ink }).Place(0, 0.5f, 48, 48, 26, 0);
            Text(b, name + "DownloadText", "下載", 36, ink, FontWeight.Medium).Stretch(64, 0, 10, 0);
        }
        else
        {
            Text(cell, name + "Done", "已下載", 34, AppTheme.Primary, FontWeight.Medium).Place(1, 0.5f, 160, 60, -40, 0);
        }
    }

    public static void Speed(Widget box)
    {
        At(box.Add(new Image("GuideTrack") { Color = AppTheme.Divider, CornerRadius = 6 }), 470, 70, 800, 12);
        // The centre is the track's left end, 70, plus half the fill's width, so the fill ends at
        // 390, where the thumb is centred. That is 40 % of the track, close to 01:12 out of 03:05;
        // change the three together.
        At(box.Add(new Image("GuideTrackFill") { Color = AppTheme.Primary, CornerRadius = 6 }), 70 + 160, 70, 320, 12);
        At(box.Add(new Image("GuideThumb") { Color = AppTheme.Primary, CornerRadius = 22 }), 390, 70, 44, 44);
        At(Text(box, "GuideTimeA", "01:12", 32, AppTheme.SecondaryText), 120, 118, 140, 50);
        At(Text(box, "GuideTimeB", "03:05", 32, AppTheme.SecondaryText), 820, 118, 140, 50);

        var play = At(box.Add(new Image("GuidePlay") { Color = AppTheme.Primary, CornerRadius = 65 }), 320, 232, 130, 130);
        play.Add(new Icon("GuidePlayIcon", IconKind.Play) { Color = SKColors.White }).Place(0.5f, 0.5f, 72, 72, 5, 0);

        var pill = At(box.Add(new Image("GuideSpeed") { Color = SKColors.White, CornerRadius = 45, BorderColor = AppTheme.Divider, BorderWidth = 3 }), 610, 232, 300, 90);
        Text(pill, "GuideSpeedMinus", "－", 44, AppTheme.Primary, FontWeight.Bold).Place(0, 0.5f, 70, 80, 16, 0);
        Text(pill, "GuideSpeedValue", "1.25", 40, AppTheme.TextColor, FontWeight.Bold).Place(0.5f, 0.5f, 130, 80);
        Text(pill, "GuideSpeedPlus", "＋", 44, AppTheme.Primary, FontWeight.Bold).Place(1, 0.5f, 70, 80, -16, 0);
        Tap(box, 738, 262);
    }

    public static void Bookmark(Widget box)
    {
        var header = At(box.Add(new Image("GuideHeader") { Color = SKColors.White, CornerRadius = 24, Shadow = true }), 470, 100, 860, 120);
        var t = Text(header, "GuideHeaderTitle", "國語　第一課", 42, AppTheme.TextColor, FontWeight.Bold);
        t.Alignment = TextAlign.Left;
        t.Stretch(36, 0, 200, 0);
        header.Add(new Icon("GuideBookmarkIcon", IconKind.Bookmark) { Color = AppTheme.Primary }).Place(1, 0.5f, 72, 72, -40, 0);
        // The icon's centre is 824, 100 in the box, as the header ends at 900 and the icon is
        // inset by 40; the ring lies 28 right of it and 28 below.
        Tap(box, 852, 128);
        var note = At(box.Add(new Image("GuideBookmarkNote") { Color = AppTheme.Primary, CornerRadius = 40 }), 470, 248, 520, 80);
        Text(note, "GuideBookmarkNoteText", "已加入「書籤」頁", 36, SKColors.White, FontWeight.Medium).Stretch();
    }
}
