/*
 * Draws a fixed set of icons from Skia paths. Icons.Get builds the stroke path and optional fill
 * path of a kind on first request and caches them for the whole process; Icons.Draw scales them
 * evenly and centres them in a box; the Icon widget calls Draw with its own Rect and Color. Cached
 * paths are handed out again and again, so they must not be changed or disposed once stored. A new
 * IconKind needs a case in Get, or an empty path is cached and nothing appears.
 */
using SkiaSharp;

namespace Brimwell.Platform.UI;

public enum IconKind
{
    Back, Home, List, Play, Pause, Repeat, Bookmark, History, Settings, Download, Tick, Close, ChevronDown, ChevronRight,
    /// <summary>A three-quarter ring for waiting overlays (turn it with a rotation tween).</summary>
    Spinner,
    /// <summary>Skip to the next track: a triangle against a bar.</summary>
    Next,
    /// <summary>Skip to the previous track.</summary>
    Previous,
    /// <summary>The sleep timer: a crescent moon.</summary>
    Moon,
    /// <summary>Three bars of different heights: something is playing.</summary>
    Equalizer,
}

/// <summary>Vector icons on a 72×72 grid: 6-wide round-capped strokes, fills only for the play triangle and dots.</summary>
public static class Icons
{
    /// <summary>
    /// Fill is null for kinds that are only stroked; Stroke is always present but can be empty, as
    /// for Play.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<IconKind, (SKPath Stroke, SKPath? Fill)> Paths = new();

    private static (SKPath Stroke, SKPath? Fill) Get(IconKind kind)
    {
        if (Paths.TryGetValue(kind, out var p)) return p;
        var s = new SKPath();
        SKPath? f = null;
        switch (kind)
        {
            case IconKind.Back:
                s.MoveTo(44, 14); s.LineTo(22, 36); s.LineTo(44, 58);
                break;
            case IconKind.Home:
                s.MoveTo(10, 34); s.LineTo(36, 12); s.LineTo(62, 34);
                s.MoveTo(18, 28); s.LineTo(18, 60); s.LineTo(54, 60); s.LineTo(54, 28);
                s.MoveTo(30, 60); s.LineTo(30, 44); s.LineTo(42, 44); s.LineTo(42, 60);
                break;
            case IconKind.List:
                for (var i = 0; i < 3; i++)
                {
                    var y = 18 + i * 18;
                    s.MoveTo(26, y); s.LineTo(62, y);
                    // A line one unit long: under a 6-wide round-capped stroke it comes out as a
                    // dot beside its row.
                    s.MoveTo(11, y); s.LineTo(12, y);
                }
                break;
            case IconKind.Play:
                f = new SKPath();
                f.MoveTo(22, 12); f.LineTo(60, 36); f.LineTo(22, 60); f.Close();
                break;
            case IconKind.Pause:
                s.MoveTo(26, 14); s.LineTo(26, 58);
                s.MoveTo(46, 14); s.LineTo(46, 58);
                break;
            case IconKind.Repeat:
                // Passing false makes ArcTo continue the current contour. The arc starts at 180°,
                // the point (14, 30) just reached, and turns to (26, 18), where the top line
                // carries on.
                s.MoveTo(14, 40); s.LineTo(14, 30); s.ArcTo(new SKRect(14, 18, 38, 42), 180, 90, false); s.LineTo(56, 18);
                s.MoveTo(48, 10); s.LineTo(56, 18); s.LineTo(48, 26);
                // The same arrow turned half round about (36, 36): each point (x, y) becomes (72 -
                // x, 72 - y), so (14, 40) gives (58, 32). Edit both halves together.
                s.MoveTo(58, 32); s.LineTo(58, 42); s.ArcTo(new SKRect(34, 30, 58, 54), 0, 90, false); s.LineTo(16, 54);
                s.MoveTo(24, 46); s.LineTo(16, 54); s.LineTo(24, 62);
                break;
            case IconKind.Bookmark:
                s.MoveTo(20, 10); s.LineTo(52, 10); s.LineTo(52, 62); s.LineTo(36, 48); s.LineTo(20, 62); s.Close();
                break;
            case IconKind.History:
                // Starting at 200° and sweeping 300° ends at 140°, leaving a 60° gap on the left
                // beside the arrowhead.
                s.AddArc(new SKRect(10, 10, 62, 62), 200, 300);
                s.MoveTo(36, 22); s.LineTo(36, 37); s.LineTo(46, 44);
                s.MoveTo(8, 26); s.LineTo(13, 36); s.LineTo(22, 30);
                break;
            case IconKind.Settings:
                s.AddCircle(36, 36, 10);
                for (var i = 0; i < 8; i++)
                {
                    // Eight spokes, 45° apart, run from radius 18 to 26; the first goes from (54,
                    // 36) to (62, 36). The ring of radius 19, stroked 6 wide, covers their inner
                    // ends.
                    var a = i * MathF.PI / 4;
                    s.MoveTo(36 + 18 * MathF.Cos(a), 36 + 18 * MathF.Sin(a));
                    s.LineTo(36 + 26 * MathF.Cos(a), 36 + 26 * MathF.Sin(a));
                }
                s.AddCircle(36, 36, 19);
                break;
            case IconKind.Download:
                s.MoveTo(36, 10); s.LineTo(36, 46);
                s.MoveTo(22, 32); s.LineTo(36, 46); s.LineTo(50, 32);
                s.MoveTo(12, 50); s.LineTo(12, 60); s.LineTo(60, 60); s.LineTo(60, 50);
                break;
            case IconKind.Tick:
                s.MoveTo(14, 38); s.LineTo(30, 52); s.LineTo(58, 20);
                break;
            case IconKind.Close:
                s.MoveTo(18, 18); s.LineTo(54, 54); s.MoveTo(54, 18); s.LineTo(18, 54);
                break;
            case IconKind.Spinner:
                // Starts at the top and sweeps clockwise to the left, so the upper-left quarter
                // stays open and makes rotation visible.
                s.AddArc(new SKRect(8, 8, 64, 64), -90, 270);
                break;
            case IconKind.ChevronDown:
                s.MoveTo(16, 28); s.LineTo(36, 48); s.LineTo(56, 28);
                break;
            case IconKind.ChevronRight:
                s.MoveTo(28, 16); s.LineTo(48, 36); s.LineTo(28, 56);
                break;
            case IconKind.Next:
                f = new SKPath();
                f.MoveTo(14, 14); f.LineTo(46, 36); f.LineTo(14, 58); f.Close();
                s.MoveTo(56, 16); s.LineTo(56, 56);
                break;
            case IconKind.Previous:
                f = new SKPath();
                // Next mirrored about x = 36: 14 becomes 58, 46 becomes 26, and the bar moves from
                // 56 to 16.
                f.MoveTo(58, 14); f.LineTo(26, 36); f.LineTo(58, 58); f.Close();
                s.MoveTo(16, 16); s.LineTo(16, 56);
                break;
            case IconKind.Equalizer:
                s.MoveTo(16, 60); s.LineTo(16, 34);
                s.MoveTo(36, 60); s.LineTo(36, 14);
                s.MoveTo(56, 60); s.LineTo(56, 40);
                break;
            case IconKind.Moon:
                {
                    using var whole = new SKPath();
                    whole.AddCircle(34, 38, 24);
                    using var bite = new SKPath();
                    bite.AddCircle(50, 24, 20);
                    // Cutting the second circle from the first leaves a crescent open to the upper
                    // right, which is stroked as an outline. Op returns a new path, so both
                    // operands can be disposed; if it returns null, the empty s is kept and
                    // nothing is drawn.
                    s = whole.Op(bite, SKPathOp.Difference) ?? s;
                }
                break;
        }
        p = (s, f);
        // Two threads may build the same kind at once; GetOrAdd gives both the pair that was
        // stored first.
        return Paths.GetOrAdd(kind, p);
    }

