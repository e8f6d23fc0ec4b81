using System.Numerics;
using Brimwell.Platform.Hosting;

namespace Brimwell.Platform.UI;

/// <summary>
/// Turns host input events into widget presses, clicks, drags, wheel steps and key strokes. Mouse and
/// touch are one pointer. A press that moves beyond <see cref="DragThreshold"/> becomes a drag of the
/// nearest scrollable ancestor and does not click. Escape is the back key.
/// </summary>
public sealed class UiInput(UiRoot root)
{
    private Widget? pressTarget;
    private Widget? dragTarget;
    private Widget? dragCandidate;
    private bool dragging;
    private bool pointerDown;
    private Vector2 pressPos;
    private Vector2 lastPos;
    private int backPresses;

    /// <summary>
    /// Distance in points (pixels at the display's density) a press may move and still click. In points,
    /// not reference units, so the hand travels the same short way in a small window and a large one.
    /// </summary>
    public float DragThreshold { get; set; } = 8;

    /// <summary><see cref="DragThreshold"/> in reference units for the current window.</summary>
    private float Threshold => DragThreshold * root.PixelDensity / (root.Scale <= 0 ? 1 : root.Scale);

    /// <summary>
    /// Presses of the back key (Escape) handed out in this frame: one a press however long it is held,
    /// the system's key repeat not counted. Escape in a text field leaves the field instead, and with a
    /// drop-down's list open it closes the list; neither counts.
    /// </summary>
    public int BackPresses => backPresses;

    /// <summary>True in a frame with at least one press of the back key.</summary>
    public bool BackPressed => backPresses > 0;

    /// <summary>True while <see cref="KeyDown"/> hands out a key the system repeats because it is held.</summary>
    public bool KeyRepeating { get; private set; }

    public bool PointerIsDown => pointerDown;

    public Vector2 PointerPosition => lastPos;

    /// <summary>A pointer event has come since the start (the pointer position means something).</summary>
    public bool HasPointer { get; private set; }

    /// <summary>
    /// The cursor for a pointer at a point (reference units): that of the widget a press there would go to
    /// (<see cref="Widget.HoverCursor"/>), the arrow over anything else.
    /// </summary>
    public CursorKind CursorAt(Vector2 p)
    {
        for (var w = root.HitTest(p); w != null; w = w.Parent)
        {
            if (w.HandlesPress && w.EffectiveInteractable) return w.HoverCursor;
        }
        return CursorKind.Arrow;
    }

    /// <summary>Keys not used by the focused field (the app's own shortcuts).</summary>
    public event Action<Key, KeyModifiers>? KeyDown;

    internal Func<string> GetClipboard { get; set; } = () => "";

    internal Action<string> SetClipboard { get; set; } = _ => { };

    internal void BeginFrame() => backPresses = 0;

    internal void Handle(in InputEvent e)
    {
        var p = root.Scale <= 0 ? new Vector2(e.X, e.Y) : root.ToReference(e.X, e.Y);
        if (e.Kind is InputKind.PointerDown or InputKind.PointerMove or InputKind.PointerUp) HasPointer = true;
        switch (e.Kind)
        {
            case InputKind.PointerDown: Down(p); break;
            case InputKind.PointerMove: Move(p); break;
            case InputKind.PointerUp: Up(p); break;
            case InputKind.Wheel: Wheel(p, e.WheelDelta); break;
            case InputKind.KeyDown:
                KeyRepeating = e.Repeat;
                try { OnKey(e.Key, e.Modifiers); }
                finally { KeyRepeating = false; }
                break;
            case InputKind.TextInput:
                if (root.Focused is { } f && e.Text != null) f.InsertText(e.Text);
                break;
            case InputKind.TextEditing:
                root.Focused?.SetComposition(e.Text ?? "", e.EditCursor);
                break;
            case InputKind.PointerLeave:
                root.SetHovered(null);
                break;
            case InputKind.FocusLost:
                root.SetHovered(null);
                if (pointerDown) Cancel(p);
                break;
        }
    }

    private void Down(Vector2 p)
    {
        if (pointerDown) Cancel(lastPos);
        pointerDown = true;
        root.SetHovered(null);
        pressPos = lastPos = p;
        dragging = false;
        var hit = root.HitTest(p);
        pressTarget = null;
        dragCandidate = null;
        for (var w = hit; w != null; w = w.Parent)
        {
            if (pressTarget == null && w.HandlesPress && w.EffectiveInteractable) pressTarget = w;
            if (dragCandidate == null && w.HandlesDrag && (w is not Slider || w == pressTarget)) dragCandidate = w;
            if (pressTarget != null && dragCandidate != null) break;
        }
        // A press anywhere but the focused field ends its edit; the pointer takes over from the keyboard.
        if (root.Focused != null && pressTarget != root.Focused) root.SetFocus(null);
        if (root.FocusedControl != null) root.SetControlFocus(null);
        var info = new PointerInfo(p, p, Vector2.Zero);
        pressTarget?.OnPointerDown(info);
        if (dragCandidate != null && dragCandidate != pressTarget) dragCandidate.OnPointerDown(info);
        if (dragCandidate != null && dragCandidate.DragsImmediately && dragCandidate == pressTarget) BeginDrag(p);
        root.MarkDirty();
    }

    private void BeginDrag(Vector2 p)
    {
        dragging = true;
        dragTarget = dragCandidate;
        if (pressTarget != null && pressTarget != dragTarget)
        {
            // The press becomes a scroll: the button under it lets go without clicking.
            pressTarget.OnPointerUp(new PointerInfo(p, pressPos, Vector2.Zero, false));
            pressTarget = null;
        }
        dragTarget?.OnBeginDrag(new PointerInfo(p, pressPos, p - pressPos));
    }

