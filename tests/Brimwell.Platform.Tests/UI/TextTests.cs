/*
 * Checks font choice, line breaking and the shaping cache directly, without a runtime. Wrapping
 * widths are measured from the font in use through CharWidth or a local helper, not written as
 * pixels, so the expected lines do not hang on one font's metrics. Layouts are disposable, and
 * each test disposes its own.
 */
using Brimwell.Platform.UI.Text;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Measures one full-width character with wrapping off, so the width of 0 sets no limit.
    /// </summary>
    private static float CharWidth(float size)
    {
        using var one = TextLayout.Create("國", size, FontWeight.Regular, 0, false);
        return one.Width;
    }

    [Fact]
    public void The_face_is_a_Traditional_Chinese_family()
    {
        Assert.Contains(Fonts.FamilyName, Fonts.PreferredFamilies);
    }

    /// <summary>
    /// The numeric values of FontWeight are themselves font weights, so the cast can be compared
    /// with the typeface directly.
    /// </summary>
    [Fact]
    public void Regular_medium_and_bold_are_three_faces_of_their_own_weight()
    {
        // A weight without its own face would fall back to the nearest one, and the type scale's steps would not show.
        foreach (var weight in new[] { FontWeight.Regular, FontWeight.Medium, FontWeight.Bold })
            Assert.Equal((int)weight, Fonts.Face(weight).Typeface.FontStyle.Weight);
    }

    [Fact]
    public void Chinese_wraps_between_characters_at_the_width()
    {
        var w = CharWidth(40);
        // Room for five and a half characters holds five a line, so twelve split into 5, 5 and 2.
        // The spare half absorbs rounding.
        using var l = TextLayout.Create("春天來了小草綠了花兒開了", 40, FontWeight.Regular, w * 5.5f, true);
        Assert.Equal(["春天來了小", "草綠了花兒", "開了"], l.LineTexts);
        // A line is 1.35 times the font size: 3 × 54 = 162.
        Assert.Equal(3 * 40 * 1.35f, l.Height, 2);
    }

    [Fact]
    public void Closing_punctuation_never_starts_a_line()
    {
        var w = CharWidth(40);
        using var l = TextLayout.Create("一二三四，五六", 40, FontWeight.Regular, w * 4.5f, true);
        // Four characters would fit, but the comma would then open line two, so 四 moves down with
        // it.
        Assert.Equal(["一二三", "四，五六"], l.LineTexts);
    }

    [Fact]
    public void Ordinary_spaces_break_and_no_break_spaces_do_not()
    {
        var w = CharWidth(40);
        var plain = "第一課 春天來了";
        using var a = TextLayout.Create(plain.Replace("課", "x").Replace("春天來了", "abc defgh"), 40, FontWeight.Regular, w * 4f, true);
        Assert.True(a.LineCount >= 2);
        Assert.DoesNotContain(a.LineTexts, t => t.StartsWith(' ') || t.EndsWith(' '));

        // Words joined by a no-break space stay together; an ordinary space is where the line breaks.
        float W(string t) { using var x = TextLayout.Create(t, 40, FontWeight.Regular, 0, false); return x.Width; }
        // Two units short of the whole text, so exactly one break is needed.
        var limit = W("ab cd ef") - 2;
        using var c = TextLayout.Create("ab cd ef", 40, FontWeight.Regular, limit, true);
        Assert.Equal(["ab cd", "ef"], c.LineTexts);
        using var b = TextLayout.Create("ab cd\u00A0ef", 40, FontWeight.Regular, limit, true);
        Assert.Equal(["ab", "cd\u00A0ef"], b.LineTexts);
        using var cjk = TextLayout.Create("第一課\u00A0春天來了", 40, FontWeight.Regular, CharWidth(40) * 6.5f, true);
        // Seven characters and a space exceed 6.5 widths, so the break must fall between two
        // characters and not at the no-break space.
        Assert.Equal(2, cjk.LineCount);
        Assert.DoesNotContain(cjk.LineTexts, t => t.EndsWith('\u00A0') || t.StartsWith('\u00A0'));
    }

    [Fact]
    public void Line_breaks_always_break_and_unwrapped_text_stays_on_its_lines()
    {
        using var l = TextLayout.Create("第一行\n第二行很長很長很長很長很長\n\n第四", 40, FontWeight.Regular, 100, false);
        // With wrapping off the width of 100 is ignored, and the double line feed keeps its empty
        // line.
        Assert.Equal(["第一行", "第二行很長很長很長很長很長", "", "第四"], l.LineTexts);
        Assert.True(l.Width > 100);
    }

    [Fact]
    public void Shaped_runs_are_cached()
    {
        var a = Fonts.Shape("快取測試一二三", FontWeight.Regular);
        var b = Fonts.Shape("快取測試一二三", FontWeight.Regular);
        // Both callers get the same object, so a shaped run must not be altered after it is
        // returned.
        Assert.Same(a, b);
        Assert.Equal(7, a.Glyphs.Length);
        // Glyph 0 is the font's missing-glyph mark, so the face must cover all seven characters.
        Assert.DoesNotContain((ushort)0, a.Glyphs);
    }
}
