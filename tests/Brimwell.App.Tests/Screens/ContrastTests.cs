/*
 * Measures text contrast from the live widget tree instead of from screenshots. One test opens a
 * subject, then walks down from each canvas and hands visible labels to a check, which climbs the
 * label's ancestors to work out the colour behind it. Over blends translucent colours and Ratio
 * compares the results through Luminance. Shortfalls are collected and asserted together at the
 * end, so one run reports them all.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Style;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Tests.Screens;

/// <summary>
/// Every text of every page built so far against what lies under it, as drawn (button faces normal and
/// pressed, over the card or the page): WCAG AA, 4.5:1, or 3:1 for large text.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ContrastTests(ServerFixture server)
{
    internal static double Luminance(SKColor c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            // Undoes the sRGB curve: byte 10 (0.0392) takes the linear branch, byte 11 (0.0431)
            // the power one.
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.Red) + 0.7152 * Channel(c.Green) + 0.0722 * Channel(c.Blue);
    }

    /// <summary>
    /// Argument order does not matter, and white on black gives 1.05 / 0.05 = 21. Alpha is ignored,
    /// so translucent colours must go through Over first.
    /// </summary>
    internal static double Ratio(SKColor a, SKColor b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour drawn over an opaque one.</summary>
    internal static SKColor Over(SKColor top, SKColor under)
    {
        var a = top.Alpha / 255.0;
        // Black at alpha 128 over white gives 255 × (1 − 128/255) = 127 per channel.
        byte Mix(byte t, byte u) => (byte)Math.Round(t * a + u * (1 - a));
        return new SKColor(Mix(top.Red, under.Red), Mix(top.Green, under.Green), Mix(top.Blue, under.Blue));
    }

    [Theory]
    [InlineData("#FFFFFF", "#FFFFFF", 1.0)]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#FFFFFF", "#F29F05", 2.2)]
    [InlineData("#2B1A00", "#F29F05", 7.8)]
    public void The_ratio_is_the_one_wcag_gives(string a, string b, double expected) =>
        Assert.Equal(expected, Ratio(SKColor.Parse(a), SKColor.Parse(b)), 1);

    [Fact]
    public void Every_text_on_the_pages_and_their_buttons_meets_aa_normal_and_pressed()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        // The download and members-only faces both show on the first subject's chapters.
        s.Until(() => s.App.ChapterView.ScrollViewChapter.Cells.OfType<ChapterCell>().Any(c => c.Active && c.DownloadButton.Active), "a download button");

        var failures = new List<string>();
        var checkedPairs = 0;
        foreach (var canvas in s.Harness.Runtime.Ui.Canvases)
            Walk(canvas, canvas.Name);
        // Guards against passing on an almost empty tree; a button's label counts twice, once per
        // state.
        Assert.True(checkedPairs > 100, $"only {checkedPairs} texts checked");
        Assert.Contains(AppTheme.DownloadText, Seen);
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        void Walk(Widget w, string page)
        {
            // An inactive widget ends the walk for its whole subtree.
            if (!w.Active) return;
            if (w is Label { Text.Length: > 0 } label && label.Color.Alpha > 0) Check(label, page);
            foreach (var c in w.Children) Walk(c, page);
        }

        void Check(Label label, string page)
        {
            // A size of 48 needs 3:1 in bold but 4.5:1 in a lighter weight.
            var large = label.FontSize >= 72 || (label.FontSize >= 48 && label.Weight >= FontWeight.Bold);
            var need = large ? 3.0 : 4.5;
            var button = Ancestors(label).OfType<Button>().FirstOrDefault();
            // WCAG exempts the text of disabled controls from the contrast minimum.
            if (button is { EffectiveInteractable: false }) return;
            foreach (var pressed in button is null ? [false] : new[] { false, true })
            {
                var bg = Background(label, button, pressed);
                if (bg is null) return;
                var fg = Over(label.Color, bg.Value);
                var r = Ratio(fg, bg.Value);
                checkedPairs++;
                // The raw label colour is stored, not the blended one, so it can be matched with a
                // theme colour afterwards.
                Seen.Add(label.Color);
                if (r < need)
                    failures.Add($"{page}: {label.Name} \"{label.Text}\" {fg} on {bg}{(pressed ? " (pressed)" : "")}: {r:0.00} < {need}");
            }
        }
    }

    private readonly HashSet<SKColor> Seen = [];

    private static IEnumerable<Widget> Ancestors(Widget w)
    {
        for (var p = w.Parent; p != null; p = p.Parent) yield return p;
    }

    /// <summary>What the text is drawn on, or null over a picture.</summary>
    private static SKColor? Background(Label label, Button? button, bool pressed)
    {
        // Filled from the nearest ancestor outwards, stopping at the first opaque one, since
        // nothing beneath it shows.
        var layers = new List<SKColor>();
        foreach (var a in Ancestors(label))
        {
            if (a is not Image image) continue;
            if (image.Texture is not null) return null;
            // Only the label's nearest button takes its pressed colour.
            var c = a is Button b ? (b == button && pressed ? b.PressedColor : b.NormalColor) : image.Color;
            if (c.Alpha == 0) continue;
            layers.Add(c);
            if (c.Alpha == 255) break;
        }
        var bg = AppTheme.Background;
        // Blends from the farthest layer back to the nearest, because Over needs an opaque colour
        // underneath.
        for (var i = layers.Count - 1; i >= 0; i--) bg = Over(layers[i], bg);
        return bg;
    }
}
