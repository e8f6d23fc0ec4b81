using System.Numerics;
using Brimwell.Platform.Core;
using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>
/// The canvases of the app on their named drawing layers. Layers draw in <see cref="LayerOrder"/>
/// (first at the bottom); canvases on <see cref="DefaultLayer"/> are neither drawn nor hit.
/// A window narrower than <see cref="WideFromPoints"/> points is laid out against a reference width of
/// 1080 scaled to the window width (a centred column in a landscape window), and so is a portrait one
/// at any size; a wider landscape one is <see cref="Wide"/>: its reference width follows the window,
/// <see cref="WideUnitsPerPoint"/> units a point.
/// </summary>
public sealed class UiRoot
{
    public const string DefaultLayer = "Default";

    /// <summary>Layer of platform popups (drop-down lists), always above the app's layers.</summary>
    public const string PopupLayer = "__popup";

    public const float ReferenceWidth = 1080;

    public const float ReferenceHeight = 1920;

    /// <summary>
    /// The shortest page, in reference units. A window wider than 1080 by this (3:4) scales the page to
    /// its height instead and centres the 1080-wide column, so pages never lose their lower part.
    /// </summary>
    public const float MinReferenceHeight = 1440;

    /// <summary>Window width in points (pixels / <see cref="PixelDensity"/>) from which the layout is wide.</summary>
    public const float WideFromPoints = 960;

    /// <summary>Reference units per point in a wide window: the phone's type and metrics keep their size.</summary>
    public const float WideUnitsPerPoint = 2;

    private readonly List<string> layerOrder = [DefaultLayer];
    private readonly List<Canvas> canvases = [];
    private readonly Canvas popupCanvas;
    private readonly DrawContext drawContext = new();
    private readonly List<Widget> tickers = [];
    // The page column of a wide window, drawn every frame: one paint kept rather than one made per frame.
    private readonly SKPaint columnPaint = new() { Color = Theme.Background };

    /// <summary>The thread the frames run on; widgets change and focus moves only there (checked in Debug builds).</summary>
    public MainThread MainThread { get; init; } = new();

    public UiRoot()
    {
        popupCanvas = new Canvas("Popups") { Owner = this, LayerName = PopupLayer };
    }

    /// <summary>Pixels of the surface.</summary>
    public int PixelWidth { get; private set; } = 1080;

    public int PixelHeight { get; private set; } = 1920;

    private float textScale = 1;

