/*
 * Draws a fixed picture of sentence practice: Sentences adds images and labels to the given box
 * through the class's At, Text and Tap helpers. No player is read, so the sample figures agree
 * only because they are kept in step by hand.
 */
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Style;

internal static partial class GuidePictures
{
    /// <summary>Sentence practice as the player page shows it: the seek bar's sentence marks, the practice buttons, a 跟讀 pause's countdown and the sentence rows.</summary>
    public static void Sentences(Widget box)
    {
        At(box.Add(new Image("GuideSentenceTrack") { Color = AppTheme.Divider, CornerRadius = 6 }), 470, 40, 800, 12);
        // The track runs from 70 to 870. Centred at 370, this span covers 270 to 470, between the
        // second and third ticks: sentence 2, which the row below names.
        At(box.Add(new Image("GuideSentenceSpan") { Color = AppTheme.Primary.WithAlpha(64), CornerRadius = 6 }), 70 + 300, 40, 200, 12);
        foreach (var x in new[] { 70f, 270, 470, 690 })
            At(box.Add(new Image("GuideSentenceTick") { Color = AppTheme.SecondaryText }), x, 40, 2, 28);

        float left = 40;
        foreach (var (name, text, width, on) in new[] { ("GuideSentencePrev", "上一句", 170f, false), ("GuideSentenceRepeat", "單句重複 ×2", 250f, false), ("GuideSentenceShadow", "跟讀：開", 210f, true), ("GuideSentenceAB", "A–B", 150f, false) })
        {
            // At wants a centre but left is an edge, so half the width is added: the second button
            // starts at 226 and is centred at 351.
            var b = At(box.Add(new Image(name) { Color = on ? AppTheme.ToggledOn : SKColors.White, CornerRadius = 24, BorderColor = AppTheme.Primary, BorderWidth = 3 }), left + width / 2, 118, width, 80);
            Text(b, name + "Text", text, 34, on ? AppTheme.PrimaryDark : AppTheme.Primary, FontWeight.Medium).Stretch();
            left += width + 16;
        }
        At(Text(box, "GuideSentenceCountdown", "跟讀 3.0 秒", 32, AppTheme.Primary, FontWeight.Medium), 150, 190, 240, 50);
        // Bar heights run from 20 to 48 about one centre line, so they grow both up and down.
        for (int i = 0; i < 5; i++)
            At(box.Add(new Image("GuideSentenceMeter" + i) { Color = i < 3 ? AppTheme.Primary : AppTheme.Divider, CornerRadius = 4 }), 300 + 26 * i, 190, 18, 20 + 7 * i);

        var row = At(box.Add(new Image("GuideSentenceRow") { Color = AppTheme.ToggledOn, CornerRadius = 16 }), 470, 262, 860, 70);
        var label = Text(row, "GuideSentenceRowText", "第 2 句　00:05 – 00:09", 32, AppTheme.TextColor);
        label.Alignment = TextAlign.Left;
        label.Stretch(24, 0, 24, 0);
        Tap(box, 700, 262);
    }
}
