using Brimwell.App.Style;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Shell;

/// <summary>The waiting overlay's busy image: three quarters of a ring, turned by the overlay.</summary>
public sealed class BusyRing : Widget
{
    public BusyRing() : this("")
    {
    }

    public BusyRing(string name) : base(name) => Color = AppTheme.Primary;

    /// <summary>Stroke width in reference units.</summary>
    public float StrokeWidth { get; set; } = 12;

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        var inset = StrokeWidth / 2;
        var box = new SKRect(Rect.Left + inset, Rect.Top + inset, Rect.Right - inset, Rect.Bottom - inset);
        canvas.DrawOval(box, ctx.StrokeOf(Color.WithAlpha(48), alpha, StrokeWidth));
        canvas.DrawArc(box, -90, 270, false, ctx.StrokeOf(Color, alpha, StrokeWidth));
    }
}
