using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Style;

internal static partial class GuidePictures
{
    /// <summary>
    /// Listening on: the seek bar with its focus ring, 上一段 / 下一段 with the place in the list, the
    /// sleep timer's button counting down, and the now-playing strip another page shows.
    /// </summary>
    public static void Listening(Widget box)
    {
        // The seek bar, reached with Tab: the focus ring round it.
        At(box.Add(new Image("GuideSeekRing") { Color = SKColors.Transparent, CornerRadius = 30, BorderColor = AppTheme.Primary, BorderWidth = 4 }), 330, 44, 600, 60);
        At(box.Add(new Image("GuideSeekTrack") { Color = AppTheme.Divider, CornerRadius = 6 }), 330, 44, 540, 12);
        At(box.Add(new Image("GuideSeekFill") { Color = AppTheme.Primary, CornerRadius = 6 }), 60 + 110, 44, 220, 12);
        At(box.Add(new Image("GuideSeekThumb") { Color = AppTheme.Primary, CornerRadius = 20 }), 280, 44, 40, 40);
        At(Text(box, "GuideSeekKeys", "← →  5 秒", 32, AppTheme.SecondaryText), 780, 44, 240, 50);

        // 上一段, the place in the list, 下一段; the sleep timer beside them.
        At(box.Add(new Icon("GuidePrevious", IconKind.Previous) { Color = AppTheme.Primary }), 110, 132, 52, 52);
        At(Text(box, "GuidePartPlace", "3 / 30", 34, AppTheme.SecondaryText, FontWeight.Medium), 230, 132, 150, 50);
        At(box.Add(new Icon("GuideNext", IconKind.Next) { Color = AppTheme.Primary }), 350, 132, 52, 52);
        var sleep = At(box.Add(new Image("GuideSleep") { Color = SKColors.White, CornerRadius = 28, BorderColor = AppTheme.Divider, BorderWidth = 3 }), 700, 132, 300, 80);
        sleep.Add(new Icon("GuideSleepIcon", IconKind.Moon) { Color = AppTheme.Primary }).Place(0, 0.5f, 48, 48, 24, 0);
        var left = Text(sleep, "GuideSleepText", "睡眠 09:58", 34, AppTheme.Primary, FontWeight.Medium);
        left.Alignment = TextAlign.Left;
        left.Stretch(88, 0, 16, 0);
        Tap(box, 600, 150);

        // The strip over the menu bar of the other pages: cover, title and chapter, time, play/pause and next.
        var strip = At(box.Add(new Image("GuideStrip") { Color = SKColors.White, CornerRadius = 20, Shadow = true, ClipChildren = true }), 470, 258, 860, 104);
        strip.Add(new Image("GuideStripLine") { Color = AppTheme.Primary }).Place(0, 1, 300, 4);
        strip.Add(new Image("GuideStripCover") { Color = AppTheme.CoverTile, CornerRadius = 10 }).Place(0, 0.5f, 76, 76, 20, 0);
        var title = Text(strip, "GuideStripTitle", "課文朗讀 · 第一課 下雨天", 32, AppTheme.TextColor, FontWeight.Medium);
        title.Alignment = TextAlign.Left;
        title.Place(0, 0.5f, 520, 44, 116, 20);
        var time = Text(strip, "GuideStripTime", "00:42 / 01:30　睡眠 09:58", 28, AppTheme.SecondaryText);
        time.Alignment = TextAlign.Left;
        time.Place(0, 0.5f, 520, 40, 116, -22);
        var play = strip.Add(new Image("GuideStripPlay") { Color = AppTheme.Primary, CornerRadius = 36 });
        play.Place(1, 0.5f, 72, 72, -110, 0);
        play.Add(new Icon("GuideStripPause", IconKind.Pause) { Color = SKColors.White }).Place(0.5f, 0.5f, 40, 40);
        strip.Add(new Icon("GuideStripNext", IconKind.Next) { Color = AppTheme.Primary }).Place(1, 0.5f, 44, 44, -24, 0);
    }
}
