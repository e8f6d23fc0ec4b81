using System.Numerics;
using Brimwell.Platform.Accessibility;
using Brimwell.Platform.Hosting;
using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>
/// A node of the retained widget tree. Geometry follows anchored rectangles in reference units
/// (1080 wide): anchors, pivot and anchored position use y up (0 = bottom, 1 = top of the parent);
/// the computed <see cref="Rect"/> is y down from the top left of the screen, as drawn.
/// </summary>
public class Widget
{
    private readonly List<Widget> children = [];
    private bool active = true;
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100), anchoredPosition;
    private Vector3 localRotation;
    private Vector2 localScale = Vector2.One;
    private SKColor color = SKColors.White;
    private string accessibleName = "", accessibleDescription = "";
    private bool accessibleSelected;

    public Widget() : this("") { }

    public Widget(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Type of widget shown in dumps.</summary>
    public virtual string Kind => GetType().Name;

    /// <summary>The text this widget shows, if any (labels, fields, buttons through their label).</summary>
    public virtual string? Text => null;

    public Widget? Parent { get; private set; }

    public IReadOnlyList<Widget> Children => children;

    /// <summary>The children as the list itself, for loops that run every layout: a foreach over <see cref="Children"/> boxes its enumerator.</summary>
    internal List<Widget> ChildList => children;

    /// <summary>Any value the app wants to keep with the widget.</summary>
    public object? Tag { get; set; }

    /// <summary>What a screen reader calls this widget; empty takes the text it shows (a button's label).</summary>
    public string AccessibleName { get => accessibleName; set { value ??= ""; if (accessibleName != value) { accessibleName = value; Invalidate(); } } }

    /// <summary>What a screen reader adds after the name (what a picture shows, what a control does).</summary>
    public string AccessibleDescription { get => accessibleDescription; set { value ??= ""; if (accessibleDescription != value) { accessibleDescription = value; Invalidate(); } } }

    /// <summary>The role a screen reader announces; <see cref="Accessibility.AccessibleRole.Auto"/> takes the kind's own.</summary>
    public AccessibleRole AccessibleRole { get; set; }

    /// <summary>Chosen among its siblings (the tab of a tab row that shows, the row of a list that plays); a toggle is chosen while on.</summary>
    public bool AccessibleSelected { get => accessibleSelected; set { if (accessibleSelected != value) { accessibleSelected = value; Invalidate(); } } }

    /// <summary>Left out of the accessible tree with everything below it (decoration).</summary>
    public bool AccessibleHidden { get; set; }

    /// <summary>The role of this kind of widget when <see cref="AccessibleRole"/> is Auto.</summary>
    protected internal virtual AccessibleRole DefaultAccessibleRole => AccessibleRole.None;

    public bool Active
    {
        get => active;
        set
        {
            if (active == value) return;
            active = value;
            OnActiveChanged(value);
            Invalidate();
        }
    }

    public void SetActive(bool value) => Active = value;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var w = this; w != null; w = w.Parent) if (!w.active) return false;
            return true;
        }
    }

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Invalidate(); } } }

    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Invalidate(); } } }

    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Invalidate(); } } }

    /// <summary>Size added to the anchor rectangle (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Invalidate(); } } }

    /// <summary>Offset of the pivot from the anchor reference point, y up.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Invalidate(); } } }

    /// <summary>Euler angles in degrees; z turns in the screen plane, x and y fold the widget (card flips).</summary>
    public Vector3 LocalRotation { get => localRotation; set { if (localRotation != value) { localRotation = value; Invalidate(); } } }

    public Vector2 LocalScale { get => localScale; set { if (localScale != value) { localScale = value; Invalidate(); } } }

    /// <summary>Colour tint: the fill of images, the colour of label text.</summary>
    public SKColor Color { get => color; set { if (color != value) { color = value; Invalidate(); } } }

    /// <summary>Receives pointer hits (images and controls); plain containers let them through.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>
    /// Spans the whole window across, past the page column into the side bands of a wide window (the
    /// dims behind modal cards). Its top and bottom follow the anchors as usual.
    /// </summary>
    public bool FillsWindow { get; set; }

    /// <summary>Clips drawing and hits of the children to this rectangle (scroll viewports).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Left out by layout groups (keeps its own anchors).</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Height a layout group gives this widget; negative means its own preferred height.</summary>
    public float LayoutHeight { get; set; } = -1;

    /// <summary>Width a layout group gives this widget; negative means its own preferred width.</summary>
    public float LayoutWidth { get; set; } = -1;

    /// <summary>Rectangle from the last layout, reference units, y down, before rotation and scale.</summary>
    public SKRect Rect { get; internal set; }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>True while this widget and its ancestors are interactable (groups can switch a subtree off).</summary>
    public virtual bool Interactable => false;

    internal bool EffectiveInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var w = Parent; w != null; w = w.Parent) if (w is Group { Interactable: false }) return false;
            return true;
        }
    }

    /// <summary>The root the widget is attached to (through its canvas), or null.</summary>
    public UiRoot? Root
    {
        get
        {
            var w = this;
            while (w.Parent != null) w = w.Parent;
            return (w as Canvas)?.Owner;
        }
    }

    // ---- tree ----

    public T Add<T>(T child) where T : Widget
    {
        child.SetParent(this);
        return child;
    }

    public void SetParent(Widget? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("a widget cannot be its own parent");
        for (var p = parent; p != null; p = p.Parent) if (p == this) throw new InvalidOperationException("a widget cannot go inside its own subtree");
        var oldRoot = Root;
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent.Invalidate();
        }
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent.children.Count) parent.children.Add(this);
            else parent.children.Insert(index, this);
        }
        oldRoot?.OnWidgetDetached(this);
        Invalidate();
    }

    public void RemoveFromParent() => SetParent(null);

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var p = Parent;
        p.children.Remove(this);
        p.children.Insert(Math.Clamp(index, 0, p.children.Count), this);
        Invalidate();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void ClearChildren()
    {
        for (var i = children.Count - 1; i >= 0; i--) children[i].SetParent(null);
    }

    /// <summary>First widget of this subtree (itself included) bearing the name, depth first.</summary>
    public Widget? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
        {
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Widget => Find(name) as T;

    public T? FindFirst<T>() where T : Widget
    {
        if (this is T t) return t;
        foreach (var c in children)
        {
            var f = c.FindFirst<T>();
            if (f != null) return f;
        }
        return null;
    }

    // ---- geometry helpers ----

    /// <summary>Fills the parent with the given insets (left, top, right, bottom).</summary>
    public Widget Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Anchors to one point of the parent (0..1, y up) with a size and an offset, pivot at the same point.</summary>
    public Widget Place(float anchorX, float anchorY, float width, float height, float x = 0, float y = 0)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(anchorX, anchorY);
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>A band across the top of the parent, this high.</summary>
    public Widget DockTop(float height, float offset = 0)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 1);
        SizeDelta = new Vector2(0, height);
        AnchoredPosition = new Vector2(0, -offset);
        return this;
    }

    /// <summary>A band across the bottom of the parent, this high.</summary>
    public Widget DockBottom(float height, float offset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1, 0);
        Pivot = new Vector2(0.5f, 0);
        SizeDelta = new Vector2(0, height);
        AnchoredPosition = new Vector2(0, offset);
        return this;
    }

    /// <summary>
    /// Marks the tree for layout and drawing. Below a widget that <see cref="RedrawsAlone"/>, only that
    /// widget's rectangle is drawn again (its own changes still redraw everything).
    /// </summary>
    public void Invalidate()
    {
        var root = Root;
        if (root == null) return;
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p.RedrawsAlone && p.ClipChildren)
            {
                root.MarkDirty(p);
                return;
            }
        }
        root.MarkDirty();
    }

    /// <summary>
    /// Changes below this widget touch no pixel outside its rectangle (it clips its children, and what
    /// they do moves nothing else), so they redraw that rectangle alone: a ticker in a fixed strip.
    /// Takes effect only with <see cref="ClipChildren"/>.
    /// </summary>
    public bool RedrawsAlone { get; set; }

    // ---- layout ----

    internal void ComputeRect(in SKRect parent)
    {
        var pw = parent.Width;
        var ph = parent.Height;
        var aLeft = parent.Left + anchorMin.X * pw;
        var aRight = parent.Left + anchorMax.X * pw;
        var aBottom = parent.Bottom - anchorMin.Y * ph; // y down
        var aTop = parent.Bottom - anchorMax.Y * ph;
        var w = aRight - aLeft + sizeDelta.X;
        var h = aBottom - aTop + sizeDelta.Y;
        var px = aLeft + (aRight - aLeft) * pivot.X + anchoredPosition.X;
        var py = aBottom - (aBottom - aTop) * pivot.Y - anchoredPosition.Y;
        var left = px - w * pivot.X;
        var top = py - h * (1 - pivot.Y);
        Rect = new SKRect(left, top, left + w, top + h);
        if (FillsWindow) ReachAcrossWindow();
    }

    private void ReachAcrossWindow()
    {
        var w = this;
        while (w.Parent != null) w = w.Parent;
        if (w is not Canvas { Owner: { } root } canvas) return;
        var window = root.WindowRect;
        Rect = new SKRect(window.Left, Rect.Top, window.Right, Rect.Bottom);
        // The canvas draws outside the column from now on (until its next layout without it).
        canvas.ReachesWindow = true;
    }

    /// <summary>Lays out this widget in the parent's rectangle, then its children.</summary>
    internal virtual void Layout(in SKRect parent)
    {
        ComputeRect(parent);
        OnRectChanged();
        LayoutChildren();
    }

    /// <summary>Gives the widget a rectangle chosen by a layout group; its anchors are set to match.</summary>
    internal void LayoutAt(SKRect r)
    {
        Rect = r;
        OnRectChanged();
        LayoutChildren();
    }

    /// <summary>Lays out the children again in the rectangle this widget already has.</summary>
    internal void LayoutInside() => LayoutChildren();

    /// <summary>Called after the rectangle was computed, before the children are laid out.</summary>
    protected virtual void OnRectChanged() { }

    protected virtual void LayoutChildren()
    {
        var r = Rect;
        foreach (var c in children) if (c.active) c.Layout(r);
    }

    /// <summary>Preferred height for layout groups given a width.</summary>
    public virtual float GetPreferredHeight(float width) => LayoutHeight >= 0 ? LayoutHeight : sizeDelta.Y;

    public virtual float GetPreferredWidth() => LayoutWidth >= 0 ? LayoutWidth : sizeDelta.X;

    // ---- drawing ----

    internal bool HasTransform => localRotation != Vector3.Zero || localScale != Vector2.One;

    internal SKMatrix LocalTransform()
    {
        var r = Rect;
        var cx = r.Left + r.Width * pivot.X;
        var cy = r.Top + r.Height * (1 - pivot.Y);
        var sx = localScale.X * MathF.Cos(localRotation.Y * MathF.PI / 180);
        var sy = localScale.Y * MathF.Cos(localRotation.X * MathF.PI / 180);
        var m = SKMatrix.CreateTranslation(-cx, -cy);
        m = m.PostConcat(SKMatrix.CreateScale(sx, sy));
        m = m.PostConcat(SKMatrix.CreateRotationDegrees(-localRotation.Z));
        return m.PostConcat(SKMatrix.CreateTranslation(cx, cy));
    }

    internal virtual void DrawTree(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        if (!active || ctx.Halted) return;
        // A pass that starts at a strip walks only the strip's ancestors until it gets there.
        var skipping = ctx.Skipping;
        if (skipping && pathStamp != ctx.PathStamp) return;
        var target = ReferenceEquals(this, ctx.Target);
        var transformed = HasTransform;
        var clip = ClipChildren;
        if (transformed || clip) canvas.Save();
        if (transformed) canvas.Concat(LocalTransform());
        if (!skipping && alpha > 0.002f) Draw(canvas, ctx, alpha);
        if (target)
        {
            ctx.Skipping = false;
            if (ctx.Pass != DrawPass.Inside)
            {
                // Below: the strip's own face is the last thing drawn. Above: what follows the strip's subtree.
                if (ctx.Pass == DrawPass.Below) ctx.Halted = true;
                if (transformed || clip) canvas.Restore();
                return;
            }
        }
        if (clip) canvas.ClipRect(Rect);
        var childAlpha = this is Group g ? alpha * g.Opacity : alpha;
        if (childAlpha > 0.002f)
        {
            var r = Rect;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!c.active) continue;
                if (ctx.Halted) break;
                // Skip subtrees entirely outside a clipping parent (recycled cells, long columns).
                if (clip && !c.HasTransform && c.children.Count == 0 && !c.Rect.IntersectsWith(r)) continue;
                c.DrawTree(canvas, ctx, childAlpha);
            }
        }
        if (target) ctx.Halted = true;
        if (transformed || clip) canvas.Restore();
    }

    private int pathStamp;

    /// <summary>Marks this widget and its ancestors as the way to a strip drawn alone (see <see cref="DrawContext.Target"/>).</summary>
    internal void MarkPath(int stamp)
    {
        for (var p = this; p != null; p = p.Parent) p.pathStamp = stamp;
    }

    /// <summary>Draws this widget (not its children) in reference units.</summary>
    protected virtual void Draw(SKCanvas canvas, DrawContext ctx, float alpha) { }

    // ---- input ----

    /// <summary>Whether a pointer at a point (layout space) is over this widget.</summary>
    public virtual bool ContainsPoint(Vector2 p) => Rect.Contains(p.X, p.Y);

    protected internal virtual void OnActiveChanged(bool nowActive) { }

    /// <summary>A press started on this widget (or a child that passes presses up).</summary>
    protected internal virtual void OnPointerDown(PointerInfo p) { }

    /// <summary>The press ended (inside or not); <see cref="OnClick"/> follows when it was a click.</summary>
    protected internal virtual void OnPointerUp(PointerInfo p) { }

    protected internal virtual void OnClick(PointerInfo p) { }

    /// <summary>Takes presses for itself (buttons, toggles, fields, sliders).</summary>
    protected internal virtual bool HandlesPress => false;

    /// <summary>Tab stops here and keys go to it while it has the keyboard focus (tab-stop buttons, sliders).</summary>
    protected internal virtual bool TakesKeyFocus => false;

    /// <summary>A key while this widget has keyboard focus; false passes it on to the app.</summary>
    protected internal virtual bool HandleKey(Key key, KeyModifiers mods) => false;

    /// <summary>Tab goes through the children by where they are placed (top, then left) rather than by tree order.</summary>
    protected internal virtual bool TabOrderByPlace => false;

    /// <summary>The cursor over this widget when it is the one a press would go to.</summary>
    protected internal virtual CursorKind HoverCursor => CursorKind.Arrow;

    /// <summary>Takes drags that begin inside it (scroll areas; sliders take their own).</summary>
    protected internal virtual bool HandlesDrag => false;

    /// <summary>Drags start at once on press instead of after the threshold (slider thumbs).</summary>
    protected internal virtual bool DragsImmediately => false;

    protected internal virtual void OnBeginDrag(PointerInfo p) { }

    protected internal virtual void OnDrag(PointerInfo p) { }

    protected internal virtual void OnEndDrag(PointerInfo p) { }

    /// <summary>Mouse wheel over the widget; return true when used. Positive delta scrolls toward the top.</summary>
    protected internal virtual bool OnWheel(float delta) => false;

    /// <summary>Per-frame step for widgets that move by themselves (inertia, caret); return true while animating.</summary>
    protected internal virtual bool Tick(float dt) => false;

    /// <summary>Deep copy of this subtree (templates). Subclasses copy their own settings in <see cref="CopyFrom"/>.</summary>
    public Widget Clone()
    {
        var copy = CreateClone();
        copy.ClearChildren(); // children a constructor made are replaced by the template's
        copy.CopyFrom(this);
        foreach (var c in children) c.Clone().SetParent(copy);
        copy.OnCloned(this);
        return copy;
    }

    /// <summary>After the children were copied: re-point fields that refer to children of <paramref name="source"/>.</summary>
    protected virtual void OnCloned(Widget source) { }

    /// <summary>The copy of one of the source's children in this clone, by position.</summary>
    protected Widget? Counterpart(Widget source, Widget? sourceChild)
    {
        if (sourceChild == null) return null;
        var i = source.children.IndexOf(sourceChild);
        return i >= 0 && i < children.Count ? children[i] : null;
    }

    /// <summary>Creates the empty copy; widgets without a parameterless constructor override it.</summary>
    protected virtual Widget CreateClone() => (Widget)Activator.CreateInstance(GetType())!;

    protected virtual void CopyFrom(Widget source)
    {
        Name = source.Name;
        active = source.active;
        anchorMin = source.anchorMin;
        anchorMax = source.anchorMax;
        pivot = source.pivot;
        sizeDelta = source.sizeDelta;
        anchoredPosition = source.anchoredPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        color = source.color;
        RaycastTarget = source.RaycastTarget;
        ClipChildren = source.ClipChildren;
        FillsWindow = source.FillsWindow;
        IgnoreLayout = source.IgnoreLayout;
        LayoutHeight = source.LayoutHeight;
        LayoutWidth = source.LayoutWidth;
        Tag = source.Tag;
        accessibleName = source.accessibleName;
        accessibleDescription = source.accessibleDescription;
        accessibleSelected = source.accessibleSelected;
        AccessibleRole = source.AccessibleRole;
        AccessibleHidden = source.AccessibleHidden;
    }

    /// <summary>Clones a template subtree into a container (templates instantiated into lists).</summary>
    public static T Instantiate<T>(T template, Widget parent) where T : Widget
    {
        var copy = (T)template.Clone();
        copy.Active = true;
        copy.SetParent(parent);
        return copy;
    }

    public override string ToString() => $"{Kind} '{Name}' {Rect}";
}

