using System.Numerics;
using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>
/// A thin bar along the right edge of a recycling list's view: its thumb shows where the list stands and
/// what share of it is in view, and dragging it (or pressing the track) scrolls the list. Shown only
/// while the list holds more items than fit. Place it over the list's visible area.
/// </summary>
public sealed class ListScrollBar : Widget
{
    private readonly Scroller scroller;
    private float grab;

    public ListScrollBar(string name, Scroller scroller) : base(name)
    {
        this.scroller = scroller;
        RaycastTarget = true;
    }

    /// <summary>Width of the drawn thumb, in reference units.</summary>
    public float BarWidth { get; set; } = 10;

    /// <summary>Width from the right edge that takes the pointer: wider than the thumb, narrow beside the rows.</summary>
    public float HitWidth { get; set; } = 44;

    /// <summary>The thumb's shortest length, so a long list's thumb can still be held.</summary>
    public float MinThumb { get; set; } = 72;

    public SKColor ThumbColor { get; set; } = new(0x33, 0x33, 0x33, 0x66);

    private int InView => scroller.ItemsAfterInView + 1;

    /// <summary>The list holds more items than fit: the bar is drawn and takes the pointer.</summary>
    public bool Shown => scroller.TotalCount > InView;

    /// <summary>The thumb's rectangle in layout space.</summary>
    public SKRect Thumb
    {
        get
        {
            var r = Rect;
            var total = Math.Max(1, scroller.TotalCount);
            var length = Math.Min(r.Height, Math.Max(MinThumb, r.Height * Math.Min(InView, total) / total));
            var max = scroller.MaxPosition;
            var t = max <= 0 ? 0 : Math.Clamp(scroller.Position / max, 0, 1);
            var top = r.Top + (r.Height - length) * t;
            return new SKRect(r.Right - BarWidth, top, r.Right, top + length);
        }
    }

    public override bool ContainsPoint(Vector2 p) => Shown && p.X >= Rect.Right - HitWidth && Rect.Contains(p.X, p.Y);

    protected internal override bool HandlesPress => Shown;

    protected internal override bool HandlesDrag => Shown;

    protected internal override bool DragsImmediately => true;

    protected internal override void OnPointerDown(PointerInfo p)
    {
        if (!Shown) return;
        var thumb = Thumb;
        // Held where it was taken; a press on the track brings the thumb's middle there.
        grab = p.Position.Y >= thumb.Top && p.Position.Y <= thumb.Bottom ? p.Position.Y - thumb.Top : thumb.Height / 2;
        scroller.BeginDrag();
        MoveTo(p.Position.Y);
    }

    protected internal override void OnDrag(PointerInfo p) => MoveTo(p.Position.Y);

    protected internal override void OnPointerUp(PointerInfo p) => Release();

    protected internal override void OnEndDrag(PointerInfo p) => Release();

    private void MoveTo(float y)
    {
        var r = Rect;
        var travel = r.Height - Thumb.Height;
        var t = travel <= 0 ? 0 : Math.Clamp((y - grab - r.Top) / travel, 0, 1);
        scroller.DragTo(t * scroller.MaxPosition);
        Invalidate();
    }

    // Let go: the list comes to rest on a whole item, as after a drag of the list itself.
    private void Release()
    {
        if (!scroller.IsDragging) return;
        scroller.EndDrag(recentMove: false);
        Invalidate();
    }

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        if (!Shown) return;
        var thumb = Thumb;
        canvas.DrawRoundRect(thumb, BarWidth / 2, BarWidth / 2, ctx.FillOf(ThumbColor, alpha));
    }
}
