using System.Numerics;
using SkiaSharp;

namespace Brimwell.Platform.UI;

public enum LayoutAxis { Vertical, Horizontal }

/// <summary>
/// Places its active children one after another with spacing and padding. Along the cross axis children
/// fill the group's inner width (or height). With <see cref="FitContent"/> the group sizes itself to its
/// content along the axis; the whole group can be switched off (<see cref="Enabled"/>) to keep the
/// children where they are.
/// </summary>
public class LayoutGroup : Widget
{
    public LayoutGroup() : this("") { }

    public LayoutGroup(string name, LayoutAxis axis = LayoutAxis.Vertical) : base(name) => Axis = axis;

    public LayoutAxis Axis { get; set; }

    public float Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    public void SetPadding(float all) => PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = all;

    /// <summary>Size the group to its content along the axis.</summary>
    public bool FitContent { get; set; } = true;

    /// <summary>Stretch children across the cross axis; otherwise they keep their size, aligned by <see cref="CrossAlign"/>.</summary>
    public bool ControlCrossSize { get; set; } = true;

    /// <summary>0 start, 0.5 centre, 1 end of the cross axis for children not stretched.</summary>
    public float CrossAlign { get; set; } = 0.5f;

    private bool enabled = true;
    private SKRect lastParent;

    /// <summary>
    /// False stops arranging: the children (and the group's own size) keep the rectangles of the last
    /// layout, written back into their anchors, so later moves of a child are its own.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            if (!value) Freeze();
            enabled = value;
            Invalidate();
        }
    }

    private void Freeze()
    {
        var r = Rect;
        if (FitContent && lastParent.Height > 0)
        {
            // Keep the fitted size as the group's own.
            var spanW = lastParent.Width * (AnchorMax.X - AnchorMin.X);
            var spanH = lastParent.Height * (AnchorMax.Y - AnchorMin.Y);
            var anchorTop = lastParent.Bottom - AnchorMax.Y * lastParent.Height;
            var anchorBottom = lastParent.Bottom - AnchorMin.Y * lastParent.Height;
            var anchorLeft = lastParent.Left + AnchorMin.X * lastParent.Width;
            var anchorRight = lastParent.Left + AnchorMax.X * lastParent.Width;
            SizeDelta = new Vector2(r.Width - spanW, r.Height - spanH);
            var px = r.Left + r.Width * Pivot.X;
            var py = r.Top + r.Height * (1 - Pivot.Y);
            AnchoredPosition = new Vector2(px - (anchorLeft + (anchorRight - anchorLeft) * Pivot.X), -(py - (anchorBottom - (anchorBottom - anchorTop) * Pivot.Y)));
        }
        foreach (var c in Children)
        {
            if (!c.Active || c.IgnoreLayout) continue;
            var cr = c.Rect;
            c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
            c.SizeDelta = new Vector2(cr.Width, cr.Height);
            c.AnchoredPosition = new Vector2(cr.Left + cr.Width * c.Pivot.X - r.Left, -(cr.Top + cr.Height * (1 - c.Pivot.Y) - r.Top));
        }
    }

    /// <summary>Content length along the axis from the last layout (padding included).</summary>
    public float ContentLength { get; private set; }

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is not LayoutGroup g) return;
        Axis = g.Axis; Spacing = g.Spacing; PaddingLeft = g.PaddingLeft; PaddingRight = g.PaddingRight; PaddingTop = g.PaddingTop;
        PaddingBottom = g.PaddingBottom; FitContent = g.FitContent; ControlCrossSize = g.ControlCrossSize; CrossAlign = g.CrossAlign; enabled = g.enabled;
    }

    public override float GetPreferredHeight(float width)
    {
        if (LayoutHeight >= 0) return LayoutHeight;
        if (!Enabled || !FitContent) return SizeDelta.Y;
        if (Axis == LayoutAxis.Horizontal)
        {
            float h = 0;
            foreach (var c in ChildList) if (c.Active && !c.IgnoreLayout) h = Math.Max(h, c.GetPreferredHeight(c.GetPreferredWidth()));
            return h + PaddingTop + PaddingBottom;
        }
        return MeasureVertical(width - PaddingLeft - PaddingRight);
    }

    public override float GetPreferredWidth()
    {
        if (LayoutWidth >= 0) return LayoutWidth;
        if (!Enabled || !FitContent || Axis == LayoutAxis.Vertical) return SizeDelta.X;
        float w = PaddingLeft + PaddingRight;
        var n = 0;
        foreach (var c in ChildList) if (c.Active && !c.IgnoreLayout) { w += c.GetPreferredWidth(); n++; }
        return w + Math.Max(0, n - 1) * Spacing;
    }

    private float MeasureVertical(float innerWidth)
    {
        float h = PaddingTop + PaddingBottom;
        var n = 0;
        foreach (var c in ChildList)
        {
            if (!c.Active || c.IgnoreLayout) continue;
            h += c.GetPreferredHeight(ControlCrossSize ? innerWidth : c.GetPreferredWidth());
            n++;
        }
        return h + Math.Max(0, n - 1) * Spacing;
    }

    internal override void Layout(in SKRect parent)
    {
        lastParent = parent;
        if (!Enabled)
        {
            base.Layout(parent);
            return;
        }
        ComputeRect(parent);
        if (FitContent)
        {
            // Grow or shrink along the axis to the content, keeping the pivot where it is.
            var r = Rect;
            if (Axis == LayoutAxis.Vertical)
            {
                var want = MeasureVertical(r.Width - PaddingLeft - PaddingRight);
                var top = r.Top + (r.Height - want) * (1 - Pivot.Y);
                Rect = new SKRect(r.Left, top, r.Right, top + want);
            }
            else
            {
                var want = GetPreferredWidth();
                var left = r.Left + (r.Width - want) * Pivot.X;
                Rect = new SKRect(left, r.Top, left + want, r.Bottom);
            }
        }
        OnRectChanged();
        LayoutChildren();
    }

    protected override void LayoutChildren()
    {
        if (!Enabled)
        {
            base.LayoutChildren();
            return;
        }
        var r = Rect;
        var inner = new SKRect(r.Left + PaddingLeft, r.Top + PaddingTop, r.Right - PaddingRight, r.Bottom - PaddingBottom);
        float pos = Axis == LayoutAxis.Vertical ? inner.Top : inner.Left;
        float length = 0;
        var first = true;
        foreach (var c in ChildList)
        {
            if (!c.Active) continue;
            if (c.IgnoreLayout) { c.Layout(r); continue; }
            if (!first) { pos += Spacing; length += Spacing; }
            first = false;
            SKRect cr;
            if (Axis == LayoutAxis.Vertical)
            {
                var w = ControlCrossSize ? inner.Width : c.GetPreferredWidth();
                var h = c.GetPreferredHeight(w);
                var x = ControlCrossSize ? inner.Left : inner.Left + (inner.Width - w) * CrossAlign;
                cr = SKRect.Create(x, pos, w, h);
                pos += h;
                length += h;
            }
            else
            {
                var w = c.GetPreferredWidth();
                var h = ControlCrossSize ? inner.Height : c.GetPreferredHeight(w);
                var y = ControlCrossSize ? inner.Top : inner.Top + (inner.Height - h) * CrossAlign;
                cr = SKRect.Create(pos, y, w, h);
                pos += w;
                length += w;
            }
            c.LayoutAt(cr);
        }
        ContentLength = length + (Axis == LayoutAxis.Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight);
    }
}