    /// <summary>
    /// How much larger than designed text is drawn (1 = 100 %, up to 2 = 200 %): labels and fields
    /// measure and wrap at the larger size, so pages built of layout groups reflow to it.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set
        {
            value = Math.Clamp(float.IsNaN(value) ? 1 : value, 0.5f, 3);
            if (textScale == value) return;
            textScale = value;
            MarkDirty();
            TextScaleChanged?.Invoke();
        }
    }

    /// <summary>Raised after <see cref="TextScale"/> changed (pages with sizes of their own fit them to it).</summary>
    public event Action? TextScaleChanged;

    /// <summary>
    /// Pixels per reference unit: window width / 1080, or height / 1440 in a landscape window narrower
    /// than <see cref="WideFromPoints"/>; in a wide one density / <see cref="WideUnitsPerPoint"/>, less
    /// when the window is shorter than 1440 units.
    /// </summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Surface pixels per point (2 on a high-density display).</summary>
    public float PixelDensity { get; internal set; } = 1;

    /// <summary>
    /// True while the window is at least <see cref="WideFromPoints"/> points wide and too short for the
    /// phone's column to fill it (the desktop layout).
    /// </summary>
    public bool Wide { get; private set; }

    /// <summary>Width of the page in reference units: 1080, or the window's in a <see cref="Wide"/> one.</summary>
    public float Width { get; private set; } = ReferenceWidth;

    /// <summary>Whole pixels from the surface's left edge to the page column (0 unless a narrow window is landscape).</summary>
    public float OffsetX { get; private set; }

    /// <summary>A surface pixel position in reference units.</summary>
    public Vector2 ToReference(float pixelX, float pixelY) => new((pixelX - OffsetX) / Scale, pixelY / Scale);

    /// <summary>A rectangle in reference units as surface pixels.</summary>
    public SKRect ToPixels(SKRect r) => new(OffsetX + r.Left * Scale, r.Top * Scale, OffsetX + r.Right * Scale, r.Bottom * Scale);

    /// <summary>Screen height in reference units (1920 for a 9:16 window).</summary>
    public float Height { get; private set; } = ReferenceHeight;

    public SKRect ScreenRect => new(0, 0, Width, Height);

    /// <summary>The whole surface in reference units: wider than <see cref="ScreenRect"/> by the side bands of a banded window.</summary>
    public SKRect WindowRect => Scale <= 0 ? ScreenRect : new(-OffsetX / Scale, 0, (PixelWidth - OffsetX) / Scale, Height);

    /// <summary>Something changed since the last layout and drawing.</summary>
    public bool Dirty { get; private set; } = true;

    public void MarkDirty()
    {
        MainThread.Check("the widget tree changed");
        Dirty = true;
        dirtyAll = true;
    }

    private bool dirtyAll = true;
    private readonly List<Widget> dirtyAreas = [];

    /// <summary>Something inside <paramref name="area"/> changed and nothing outside it (see <see cref="Widget.RedrawsAlone"/>).</summary>
    public void MarkDirty(Widget area)
    {
        MainThread.Check("the widget tree changed");
        if (!Dirty)
        {
            Dirty = true;
            dirtyAll = false;
        }
        if (!dirtyAll && !dirtyAreas.Contains(area)) dirtyAreas.Add(area);
    }

    /// <summary>
    /// After layout: the pixels to draw again when only some areas changed (their rectangles, grown to
    /// whole pixels and a pixel more for antialiasing); false when the whole frame must be drawn.
    /// </summary>
    internal bool TryGetRedrawArea(out SKRectI pixels)
    {
        pixels = SKRectI.Empty;
        if (dirtyAll || dirtyAreas.Count == 0) return false;
        var union = SKRect.Empty;
        foreach (var w in dirtyAreas)
        {
            // Rectangles are in layout space only without a rotated or scaled ancestor.
            for (var p = w; p != null; p = p.Parent) if (p.HasTransform) return false;
            var r = w.Rect;
            var px = new SKRect(OffsetX + r.Left * Scale, r.Top * Scale, OffsetX + r.Right * Scale, r.Bottom * Scale);
            union = union.IsEmpty ? px : SKRect.Union(union, px);
        }
        var i = SKRectI.Round(union);
        i.Inflate(1, 1);
        if (!i.IntersectsWith(new SKRectI(0, 0, PixelWidth, PixelHeight))) return false;
        i.Intersect(new SKRectI(0, 0, PixelWidth, PixelHeight));
        pixels = i;
        return !i.IsEmpty;
    }

    /// <summary>Frame time of the latest frame (carets blink against it).</summary>
    public double LastTime { get; internal set; }

    /// <summary>Draws of the last frames that drew (a counter for tests and benchmarks).</summary>
    public long DrawCount { get; private set; }

    public IReadOnlyList<string> LayerOrder => layerOrder;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The field that takes keyboard input, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>Raised after focus moved (the runtime switches text input on and off).</summary>
    public event Action<InputField?>? FocusChanged;

    /// <summary>The button, toggle, drop-down or slider that keys go to, reached with Tab; null while a field or nothing has focus.</summary>
    public Widget? FocusedControl { get; private set; }

    /// <summary>The control under a mouse that is not pressed (its hover state shows); none for touch.</summary>
    public Button? Hovered { get; private set; }

    internal void SetHovered(Button? control)
    {
        if (ReferenceEquals(control, Hovered)) return;
        var was = Hovered;
        Hovered = control;
        was?.HoverLeft();
        was?.Invalidate();
        control?.Invalidate();
    }

    /// <summary>True while the keyboard put the focus where it is: focus rings show only then.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Motion kept to what is needed: faces change at once instead of fading.</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>The drop-down whose list is open, which takes the arrows, Enter and Escape.</summary>
    public Dropdown? OpenDropdown { get; internal set; }

    public Canvas PopupCanvas => popupCanvas;

    /// <summary>Sets the drawing order of the layers, bottom first; "Default" stays at the very bottom.</summary>
    public void SetLayerOrder(params string[] layers)
    {
        layerOrder.Clear();
        layerOrder.Add(DefaultLayer);
        foreach (var l in layers) if (l != DefaultLayer && !layerOrder.Contains(l)) layerOrder.Add(l);
        MarkDirty();
    }

    public Canvas AddCanvas(Canvas canvas, string layer = DefaultLayer)
    {
        if (canvas.Parent != null) throw new InvalidOperationException("a canvas is a root, not a child");
        if (canvas.Owner != null && canvas.Owner != this) throw new InvalidOperationException("canvas belongs to another root");
        canvas.Owner = this;
        canvases.Remove(canvas);
        canvases.Add(canvas);
        canvas.LayerName = layer;
        EnsureLayer(layer);
        MarkDirty();
        return canvas;
    }

    public Canvas CreateCanvas(string name, string layer = DefaultLayer) => AddCanvas(new Canvas(name), layer);

    public void RemoveCanvas(Canvas canvas)
    {
        if (!canvases.Remove(canvas)) return;
        OnWidgetDetached(canvas);
        canvas.Owner = null;
        MarkDirty();
    }

    /// <summary>Moves a canvas to a layer, in front of the canvases already there.</summary>
    public void MoveToLayer(Canvas canvas, string layer)
    {
        if (canvas.Owner != this) { AddCanvas(canvas, layer); return; }
        canvases.Remove(canvas);
        canvases.Add(canvas);
        canvas.LayerName = layer;
        EnsureLayer(layer);
        MarkDirty();
    }

    public Canvas? FindCanvas(string name)
    {
        foreach (var c in canvases) if (c.Name == name) return c;
        return null;
    }

    /// <summary>First widget with this name on any canvas (shown canvases first, top layer first).</summary>
    public Widget? Find(string name)
    {
        foreach (var c in VisibleCanvasesTopFirst())
        {
            var w = c.Find(name);
            if (w != null) return w;
        }
        foreach (var c in canvases)
        {
            var w = c.Find(name);
            if (w != null) return w;
        }
        return null;
    }

    private void EnsureLayer(string layer)
    {
        if (layer == PopupLayer || layerOrder.Contains(layer)) return;
        layerOrder.Add(layer);
    }

    internal int LayerIndex(string layer) => layer == PopupLayer ? int.MaxValue : layerOrder.IndexOf(layer);

    /// <summary>Canvases that are drawn, top of the stack first.</summary>
    public List<Canvas> VisibleCanvasesTopFirst()
    {
        var list = new List<Canvas>();
        if (popupCanvas.Children.Count > 0) list.Add(popupCanvas);
        for (var li = layerOrder.Count - 1; li >= 1; li--)
        {
            var layer = layerOrder[li];
            for (var i = canvases.Count - 1; i >= 0; i--)
            {
                var c = canvases[i];
                if (c.LayerName == layer && c.Active) list.Add(c);
            }
        }
        return list;
    }

    // ---- size, layout, drawing ----

    public void Resize(int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        var density = PixelDensity > 0 ? PixelDensity : 1;
        if (pixelWidth == PixelWidth && pixelHeight == PixelHeight && density == laidOutDensity && !Dirty) return;
        laidOutDensity = density;
        var oldScale = Scale;
        var oldSize = (Width, Height, Wide);
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        OffsetX = 0;
        // A portrait window fills with the phone's column at any size; a wide one from the threshold on.
        Wide = pixelWidth / density >= WideFromPoints && pixelHeight * ReferenceWidth / pixelWidth < MinReferenceHeight;
        if (Wide)
        {
            Scale = Math.Min(density / WideUnitsPerPoint, pixelHeight / MinReferenceHeight);
            Width = pixelWidth / Scale;
            Height = pixelHeight / Scale;
        }
        else
        {
            Width = ReferenceWidth;
            Scale = pixelWidth / ReferenceWidth;
            Height = pixelHeight / Scale;
            if (Height < MinReferenceHeight)
            {
                Scale = pixelHeight / MinReferenceHeight;
                Height = MinReferenceHeight;
                OffsetX = MathF.Floor((pixelWidth - ReferenceWidth * Scale) / 2);
            }
        }
        MarkDirty();
        if (oldSize != (Width, Height, Wide)) SizeChanged?.Invoke();
        if (Scale != oldScale) ScaleChanged?.Invoke(oldScale);
    }

    private float laidOutDensity;

    /// <summary>Raised when a resize changed <see cref="Scale"/>, with the scale before it.</summary>
    public event Action<float>? ScaleChanged;

    /// <summary>
    /// Raised when a resize changed <see cref="Width"/>, <see cref="Height"/> or <see cref="Wide"/>, before
    /// the next layout: pages that arrange themselves for the width do it here.
    /// </summary>
    public event Action? SizeChanged;

    public void Layout()
    {
        if (Dirty && !dirtyAll && dirtyAreas.Count > 0)
        {
            // Only widgets that redraw alone changed inside: what they hold is laid out again in their
            // own rectangles, nothing else moved.
            foreach (var area in dirtyAreas) area.LayoutInside();
            return;
        }
        var screen = ScreenRect;
        foreach (var c in canvases) if (c.Active && c.LayerName != DefaultLayer) c.Layout(screen);
        popupCanvas.Layout(screen);
    }

    /// <summary>Lays out every canvas, hidden ones included (tests, and pages prepared before they show).</summary>
    public void LayoutAll()
    {
        var screen = ScreenRect;
        foreach (var c in canvases) c.Layout(screen);
        popupCanvas.Layout(screen);
    }

    internal void Draw(SKCanvas canvas, double time)
    {
        DropStripCache();
        DrawLayers(canvas, time, DrawPass.Whole, null);
        DrawCount++;
    }

    /// <summary>The widget whose rectangle is all that changed (see <see cref="MarkDirty(Widget)"/>), or null.</summary>
    internal Widget? RedrawAloneArea => !dirtyAll && dirtyAreas.Count == 1 ? dirtyAreas[0] : null;

    // What lies below a strip drawn alone (its pixels, the strip's own face included) and above it (its
    // drawing, replayed where it meets the strip): kept while frames redraw that strip and nothing else.
    private Widget? stripCached;
    private SKRectI stripCachedArea;
    private SKImage? stripBelow;
    private SKPicture? stripAbove;
    private readonly SKPaint copyPaint = new() { BlendMode = SKBlendMode.Src };

    /// <summary>
    /// Draws a frame whose only change is inside <paramref name="strip"/> (<paramref name="canvas"/> is
    /// clipped to <paramref name="area"/>): what lies below it is copied from the first such frame, its
    /// children are drawn, and what lies above it is replayed.
    /// </summary>
    internal void DrawStrip(SKSurface surface, SKCanvas canvas, Widget strip, SKRectI area, double time)
    {
        if (stripBelow == null || stripAbove == null || !ReferenceEquals(stripCached, strip) || stripCachedArea != area)
        {
            DropStripCache();
            DrawLayers(canvas, time, DrawPass.Below, strip);
            stripBelow = surface.Snapshot(area);
            using (var recorder = new SKPictureRecorder())
            {
                var recording = recorder.BeginRecording(new SKRect(area.Left, area.Top, area.Right, area.Bottom), true);
                DrawLayers(recording, time, DrawPass.Above, strip);
                stripAbove = recorder.EndRecording();
            }
            stripCached = strip;
            stripCachedArea = area;
        }
        else
        {
            canvas.DrawImage(stripBelow, area.Left, area.Top, copyPaint);
        }
        DrawLayers(canvas, time, DrawPass.Inside, strip);
        canvas.DrawPicture(stripAbove);
        drawContext.Begin(DrawPass.Whole, null);
        DrawCount++;
    }

    private void DropStripCache()
    {
        stripCached = null;
        stripBelow?.Dispose();
        stripBelow = null;
        stripAbove?.Dispose();
        stripAbove = null;
    }

    private void DrawLayers(SKCanvas canvas, double time, DrawPass pass, Widget? strip)
    {
        drawContext.Scale = Scale;
        drawContext.Time = time;
        drawContext.Begin(pass, strip);
        canvas.Save();
        var banded = OffsetX > 0;
        if (banded)
        {
            if (pass is DrawPass.Whole or DrawPass.Below)
            {
                // The bands either side of the column are a shade darker than the page, so the column reads as one.
                var column = new SKRect(OffsetX, 0, OffsetX + Width * Scale, PixelHeight);
                canvas.Clear(Theme.Divider);
                canvas.DrawRect(column, columnPaint);
            }
            canvas.Translate(OffsetX, 0);
        }
        canvas.Scale(Scale);
        for (var li = 1; li < layerOrder.Count && !drawContext.Halted; li++)
        {
            var layer = layerOrder[li];
            for (var i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.LayerName == layer && c.Active) DrawCanvas(canvas, c, banded);
            }
        }
        if (popupCanvas.Children.Count > 0) DrawCanvas(canvas, popupCanvas, banded);
        canvas.Restore();
    }

    /// <summary>
    /// Pages stay inside the column (a page sliding in does not show in the bands); a page whose dim
    /// spans the window is clipped to the window instead, so the dim darkens the bands too.
    /// </summary>
    private void DrawCanvas(SKCanvas canvas, Canvas c, bool banded)
    {
        if (!banded)
        {
            c.DrawTree(canvas, drawContext, 1);
            return;
        }
        canvas.Save();
        canvas.ClipRect(c.ReachesWindow ? WindowRect : ScreenRect);
        c.DrawTree(canvas, drawContext, 1);
        canvas.Restore();
    }

    internal void ClearDirty()
    {
        Dirty = false;
        dirtyAll = false;
        dirtyAreas.Clear();
    }

    // ---- widgets that move by themselves ----

    /// <summary>Steps a widget every frame until its <see cref="Widget.Tick"/> returns false.</summary>
    public void RegisterTicker(Widget w)
    {
        if (!tickers.Contains(w)) tickers.Add(w);
    }

    public void UnregisterTicker(Widget w) => tickers.Remove(w);

    /// <summary>Steps self-moving widgets; true while any moved.</summary>
    public int TickerCount => tickers.Count;

    internal bool Tick(float dt)
    {
        var any = false;
        for (var i = tickers.Count - 1; i >= 0; i--)
        {
            if (i >= tickers.Count) continue;
            var w = tickers[i];
            if (w.Root != this || !w.ActiveInHierarchy) { tickers.RemoveAt(i); continue; }
            if (w.Tick(dt)) any = true;
            else if (i < tickers.Count && tickers[i] == w) tickers.RemoveAt(i);
        }
        return any;
    }

    // ---- focus ----

    public void SetFocus(InputField? field)
    {
        MainThread.Check("focus moved");
        FocusVisible = false;
        if (field != null && FocusedControl != null) { FocusedControl = null; MarkDirty(); }
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.OnBlur();
        field?.OnFocus();
        MarkDirty();
        FocusChanged?.Invoke(field);
    }

    /// <summary>Gives keyboard focus to a control (a field loses it); null takes it away.</summary>
    public void SetControlFocus(Widget? control)
    {
        MainThread.Check("focus moved");
        if (control != null) SetFocus(null);
        FocusVisible = control != null;
        if (FocusedControl == control) return;
        FocusedControl = control;
        MarkDirty();
    }

    /// <summary>Moves focus by the keyboard: the ring shows, and a scroll area around the widget brings it into view.</summary>
    public void FocusByKeyboard(Widget target)
    {
        MainThread.Check("focus moved");
        if (target is InputField f) SetFocus(f);
        else if (target is Button || target.TakesKeyFocus) SetControlFocus(target);
        FocusVisible = true;
        for (var p = target.Parent; p != null; p = p.Parent)
        {
            if (p is ScrollArea area) { area.ScrollIntoView(target.Rect); break; }
        }
        MarkDirty();
    }

    internal void OnWidgetDetached(Widget w)
    {
        for (var p = (Widget?)FocusedControl; p != null; p = p.Parent)
        {
            if (p == w) { SetControlFocus(null); break; }
        }
        if (Focused != null)
        {
            for (var p = (Widget?)Focused; p != null; p = p.Parent)
            {
                if (p == w) { SetFocus(null); break; }
            }
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost widget receiving pointer hits at a point in reference units, or null.</summary>
    public Widget? HitTest(Vector2 p)
    {
        // The order of VisibleCanvasesTopFirst without its list: this runs on every pointer move.
        if (popupCanvas.Children.Count > 0 && HitTest(popupCanvas, p) is { } popupHit) return popupHit;
        for (var li = layerOrder.Count - 1; li >= 1; li--)
        {
            var layer = layerOrder[li];
            for (var i = canvases.Count - 1; i >= 0; i--)
            {
                var c = canvases[i];
                if (c.LayerName == layer && c.Active && HitTest(c, p) is { } hit) return hit;
            }
        }
        return null;
    }

    private static Widget? HitTest(Widget w, Vector2 p)
    {
        if (!w.Active) return null;
        if (w is Group { BlocksInput: false }) return null;
        if (w.HasTransform)
        {
            if (!w.LocalTransform().TryInvert(out var inv)) return null;
            var q = inv.MapPoint(p.X, p.Y);
            p = new Vector2(q.X, q.Y);
        }
        if (w.ClipChildren && !w.ContainsPoint(p)) return null;
        var kids = w.Children;
        for (var i = kids.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(kids[i], p);
            if (hit != null) return hit;
        }
        return w.RaycastTarget && w.ContainsPoint(p) ? w : null;
    }

    /// <summary>Every widget of the shown canvases that is active in the hierarchy, in drawing order (bottom first).</summary>
    public List<Widget> VisibleWidgets()
    {
        var list = new List<Widget>();
        var shown = VisibleCanvasesTopFirst();
        for (var i = shown.Count - 1; i >= 0; i--) Collect(shown[i], list, 1, ScreenRect);
        return list;
    }

    private static void Collect(Widget w, List<Widget> list, float alpha, SKRect clip)
    {
        if (!w.Active) return;
        if (w is Group g) alpha *= g.Opacity;
        if (alpha <= 0.002f) return;
        var r = w.Rect;
        // Zero-sized containers still count; anything wholly outside the visible area does not.
        var inside = r.Width <= 0 || r.Height <= 0 ? clip.Contains(r.MidX, r.MidY) || w.Children.Count > 0 : r.IntersectsWith(clip);
        if (inside) list.Add(w);
        if (w.ClipChildren) clip = SKRect.Intersect(clip, r);
        foreach (var c in w.Children) Collect(c, list, alpha, clip);
    }
}
