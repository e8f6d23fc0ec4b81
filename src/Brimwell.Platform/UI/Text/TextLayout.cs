/*
 * Lays out a string once and keeps the result: Create runs Build, which splits the text at
 * newlines, shapes each paragraph and hands it to BreakParagraph to fill the list of lines.
 * BuildBlob then copies the glyphs of those lines into one blob, aligned line by line. Shaped
 * advances and positions are in units of Fonts.ShapeSize, so they are multiplied by Size /
 * Fonts.ShapeSize to reach layout units. CaretX and IndexAt read the first line's advances to map
 * between characters and x offsets.
 */
using SkiaSharp;

namespace Brimwell.Platform.UI.Text;

/// <summary>
/// Three rows by three columns. TextLayout reads only the column, so Top, Center and Bottom give
/// the same x offset.
/// </summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Text broken into lines at a width and turned into a positioned text blob. Breaks fall at ordinary
/// spaces and between CJK characters (never before closing or after opening punctuation); no-break
/// spaces join their neighbours; "\n" always breaks. A word wider than the line breaks by character.
/// </summary>
public sealed class TextLayout : IDisposable
{
    private readonly List<Line> lines = [];

    private TextLayout(string text, float size, FontWeight weight, float maxWidth, bool wrap, float lineSpacing, TextAlign align)
    {
        Text = text;
        Size = size;
        Weight = weight;
        MaxWidth = maxWidth;
        Wrap = wrap;
        LineSpacing = lineSpacing;
        Align = align;
    }

    public string Text { get; }

    public float Size { get; }

    public FontWeight Weight { get; }

    public float MaxWidth { get; }

    public bool Wrap { get; }

    public float LineSpacing { get; }

    public TextAlign Align { get; }

    public int LineCount => lines.Count;

    public float LineHeight => Size * LineSpacing;

    /// <summary>Height of all lines.</summary>
    public float Height => lines.Count * LineHeight;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>The text of each line (tests and dumps).</summary>
    public IEnumerable<string> LineTexts => lines.Select(l => l.Paragraph.Text.Substring(l.CharStart, l.CharEnd - l.CharStart));

    /// <summary>
    /// Stays null when no line has a glyph to draw, so readers must allow for that. The layout owns
    /// it and frees it in Dispose.
    /// </summary>
    internal SKTextBlob? Blob { get; private set; }

    /// <summary>
    /// CharStart (inclusive) and CharEnd (exclusive) index Paragraph.Text, not the layout's Text.
    /// Trailing spaces are outside the range and the Width, which is already scaled to layout
    /// units.
    /// </summary>
    private readonly record struct Line(ShapedText Paragraph, int CharStart, int CharEnd, float Width);

    public static TextLayout Create(string text, float size, FontWeight weight, float maxWidth, bool wrap, float lineSpacing = 1.35f, TextAlign align = TextAlign.TopLeft)
    {
        var layout = new TextLayout(text, size, weight, maxWidth, wrap, lineSpacing, align);
        layout.Build();
        return layout;
    }

