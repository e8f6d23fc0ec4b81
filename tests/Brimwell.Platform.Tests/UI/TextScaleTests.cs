/*
 * Checks that text drawn by labels and input fields follows the UI-wide text scale: one runtime is
 * laid out at scale 1 for baselines, taken through larger scales with a frame after each change,
 * then returned to 1, where the baselines must hold again.
 */
using Brimwell.Platform.UI;

namespace Brimwell.Platform.Tests.UI;

public sealed class TextScaleTests
{
    [Fact]
    public void Text_grows_with_the_text_scale_and_a_column_of_labels_reflows_under_it()
    {
        var (rt, _) = UiTestRuntime.Create(540, 960, 1, "Page");
        var page = rt.Ui.CreateCanvas("Page", "Page");
        var column = page.Add(new LayoutGroup("Column") { Spacing = 10 });
        column.DockTop(0);
        var intro = column.Add(new Label("Intro", "春天來了，小草綠了，花兒開了。小朋友，我們一起去公園看看吧！這一課有八個部分。"));
        // The control case: it opts out of scaling, so its height must stay the same at each
        // scale.
        var fixedClock = column.Add(new Label("Clock", "00:35") { ScalesWithText = false, Wrap = false });
        var field = column.Add(new InputField("Account") { Placeholder = "請輸入帳號", LayoutHeight = 120 });
        var after = column.Add(new Label("After", "下一段"));
        rt.RunFrame();
        // Measured after a frame at scale 1; the loop and the final asserts both compare against
        // these values.
        var (introHeight, afterTop, clockHeight) = (intro.Height, after.Rect.Top, fixedClock.Height);

        foreach (var scale in new[] { 1.25f, 1.5f, 2f })
        {
            rt.Ui.TextScale = scale;
            rt.RunFrame();
            Assert.Equal(intro.FontSize * scale, intro.DrawnFontSize, 0.01f);
            Assert.Equal(field.FontSize * scale, field.DrawnFontSize, 0.01f);
            // Larger text needs more lines at the same width: the label grows and everything under it moves down.
            Assert.True(intro.Height >= introHeight * scale * 0.9f, $"at {scale} the label is {intro.Height} high, was {introHeight}");
            Assert.True(after.Rect.Top > afterTop, $"at {scale} the next label stayed at {after.Rect.Top}");
            Assert.Equal(clockHeight, fixedClock.Height, 0.01f);
            // Nothing overlaps: each widget starts below the one before.
            var kids = column.Children;
            // Touching edges pass, so this rules out overlap without checking the 10 units of
            // spacing.
            for (var i = 1; i < kids.Count; i++) Assert.True(kids[i].Rect.Top >= kids[i - 1].Rect.Bottom, $"{kids[i].Name} overlaps {kids[i - 1].Name} at {scale}");
        }
        rt.Ui.TextScale = 1;
        rt.RunFrame();

        // A one-line label in a box of its own (a button's, a tab's) grows only as far as the box lets it.
        var tab = page.Add(new Label("Tab", "一年級") { Wrap = false });
        rt.RunFrame();
        var natural = tab.PreferredWidth;
        // The box is 1.5 times the unscaled text while scale 2 asks for twice, so the box is the
        // limit: 100 units of text would want 200 and get 150.
        tab.Place(0, 0, natural * 1.5f, 120);
        rt.Ui.TextScale = 2;
        rt.RunFrame();
        Assert.True(tab.TextLayout.Width <= tab.Width + 0.5f, $"the tab's text is {tab.TextLayout.Width} wide in a box of {tab.Width}");
        // 1.4 sits just under the box's 1.5, leaving slack for size rounding.
        Assert.True(tab.TextLayout.Size > tab.FontSize * 1.4f, "the tab's text did not grow as far as its box");
        rt.Ui.TextScale = 1;
        rt.RunFrame();
        Assert.Equal(tab.FontSize, tab.TextLayout.Size);
        Assert.Equal(introHeight, intro.Height, 0.01f);
        Assert.Equal(afterTop, after.Rect.Top, 0.01f);
    }
}
