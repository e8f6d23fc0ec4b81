using System.Numerics;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>
/// Raises a widget's event, logging a listener that throws. The widget's kind and name are joined into
/// the message only then: scroll areas and sliders raise on every frame they move.
/// </summary>
internal static class Listeners
{
    public static void Raise(Action? a, string kind, Widget source)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Error($"{kind} {source.Name} listener failed: {e}"); }
    }

    public static void Raise<T>(Action<T>? a, T value, string kind, Widget source)
    {
        if (a == null) return;
        try { a(value); } catch (Exception e) { Log.Error($"{kind} {source.Name} listener failed: {e}"); }
    }
}

public enum ButtonStyle
{
    /// <summary>Filled primary with white text.</summary>
    Primary,
    /// <summary>Outlined primary with primary text.</summary>
    Secondary,
    /// <summary>No background: icon buttons, cells, tabs.</summary>
    Plain,
}

/// <summary>
/// A pressable image with normal, pressed and disabled looks. A press that turns into a drag
/// (scrolling the list under it) does not click.
/// </summary>
public class Button : Image
{
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => Accessibility.AccessibleRole.Button;

    private bool interactable = true;
    private bool pressed;

    public Button() : this("") { }

    public Button(string name) : base(name) { }

    public override bool Interactable => interactable;

    public void SetInteractable(bool value)
    {
        if (interactable == value) return;
        interactable = value;
        Invalidate();
    }

    public bool IsInteractable { get => interactable; set => SetInteractable(value); }

    public SKColor NormalColor { get; set; } = SKColors.White;

    public SKColor PressedColor { get; set; } = new(0xE0, 0xE4, 0xE2);

    /// <summary>Opacity of the whole button while not interactable.</summary>
    public float DisabledOpacity { get; set; } = Theme.DisabledOpacity;

    public bool IsPressed => pressed;

    /// <summary>Tab stops here (forms); the focused control takes Space and Enter and shows the focus ring.</summary>
    public bool TabStop { get; set; }

    public bool IsKeyFocused => Root is { } r && r.FocusedControl == this;

    protected internal override bool TakesKeyFocus => TabStop;

    /// <summary>A key while this control has keyboard focus; false passes it on to the app. Space and Enter click.</summary>
    protected internal override bool HandleKey(Key key, KeyModifiers mods)
    {
        if (mods != KeyModifiers.None || key is not (Key.Space or Key.Enter)) return false;
        Click();
        return true;
    }

    /// <summary>Raised on every click; add and remove listeners with += and -=.</summary>
    public event Action? Clicked;

    public void AddListener(Action a) => Clicked += a;

    public void RemoveListener(Action a) => Clicked -= a;

    public void RemoveAllListeners() => Clicked = null;

    /// <summary>The first label inside the button.</summary>
    public Label? Label => FindFirst<Label>();

    /// <summary>Clicks as if tapped (keyboard activation, tests).</summary>
    public void Click()
    {
        if (!EffectiveInteractable) return;
        OnClicked();
        Listeners.Raise(Clicked, "button", this);
    }

    protected virtual void OnClicked() { }

    /// <summary>A click does something: a listener, or the control's own action (toggles, drop-downs).</summary>
    protected virtual bool ClickHasEffect => Clicked != null;

    protected internal override CursorKind HoverCursor => ClickHasEffect ? CursorKind.Hand : CursorKind.Arrow;

    protected internal override bool HandlesPress => true;

    protected internal override void OnPointerDown(PointerInfo p) { pressed = true; Invalidate(); }

    protected internal override void OnPointerUp(PointerInfo p) { pressed = false; Invalidate(); }

    protected internal override void OnClick(PointerInfo p) => Click();

    internal override void DrawTree(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        base.DrawTree(canvas, ctx, EffectiveInteractable || !Active ? alpha : alpha * DisabledOpacity);
        if (ctx.Suppressed) return;
        if (Active && Root is { FocusVisible: true } root && root.FocusedControl == this) FocusRing.Draw(canvas, ctx, this, CornerRadius, alpha);
    }

    protected override SKColor CurrentColor =>
        !EffectiveInteractable ? NormalColor : pressed ? PressedColor : IsHovered ? HoverColor(NormalColor, BorderWidth > 0)
        : hoverFade > 0 ? Mix(NormalColor, HoverColor(NormalColor, BorderWidth > 0), hoverFade) : NormalColor;

    /// <summary>Seconds the hover face takes to go once the mouse has left (it comes at once).</summary>
    public const float HoverFadeOut = 0.1f;

