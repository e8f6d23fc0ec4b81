using System.Numerics;
using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>Something the headless driver and the wheel can scroll by a distance in reference units.</summary>
public interface IScrollable
{
    /// <summary>Positive moves the content up (shows what lies below).</summary>
    void ScrollBy(float dy);
}

/// <summary>
/// A vertical scroll viewport over one <see cref="Content"/> child: drag with inertia and elastic edges,
/// mouse wheel, a scroll bar, and a normalised position (1 at the top, 0 at the bottom).
/// </summary>
public class ScrollArea : Widget, IScrollable
{
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => Accessibility.AccessibleRole.ScrollPane;

    private float offset;
    private float velocity;
    private bool dragging;
    private float maxOffset;
    private Widget? content;
    private double lastDragTime;

    public ScrollArea() : this("") { }

    public ScrollArea(string name) : base(name)
    {
        ClipChildren = true;
        RaycastTarget = true;
    }

    /// <summary>The scrolled widget (usually a vertical <see cref="LayoutGroup"/> fitting its content).</summary>
    public Widget? Content
    {
        get => content;
        set
        {
            if (content == value) return;
            content = value;
            if (value != null && value.Parent != this) value.SetParent(this);
            Invalidate();
        }
    }

    /// <summary>Distance the content is scrolled up from its top position.</summary>
    public float Offset => offset;

    public float MaxOffset => maxOffset;

    public bool Inertia { get; set; } = true;

    /// <summary>Velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Seconds the content takes to spring back from beyond an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public float WheelStep { get; set; } = 120;

    public bool ShowScrollBar { get; set; } = true;

    public bool IsMoving => dragging || velocity != 0 || offset < 0 || offset > maxOffset;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => maxOffset <= 0 ? 1 : 1 - Math.Clamp(offset / maxOffset, 0, 1);
        set
        {
            velocity = 0;
            if (Root != null && content != null && maxOffset <= 0) Root.Layout(); // the content's size may not be known yet
            SetOffset((1 - Math.Clamp(value, 0, 1)) * maxOffset);
            pendingNormalized = maxOffset <= 0 ? value : null;
        }
    }

    private float? pendingNormalized;

    public void ScrollBy(float dy)
    {
        velocity = 0;
        SetOffset(Math.Clamp(offset + dy, 0, maxOffset));
    }

    public void StopMovement() => velocity = 0;

    /// <summary>Scrolls the least distance that shows <paramref name="target"/> (layout space) with a margin around it.</summary>
    public void ScrollIntoView(SKRect target, float margin = 60)
    {
        var r = Rect;
        var next = offset;
        if (target.Top - margin < r.Top) next -= r.Top - (target.Top - margin);
        else if (target.Bottom + margin > r.Bottom) next += Math.Min(target.Bottom + margin - r.Bottom, target.Top - margin - r.Top);
        velocity = 0;
        SetOffset(Math.Clamp(next, 0, maxOffset));
    }

    private void SetOffset(float value)
    {
        if (value == offset) return;
        offset = value;
        Invalidate();
        Listeners.Raise(ValueChanged, NormalizedPosition, "scroll area", this);
    }

    protected override void LayoutChildren()
    {
        var r = Rect;
        if (content == null || !content.Active)
        {
            base.LayoutChildren();
            return;
        }
        var shifted = r;
        shifted.Offset(0, -offset);
        foreach (var c in ChildList)
        {
            if (!c.Active) continue;
            c.Layout(c == content ? shifted : r);
        }
        maxOffset = Math.Max(0, content.Rect.Height - r.Height);
        if (pendingNormalized is { } n && maxOffset > 0)
        {
            pendingNormalized = null;
            offset = (1 - Math.Clamp(n, 0, 1)) * maxOffset;
            shifted = r;
            shifted.Offset(0, -offset);
            content.Layout(shifted);
        }
        else if (!dragging && velocity == 0 && (offset > maxOffset || offset < 0))
        {
            // Content shrank: spring back into range.
            Root?.RegisterTicker(this);
        }
    }

    protected internal override bool HandlesDrag => true;

    protected internal override void OnPointerDown(PointerInfo p) => velocity = 0;

    protected internal override void OnBeginDrag(PointerInfo p)
    {
        dragging = true;
        velocity = 0;
        lastDragTime = Root?.LastTime ?? 0;
    }

    protected internal override void OnDrag(PointerInfo p)
    {
        var dy = -p.Delta.Y;
        // Beyond an edge the content follows the pointer less and less (rubber band).
        if (offset < 0 || offset > maxOffset)
        {
            var over = offset < 0 ? -offset : offset - maxOffset;
            var view = Math.Max(1, Rect.Height);
            dy *= 1 / (1 + over * 3 / view);
        }
        var now = Root?.LastTime ?? 0;
        var dt = (float)Math.Max(1e-3, now - lastDragTime);
        lastDragTime = now;
        var instant = dy / dt;
        velocity = velocity == 0 ? instant : velocity * 0.5f + instant * 0.5f;
        SetOffset(offset + dy);
    }

    protected internal override void OnEndDrag(PointerInfo p)
    {
        dragging = false;
        var now = Root?.LastTime ?? 0;
        if (!Inertia || now - lastDragTime > 0.1) velocity = 0;
        Root?.RegisterTicker(this);
    }

    protected internal override bool OnWheel(float delta)
    {
        if (maxOffset <= 0) return false;
        velocity = 0;
        SetOffset(Math.Clamp(offset - delta * WheelStep, 0, maxOffset));
        return true;
    }

    protected internal override bool Tick(float dt)
    {
        if (dragging) return true;
        if (offset < 0 || offset > maxOffset)
        {
            var target = offset < 0 ? 0 : maxOffset;
            var k = 1 - MathF.Exp(-dt / Math.Max(0.01f, Elasticity / 3));
            var next = offset + (target - offset) * k;
            if (Math.Abs(next - target) < 0.5f) next = target;
            velocity = 0;
            SetOffset(next);
            return next != target;
        }
        if (velocity == 0) return false;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (Math.Abs(velocity) < 5) { velocity = 0; return false; }
        SetOffset(offset + velocity * dt);
        return true;
    }

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is not ScrollArea s) return;
        Inertia = s.Inertia; DecelerationRate = s.DecelerationRate; Elasticity = s.Elasticity; WheelStep = s.WheelStep; ShowScrollBar = s.ShowScrollBar;
    }

    internal override void DrawTree(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        base.DrawTree(canvas, ctx, alpha);
        if (ctx.Suppressed) return;
        if (!Active || !ShowScrollBar || maxOffset <= 0 || content == null) return;
        var r = Rect;
        var total = content.Rect.Height;
        var barH = Math.Max(60, r.Height * r.Height / total);
        var t = Math.Clamp(offset / maxOffset, 0, 1);
        var y = r.Top + (r.Height - barH) * t;
        canvas.DrawRoundRect(SKRect.Create(r.Right - 14, y, 8, barH), 4, 4, ctx.FillOf(Theme.SecondaryText.WithAlpha(110), alpha));
    }

    protected override void OnCloned(Widget source) => content = Counterpart(source, ((ScrollArea)source).content);
}
