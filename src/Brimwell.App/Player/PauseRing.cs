using Brimwell.App.Style;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>A ring around the play button that empties over a 跟讀 pause: the part of it still drawn is the part of the pause left.</summary>
public sealed class PauseRing : Widget
{
    private float left = 1;

    public PauseRing(string name) : base(name)
    {
        Color = AppTheme.Primary;
        RaycastTarget = false;
    }

    /// <summary>Stroke width in reference units.</summary>
    public float StrokeWidth { get; set; } = 10;

    /// <summary>The share of the pause still to come (1 at its start, 0 at its end).</summary>
    public float Left
    {
        get => left;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (v == left) return;
            left = v;
            Invalidate();
        }
    }

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        var inset = StrokeWidth / 2;
        var box = new SKRect(Rect.Left + inset, Rect.Top + inset, Rect.Right - inset, Rect.Bottom - inset);
        canvas.DrawOval(box, ctx.StrokeOf(AppTheme.Divider, alpha, StrokeWidth));
        if (left > 0) canvas.DrawArc(box, -90, 360 * left, false, ctx.StrokeOf(Color, alpha, StrokeWidth));
    }
}