/// <summary>A pointer position in reference units (layout space) with its press origin.</summary>
public readonly record struct PointerInfo(Vector2 Position, Vector2 PressPosition, Vector2 Delta, bool Inside = true);

/// <summary>A container with opacity for its subtree and flags that switch its input off.</summary>
public class Group : Widget
{
    private float opacity = 1;
    private bool interactable = true;

    public Group() : this("") { }

    public Group(string name) : base(name) { }

    public float Opacity { get => opacity; set { value = Math.Clamp(value, 0, 1); if (opacity != value) { opacity = value; Invalidate(); } } }

    /// <summary>False lets pointer hits pass through the whole subtree.</summary>
    public bool BlocksInput { get; set; } = true;

    /// <summary>False makes every control in the subtree non-interactable.</summary>
    public new bool Interactable { get => interactable; set { if (interactable != value) { interactable = value; Invalidate(); } } }

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is Group g)
        {
            opacity = g.opacity;
            interactable = g.interactable;
            BlocksInput = g.BlocksInput;
        }
    }
}

/// <summary>
/// A page: the root of a widget tree, placed on a named drawing layer of the <see cref="UiRoot"/>.
/// It always covers the whole screen.
/// </summary>
public class Canvas : Group
{
    public Canvas() : this("") { }

    public Canvas(string name) : base(name) { }