    private void Build()
    {
        var scale = Size / Fonts.ShapeSize;
        // The limit is converted to shaping units so BreakParagraph can compare raw advances: at
        // scale 0.5 a MaxWidth of 100 becomes 200. Without wrapping, or with a MaxWidth of zero or
        // less, only newlines break.
        var limit = Wrap && MaxWidth > 0 ? MaxWidth / scale : float.PositiveInfinity;
        var text = Text.Replace("\r\n", "\n");
        var start = 0;
        // Runs once more after the last newline, so "a\n" gives two lines and an empty text gives
        // one empty line, which still counts towards Height.
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var para = nl < 0 ? text[start..] : text[start..nl];
            BreakParagraph(Fonts.Shape(para, Weight), limit, scale);
            if (nl < 0) break;
            start = nl + 1;
        }
        // Must come before BuildBlob, because AlignOffset falls back on Width when there is no
        // MaxWidth.
        foreach (var l in lines) Width = Math.Max(Width, l.Width);
        BuildBlob(scale);
    }

    /// <summary>
    /// Greedy breaking: each line takes characters until one overflows, then is cut at the latest
    /// allowed break, or right before that character if there is none. With advances of 1 and a
    /// limit of 4, "aa bb" overflows at index 4, is cut at 3 and gives "aa" and "bb", each 2 wide.
    /// </summary>
    private void BreakParagraph(ShapedText p, float limit, float scale)
    {
        var s = p.Text;
        var n = s.Length;
        if (n == 0)
        {
            lines.Add(new Line(p, 0, 0, 0));
            return;
        }
        var lineStart = 0;
        float width = 0;
        var lastBreak = -1;
        float widthAtBreak = 0;
        for (var i = 0; i < n; i++)
        {
            if (i > lineStart && CanBreakBefore(s, i))
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            var adv = p.CharAdvance[i];
            // A space never overflows, so it hangs past the edge. Requiring i > lineStart leaves
            // at least one character on each line, even one wider than the limit.
            if (width + adv > limit && i > lineStart && s[i] != ' ')
            {
                int cut;
                if (lastBreak > lineStart) { cut = lastBreak; }
                else { cut = i; widthAtBreak = width; }
                lines.Add(new Line(p, lineStart, TrimEnd(s, lineStart, cut), TrimmedWidth(p, lineStart, cut) * scale));
                lineStart = cut;
                while (lineStart < n && s[lineStart] == ' ') lineStart++;
                width = 0;
                // The characters between the cut and i move to the new line, so their advances are
                // summed again before i is added.
                for (var k = lineStart; k < i; k++) width += p.CharAdvance[k];
                lastBreak = -1;
                if (lineStart > i) { i = lineStart - 1; continue; }
            }
            width += adv;
        }
        lines.Add(new Line(p, lineStart, TrimEnd(s, lineStart, n), TrimmedWidth(p, lineStart, n) * scale));
    }

    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && s[end - 1] == ' ') end--;
        return end;
    }

    private static float TrimmedWidth(ShapedText p, int start, int end)
    {
        end = TrimEnd(p.Text, start, end);
        float w = 0;
        for (var k = start; k < end; k++) w += p.CharAdvance[k];
        return w;
    }

    /// <summary>Whether a line may start at index i.</summary>
    internal static bool CanBreakBefore(string s, int i)
    {
        // Needs i of at least 1. The order of the tests below matters, as the first match decides.
        var prev = s[i - 1];
        var cur = s[i];
        // A break here would split a surrogate pair.
        if (char.IsLowSurrogate(cur)) return false;
        if (prev == '\u00A0' || cur == '\u00A0' || prev == '\u2060' || cur == '\u2060') return false;
        if (cur == ' ') return false; // spaces hang at the end of the line
        // Comes before the punctuation test, so a space allows a break even before a closing
        // bracket.
        if (prev == ' ' || prev == '\u200B') return true;
        if (IsClosing(cur) || IsOpening(prev)) return false;
        // "and/or" may break after the slash, while "1/2" and "-5" stay whole.
        if (prev == '-' || prev == '/' || prev == '\u2014') return !char.IsDigit(cur);
        return IsCjk(cur) || IsCjk(prev);
    }

    /// <summary>
    /// Any high surrogate counts too, so a line may also start at an emoji or another character
    /// beyond the 16-bit range.
    /// </summary>
    private static bool IsCjk(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF') ||
        (c >= '\uFF00' && c <= '\uFFEF') || (c >= '\u3000' && c <= '\u303F') || char.IsHighSurrogate(c);

    private static bool IsClosing(char c) => "，。、！？；：」』）》〉】〕．…・,.!?;:)]}%".Contains(c) || c == '\u30FC';

    private static bool IsOpening(char c) => "「『（《〈【〔([{$".Contains(c);

    private void BuildBlob(float scale)
    {
        var glyphTotal = 0;
        foreach (var l in lines) glyphTotal += CountGlyphs(l);
        if (glyphTotal == 0) return;
        var primary = Fonts.Face(Weight);
        var lineHeight = LineHeight;
        var ascent = primary.Ascent * Size;
        var descent = primary.Descent * Size;
        // Centres the primary face's ascent-to-descent span in the line height; ascent is
        // negative, upwards from the baseline. With ascent -90, descent 30 and line height 135,
        // the baseline is 7.5 + 90 = 97.5 below the line's top. Glyphs from other faces share this
        // baseline.
        var baselineOffset = (lineHeight - (descent - ascent)) / 2 - ascent;
        using var builder = new SKTextBlobBuilder();
        // One font per face, shared by all lines and disposed in the finally block even if
        // building fails.
        var fonts = new Dictionary<FaceEntry, SKFont>();
        try
        {
            for (var li = 0; li < lines.Count; li++)
            {
                var l = lines[li];
                var p = l.Paragraph;
                var y = li * lineHeight + baselineOffset;
                var x0 = AlignOffset(l.Width);
                // Glyphs belonging to the line's characters, split into runs by face.
                var g = 0;
                while (g < p.Glyphs.Length)
                {
                    if (!InLine(p, g, l)) { g++; continue; }
                    var face = p.FaceIndex[g];
                    var runStart = g;
                    while (g < p.Glyphs.Length && InLine(p, g, l) && p.FaceIndex[g] == face) g++;
                    var count = g - runStart;
                    var entry = p.Faces[face];
                    if (!fonts.TryGetValue(entry, out var font)) { font = entry.CreateFont(Size); fonts[entry] = font; }
                    var buf = builder.AllocateHorizontalRun(font, count, y);
                    var gs = buf.Glyphs;
                    var ps = buf.Positions;
                    // X runs along the whole paragraph, so the line's first glyph is subtracted to
                    // start each line at x0. Every run of the line uses the same origin, which
                    // keeps runs of different faces in place.
                    var lineX = p.X[FirstGlyphOfLine(p, l)];
                    for (var k = 0; k < count; k++)
                    {
                        gs[k] = p.Glyphs[runStart + k];
                        ps[k] = x0 + (p.X[runStart + k] - lineX) * scale;
                    }
                }
            }
            Blob = builder.Build();
        }
        finally
        {
            foreach (var f in fonts.Values) f.Dispose();
        }
    }

    /// <summary>
    /// Clusters holds the character index each glyph came from, so trimmed spaces and other lines'
    /// glyphs fail this test.
    /// </summary>
    private static bool InLine(ShapedText p, int g, Line l) => p.Clusters[g] >= l.CharStart && p.Clusters[g] < l.CharEnd;

    private static int FirstGlyphOfLine(ShapedText p, Line l)
    {
        for (var g = 0; g < p.Glyphs.Length; g++) if (InLine(p, g, l)) return g;
        return 0;
    }

    private static int CountGlyphs(Line l)
    {
        var n = 0;
        for (var g = 0; g < l.Paragraph.Glyphs.Length; g++) if (InLine(l.Paragraph, g, l)) n++;
        return n;
    }

    private float AlignOffset(float lineWidth)
    {
        var box = MaxWidth > 0 ? MaxWidth : Width;
        return Align switch
        {
            TextAlign.Top or TextAlign.Center or TextAlign.Bottom => (box - lineWidth) / 2,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => box - lineWidth,
            _ => 0,
        };
    }

    /// <summary>X offset (from the layout's left) of the caret before character index <paramref name="charIndex"/> of a one-line text.</summary>
    public float CaretX(int charIndex)
    {
        if (lines.Count == 0) return 0;
        var p = lines[0].Paragraph;
        var scale = Size / Fonts.ShapeSize;
        float x = 0;
        // An index past the end gives the end of the text, and a negative one gives its start.
        for (var k = 0; k < Math.Min(charIndex, p.Text.Length); k++) x += p.CharAdvance[k];
        return AlignOffset(lines[0].Width) + x * scale;
    }

    /// <summary>Character index nearest to an x offset on a one-line text.</summary>
    public int IndexAt(float x)
    {
        if (lines.Count == 0) return 0;
        var p = lines[0].Paragraph;
        var scale = Size / Fonts.ShapeSize;
        var pos = AlignOffset(lines[0].Width);
        for (var k = 0; k < p.Text.Length; k++)
        {
            var adv = p.CharAdvance[k] * scale;
            // The middle of each character divides its two caret places: with two characters 10
            // wide from 0, x = 4 gives 0, 6 gives 1 and 16 gives 2.
            if (x < pos + adv / 2) return k;
            pos += adv;
        }
        return p.Text.Length;
    }

    public void Dispose() => Blob?.Dispose();
}