    // 1 as the mouse leaves, down to 0 over HoverFadeOut: how much of the hover face still shows.
    private float hoverFade;

    /// <summary>The mouse has left: the hover face fades out, a widget step each frame until it has gone.</summary>
    internal void HoverLeft()
    {
        if (!EffectiveInteractable || pressed) return;
        if (Root is { ReduceMotion: true })
        {
            Invalidate();
            return;
        }
        hoverFade = 1;
        Root?.RegisterTicker(this);
        Invalidate();
    }

    protected internal override bool Tick(float dt)
    {
        if (hoverFade <= 0 || IsHovered)
        {
            hoverFade = 0;
            return false;
        }
        hoverFade = Math.Max(0, hoverFade - dt / HoverFadeOut);
        Invalidate();
        return hoverFade > 0;
    }

    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t), (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t), (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>True while a mouse (not pressed) is over this control.</summary>
    public bool IsHovered => Root is { } r && ReferenceEquals(r.Hovered, this);

    /// <summary>
    /// The face under a mouse: a filled button 8 % lighter, an outlined one with a 6 % primary tint, a
    /// clear one (rows, icon buttons) a 4 % black tint.
    /// </summary>
    public static SKColor HoverColor(SKColor normal, bool outlined)
    {
        if (normal.Alpha == 0) return new SKColor(0, 0, 0, 10);
        if (outlined) return Blend(normal, Theme.Primary, 0.06f);
        normal.ToHsl(out var h, out var s, out var l);
        return SKColor.FromHsl(h, s, Math.Min(100, l + 8), normal.Alpha);
    }

    private static SKColor Blend(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), a.Alpha);

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is not Button b) return;
        interactable = b.interactable;
        TabStop = b.TabStop;
        NormalColor = b.NormalColor;
        PressedColor = b.PressedColor;
        DisabledOpacity = b.DisabledOpacity;
    }

    /// <summary>A house-style button with a centred label.</summary>
    public static Button Create(string name, string text, ButtonStyle style = ButtonStyle.Primary, float width = 400, float height = Theme.ButtonHeight)
    {
        // A filled or outlined button is a control of its page: Tab reaches it.
        var b = new Button(name) { TabStop = style != ButtonStyle.Plain };
        b.SizeDelta = new Vector2(width, height);
        b.LayoutHeight = height;
        b.CornerRadius = Theme.ButtonRadius;
        switch (style)
        {
            case ButtonStyle.Primary:
                b.NormalColor = Theme.Primary;
                b.PressedColor = Theme.PrimaryDark;
                break;
            case ButtonStyle.Secondary:
                b.NormalColor = SKColors.White;
                b.PressedColor = Theme.PressedLight;
                b.BorderColor = Theme.Primary;
                b.BorderWidth = 3;
                break;
            default:
                b.NormalColor = SKColors.Transparent;
                b.PressedColor = new SKColor(0, 0, 0, 20);
                break;
        }
        var label = new Label(name + "Text", text)
        {
            FontSize = Theme.ButtonTextSize,
            Weight = FontWeight.Medium,
            Alignment = TextAlign.Center,
            Wrap = false,
            Color = style == ButtonStyle.Primary ? SKColors.White : Theme.Primary,
        };
        label.Stretch();
        b.Add(label);
        return b;
    }

}

/// <summary>An on/off switch shown as a check box; listeners of <see cref="ValueChanged"/> can be removed.</summary>
public class Toggle : Button
{
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => DrawCheckBox && Graphic == null ? Accessibility.AccessibleRole.CheckBox : Accessibility.AccessibleRole.ToggleButton;

    private bool isOn;

    public Toggle() : this("") { }

    public Toggle(string name) : base(name)
    {
        NormalColor = SKColors.Transparent;
        PressedColor = new SKColor(0, 0, 0, 20);
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Invalidate();
            SyncGraphic();
            Listeners.Raise(ValueChanged, value, "toggle", this);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        SyncGraphic();
        Invalidate();
    }

    public event Action<bool>? ValueChanged;

    public void RemoveAllValueListeners() => ValueChanged = null;

    /// <summary>Space switches a focused toggle; Enter goes on to the app (a form submits).</summary>
    protected internal override bool HandleKey(Key key, KeyModifiers mods)
    {
        if (mods != KeyModifiers.None || key != Key.Space) return false;
        Click();
        return true;
    }

    /// <summary>Optional widget shown only while on (replaces the drawn check box).</summary>
    public Widget? Graphic { get; set; }