    internal UiRoot? Owner { get; set; }

    protected internal override AccessibleRole DefaultAccessibleRole => AccessibleRole.Panel;

    internal string LayerName { get; set; } = UiRoot.DefaultLayer;

    /// <summary>The drawing layer; setting it moves the canvas to the front of that layer.</summary>
    public string Layer
    {
        get => LayerName;
        set
        {
            if (Owner == null) LayerName = value;
            else Owner.MoveToLayer(this, value);
        }
    }

    /// <summary>A shown widget of this page spans the window (<see cref="Widget.FillsWindow"/>): the page is not clipped to the column.</summary>
    internal bool ReachesWindow { get; set; }

    /// <summary>
    /// Tab visits the shown canvases by this number, lowest first, and canvases of one number from the
    /// bottom layer up (a sidebar drawn above the pages but seen before them takes a lower number).
    /// </summary>
    public int TabGroup { get; set; }

    internal override void Layout(in SKRect parent)
    {
        Rect = parent;
        ReachesWindow = false;
        OnRectChanged();
        LayoutChildren();
    }
}

/// <summary>Shared drawing state for one frame (reused paints, the pixel scale).</summary>
public sealed class DrawContext
{
    public SKPaint Fill { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

    public SKPaint Stroke { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public SKPaint Image { get; } = new() { IsAntialias = true };

    /// <summary>Pixels per reference unit.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>Frame time, for blinking carets and spinners.</summary>
    public double Time { get; internal set; }

    /// <summary>The strip a partial pass is about (null: the whole tree is drawn).</summary>
    internal Widget? Target { get; set; }

    internal DrawPass Pass { get; set; }

    /// <summary>Walking to <see cref="Target"/> along the widgets marked with <see cref="PathStamp"/>, drawing nothing.</summary>
    internal bool Skipping { get; set; }

    /// <summary>The pass is over: nothing more is drawn.</summary>
    internal bool Halted { get; set; }

    internal int PathStamp { get; set; }

    /// <summary>What a widget draws after its subtree (rings, scroll bars) is left out.</summary>
    internal bool Suppressed => Skipping || Halted;

    internal void Begin(DrawPass pass, Widget? target)
    {
        Pass = pass;
        Target = target;
        Halted = false;
        Skipping = target != null && pass != DrawPass.Below;
        if (target != null) target.MarkPath(++PathStamp);
    }

    public SKPaint FillOf(SKColor color, float alpha)
    {
        Fill.Color = color.WithAlpha((byte)Math.Clamp(color.Alpha * alpha, 0, 255));
        return Fill;
    }

    public SKPaint StrokeOf(SKColor color, float alpha, float width)
    {
        Stroke.Color = color.WithAlpha((byte)Math.Clamp(color.Alpha * alpha, 0, 255));
        Stroke.StrokeWidth = width;
        return Stroke;
    }
}

/// <summary>
/// The passes of a strip drawn alone: what lies below it with its own face, its children, and what lies
/// above it; one after the other they draw what the whole tree draws.
/// </summary>
internal enum DrawPass
{
    Whole,
    Below,
    Inside,
    Above,
}