    private void Move(Vector2 p)
    {
        var delta = p - lastPos;
        lastPos = p;
        if (!pointerDown)
        {
            // A mouse over the window: the control a press would go to shows its hover state.
            Button? over = null;
            for (var w = root.HitTest(p); w != null; w = w.Parent)
            {
                if (w.HandlesPress && w.EffectiveInteractable)
                {
                    over = w as Button;
                    break;
                }
            }
            root.SetHovered(over);
            return;
        }
        if (!dragging && dragCandidate != null && Vector2.Distance(p, pressPos) > Threshold)
        {
            BeginDrag(p);
            delta = p - pressPos;
        }
        if (dragging) dragTarget?.OnDrag(new PointerInfo(p, pressPos, delta));
        else if (pressTarget != null && Vector2.Distance(p, pressPos) > Threshold * 4 && !pressTarget.ContainsPoint(p))
        {
            // Dragged off a button with nothing to scroll: cancel the press.
            pressTarget.OnPointerUp(new PointerInfo(p, pressPos, Vector2.Zero, false));
            pressTarget = null;
        }
    }

    private void Up(Vector2 p)
    {
        if (!pointerDown) return;
        Move(p);
        pointerDown = false;
        var info = new PointerInfo(p, pressPos, Vector2.Zero);
        if (dragging)
        {
            dragTarget?.OnEndDrag(info);
            if (dragTarget == pressTarget) pressTarget?.OnPointerUp(info);
        }
        else
        {
            var target = pressTarget;
            var inside = target != null && target.ContainsPoint(p);
            target?.OnPointerUp(info with { Inside = inside });
            if (dragCandidate != null && dragCandidate != target) dragCandidate.OnPointerUp(info);
            if (target != null && inside && target.EffectiveInteractable && target.ActiveInHierarchy) target.OnClick(info);
        }
        pressTarget = dragTarget = dragCandidate = null;
        dragging = false;
        root.MarkDirty();
    }

    private void Cancel(Vector2 p)
    {
        var info = new PointerInfo(p, pressPos, Vector2.Zero, false);
        if (dragging) dragTarget?.OnEndDrag(info);
        pressTarget?.OnPointerUp(info);
        pressTarget = dragTarget = dragCandidate = null;
        pointerDown = dragging = false;
        root.MarkDirty();
    }

    private void Wheel(Vector2 p, float delta)
    {
        for (var w = root.HitTest(p); w != null; w = w.Parent)
        {
            if (w.OnWheel(delta)) { root.MarkDirty(); return; }
        }
    }

    private void OnKey(Key key, KeyModifiers mods)
    {
        var shift = (mods & KeyModifiers.Shift) != 0;
        if (root.OpenDropdown is { } open)
        {
            // An open list takes the keys; Escape closes it rather than going back.
            if (key == Hosting.Key.Escape) { open.Close(); return; }
            if (open.HandlePopupKey(key)) return;
        }
        if (key == Hosting.Key.Escape)
        {
            if (KeyRepeating) return;
            if (root.Focused is not null)
            {
                // Escape leaves the field, not the page.
                root.SetFocus(null);
                root.MarkDirty();
                return;
            }
            backPresses++;
        }
        if (key == Hosting.Key.Tab && (mods & (KeyModifiers.Control | KeyModifiers.Alt | KeyModifiers.Meta)) == 0)
        {
            FocusNext((Widget?)root.Focused ?? root.FocusedControl, shift);
            return;
        }
        if (root.Focused is { } f)
        {
            if (f.HandleKey(key, mods, GetClipboard, SetClipboard)) return;
        }
        else if (root.FocusedControl is { } c && c.ActiveInHierarchy && c.EffectiveInteractable)
        {
            if (c.HandleKey(key, mods)) { root.MarkDirty(); return; }
        }
        KeyDown?.Invoke(key, mods);
    }

    private static void CollectStops(Widget w, List<Widget> into)
    {
        if (!w.Active || w is Group { Opacity: <= 0.002f }) return;
        if (w is InputField f && f.EffectiveInteractable) into.Add(f);
        else if (w.TakesKeyFocus && w.EffectiveInteractable) into.Add(w);
        if (!w.TabOrderByPlace)
        {
            foreach (var c in w.Children) CollectStops(c, into);
            return;
        }
        // Recycled cells sit in the tree in pool order, not the order they show: take them as placed.
        var kids = w.Children.Where(c => c.Active).OrderBy(c => c.Rect.Top).ThenBy(c => c.Rect.Left).ToList();
        foreach (var c in kids) CollectStops(c, into);
    }

    /// <summary>
    /// Moves focus to the next (or previous) field or tab-stop control of the shown pages, in tree order
    /// (reading order when pages are built top to bottom), scrolled out of view or not.
    /// </summary>
    public void FocusNext(Widget? from, bool backwards)
    {
        var stops = new List<Widget>();
        var shown = root.VisibleCanvasesTopFirst();
        shown.Reverse();
        foreach (var canvas in shown.OrderBy(c => c.TabGroup)) CollectStops(canvas, stops);
        if (stops.Count == 0) return;
        var i = from == null ? -1 : stops.IndexOf(from);
        var next = backwards ? (i <= 0 ? stops.Count - 1 : i - 1) : (i + 1) % stops.Count;
        root.FocusByKeyboard(stops[next]);
    }
}