    /// <summary>Draws the built-in check box at the left.</summary>
    public bool DrawCheckBox { get; set; } = true;

    public override string Kind => "Toggle";

    protected override void OnClicked() => IsOn = !IsOn;

    protected override bool ClickHasEffect => true;

    private void SyncGraphic()
    {
        if (Graphic != null) Graphic.Active = isOn;
    }

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is Toggle t) { isOn = t.isOn; DrawCheckBox = t.DrawCheckBox; }
    }

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        base.Draw(canvas, ctx, alpha);
        if (!DrawCheckBox || Graphic != null) return;
        var r = Rect;
        var s = Math.Min(64, r.Height - 8);
        var box = SKRect.Create(r.Left + 8, r.MidY - s / 2, s, s);
        if (isOn)
        {
            canvas.DrawRoundRect(box, 12, 12, ctx.FillOf(Theme.Primary, alpha));
            Icons.Draw(canvas, IconKind.Tick, box, SKColors.White, alpha, ctx);
        }
        else
        {
            box.Inflate(-2, -2);
            canvas.DrawRoundRect(box, 12, 12, ctx.StrokeOf(Theme.SecondaryText, alpha, 4));
        }
    }
}

/// <summary>The keyboard focus mark: primary, 4 wide, 6 outside the control's edge, following its corners.</summary>
internal static class FocusRing
{
    public const float Width = 4;
    public const float Gap = 6;

    public static void Draw(SKCanvas canvas, DrawContext ctx, Widget w, float cornerRadius, float alpha)
    {
        var r = w.Rect;
        if (w.HasTransform)
        {
            canvas.Save();
            canvas.Concat(w.LocalTransform());
        }
        var ring = r;
        ring.Inflate(Gap + Width / 2, Gap + Width / 2);
        var radius = cornerRadius > 0 ? cornerRadius + Gap + Width / 2 : 0;
        // A side that would be cut (by a clipping list, a strip or the window's edge) is drawn inside the
        // control instead, so the ring is always whole.
        if (!w.HasTransform && VisibleArea(w) is { } area)
        {
            var inner = area;
            inner.Inflate(-Width / 2, -Width / 2);
            var moved = new SKRect(Math.Max(ring.Left, inner.Left), Math.Max(ring.Top, inner.Top), Math.Min(ring.Right, inner.Right), Math.Min(ring.Bottom, inner.Bottom));
            if (moved != ring && moved.Width > Width && moved.Height > Width)
            {
                ring = moved;
                radius = Math.Max(0, cornerRadius);
            }
        }
        canvas.DrawRoundRect(ring, radius, radius, ctx.StrokeOf(Theme.Primary, alpha, Width));
        if (w.HasTransform) canvas.Restore();
    }

    /// <summary>
    /// The part of the window a widget's drawing can show in: the page's column or the window, cut by
    /// every ancestor that clips its children; null off the tree or under a rotated or scaled ancestor.
    /// </summary>
    internal static SKRect? VisibleArea(Widget w)
    {
        var top = w;
        while (top.Parent != null) top = top.Parent;
        if (top is not Canvas { Owner: { } root } canvas) return null;
        // A banded window shows a page in its column unless the page reaches across the window.
        var area = canvas.ReachesWindow ? root.WindowRect : root.ScreenRect;
        for (var p = w.Parent; p != null; p = p.Parent)
        {
            if (p.HasTransform) return null;
            if (p.ClipChildren) area.Intersect(p.Rect);
        }
        return area;
    }
}

/// <summary>A horizontal slider: drag or click to set a value between <see cref="Min"/> and <see cref="Max"/>.</summary>
public class Slider : Widget
{
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => Accessibility.AccessibleRole.Slider;

    private float min, max = 1, value;
    private bool wholeNumbers;
    private bool interactable = true;
    private bool dragging;

    public Slider() : this("") { }

    public Slider(string name) : base(name) => RaycastTarget = true;

    public float Min { get => min; set { min = value; SetValueWithoutNotify(this.value); } }