    /// <summary>Draws an icon fitted into a box.</summary>
    public static void Draw(SKCanvas canvas, IconKind kind, SKRect box, SKColor color, float alpha, DrawContext ctx)
    {
        var (stroke, fill) = Get(kind);
        // The shorter side decides the scale, so the icon keeps its proportions: a 144×72 box
        // gives 1, a 56×56 box about 0.78.
        var k = Math.Min(box.Width, box.Height) / 72f;
        canvas.Save();
        // Puts the grid's centre (36, 36) on the box's centre. The offset already includes k
        // because the translation is applied before the scale; a 144×72 box at the origin shifts
        // the icon 36 to the right.
        canvas.Translate(box.MidX - 36 * k, box.MidY - 36 * k);
        canvas.Scale(k);
        // The width of 6 is in grid units and shrinks or grows with the icon: about 4.7 in a 56×56
        // box.
        if (!stroke.IsEmpty) canvas.DrawPath(stroke, ctx.StrokeOf(color, alpha, 6));
        if (fill != null) canvas.DrawPath(fill, ctx.FillOf(color, alpha));
        canvas.Restore();
    }
}

/// <summary>A widget showing one vector icon in its colour.</summary>
public class Icon : Widget
{
    private IconKind kind;

    public Icon() : this("") { }

    public Icon(string name, IconKind kind = IconKind.Home) : base(name)
    {
        this.kind = kind;
        Color = Theme.TextColor;
        // Equal to the grid, so at this size the icon is drawn at scale 1.
        SizeDelta = new System.Numerics.Vector2(72, 72);
    }

    /// <summary>
    /// Assigning the current kind again does not trigger a repaint.
    /// </summary>
    public IconKind IconKind { get => kind; set { if (kind != value) { kind = value; Invalidate(); } } }

    public override string? Text => null;

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        // Writes the field directly, so copying bypasses the setter's Invalidate.
        if (source is Icon i) kind = i.kind;
    }

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha) => Icons.Draw(canvas, kind, Rect, Color, alpha, ctx);
}