    public float Max { get => max; set { max = value; SetValueWithoutNotify(this.value); } }

    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; SetValueWithoutNotify(this.value); } }

    public float Value { get => value; set => Set(value, notify: true); }

    /// <summary>Value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => max > min ? (value - min) / (max - min) : 0;
        set => Value = min + Math.Clamp(value, 0, 1) * (max - min);
    }

    public override bool Interactable => interactable;

    public bool IsInteractable { get => interactable; set { interactable = value; Invalidate(); } }

    public bool IsDragging => dragging;

    public SKColor TrackColor { get; set; } = Theme.Divider;

    public SKColor FillColor { get; set; } = Theme.Primary;

    public SKColor ThumbColor { get; set; } = Theme.Primary;

    public float TrackHeight { get; set; } = 12;

    public float ThumbSize { get; set; } = 44;

    public event Action<float>? ValueChanged;

    /// <summary>Tab stops here; focused, the arrows step the value and Home and End go to its ends.</summary>
    public bool TabStop { get; set; }

    protected internal override bool TakesKeyFocus => TabStop;

    /// <summary>What an arrow key moves; 0: one for whole numbers, a twentieth of the range otherwise.</summary>
    public float KeyStep { get; set; }

    /// <summary>The value in words, for screen readers (a time, a percentage); empty when unset.</summary>
    public Func<float, string>? ValueText { get; set; }

    public bool IsKeyFocused => Root is { } r && r.FocusedControl == this;

    /// <summary>Left and Down step back, Right and Up forward, Home and End go to the ends; with a modifier they pass on.</summary>
    protected internal override bool HandleKey(Key key, KeyModifiers mods)
    {
        if (mods != KeyModifiers.None) return false;
        var step = KeyStep > 0 ? KeyStep : wholeNumbers ? 1 : Math.Abs(max - min) / 20;
        switch (key)
        {
            case Key.Left or Key.Down: StepBy(-step); return true;
            case Key.Right or Key.Up: StepBy(step); return true;
            case Key.Home: Value = Math.Min(min, max); return true;
            case Key.End: Value = Math.Max(min, max); return true;
            default: return false;
        }
    }

    /// <summary>An arrow key's step; a subclass may move what the value shows instead (a player's position).</summary>
    protected virtual void StepBy(float delta) => Value = value + delta;

    public event Action? PointerDown;

    public event Action? PointerUp;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        Invalidate();
        if (notify) Listeners.Raise(ValueChanged, v, "slider", this);
    }

    protected internal override bool HandlesPress => true;

    protected internal override CursorKind HoverCursor => CursorKind.Hand;

    protected internal override bool HandlesDrag => true;

    protected internal override bool DragsImmediately => true;

    private void SetFromPointer(Vector2 p)
    {
        var r = Rect;
        var usable = r.Width - ThumbSize;
        if (usable <= 0) return;
        NormalizedValue = (p.X - r.Left - ThumbSize / 2) / usable;
    }

    protected internal override void OnPointerDown(PointerInfo p)
    {
        Listeners.Raise(PointerDown, "slider", this);
        SetFromPointer(p.Position);
    }

    protected internal override void OnPointerUp(PointerInfo p)
    {
        dragging = false;
        Listeners.Raise(PointerUp, "slider", this);
    }

    protected internal override void OnBeginDrag(PointerInfo p) { dragging = true; SetFromPointer(p.Position); }

    protected internal override void OnDrag(PointerInfo p) => SetFromPointer(p.Position);

    protected internal override void OnEndDrag(PointerInfo p) => dragging = false;

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is not Slider s) return;
        min = s.min; max = s.max; value = s.value; wholeNumbers = s.wholeNumbers; interactable = s.interactable;
        TabStop = s.TabStop; KeyStep = s.KeyStep; ValueText = s.ValueText;
        TrackColor = s.TrackColor; FillColor = s.FillColor; ThumbColor = s.ThumbColor; TrackHeight = s.TrackHeight; ThumbSize = s.ThumbSize;
    }

    internal override void DrawTree(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        base.DrawTree(canvas, ctx, alpha);
        if (Active && Root is { FocusVisible: true } root && root.FocusedControl == this) FocusRing.Draw(canvas, ctx, this, Rect.Height / 2, alpha);
    }

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        var r = Rect;
        if (!EffectiveInteractable) alpha *= Theme.DisabledOpacity;
        var track = SKRect.Create(r.Left + ThumbSize / 2, r.MidY - TrackHeight / 2, Math.Max(0, r.Width - ThumbSize), TrackHeight);
        canvas.DrawRoundRect(track, TrackHeight / 2, TrackHeight / 2, ctx.FillOf(TrackColor, alpha));
        var x = track.Left + track.Width * NormalizedValue;
        var fill = new SKRect(track.Left, track.Top, x, track.Bottom);
        canvas.DrawRoundRect(fill, TrackHeight / 2, TrackHeight / 2, ctx.FillOf(FillColor, alpha));
        canvas.DrawCircle(x, r.MidY, ThumbSize / 2, ctx.FillOf(ThumbColor, alpha));
    }
}
