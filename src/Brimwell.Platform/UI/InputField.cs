/*
 * Keeps a single line of editable text and draws it with its caret, selection and any unfinished
 * IME text. Key, pointer and insert calls move the caret and anchor, and changes to the value go
 * through SetValue, which applies the length limit and raises ValueChanged. Drawing and hit
 * testing share one cached layout from EnsureLayout, which holds the text with the composition
 * spliced in at the caret, so layout indices past the caret are shifted while a composition is
 * open. Draw also updates the horizontal scroll, which IndexAt reads to turn a press into a
 * character index.
 */
using System.Numerics;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>
/// A one-line text field: caret, selection, arrows, Home/End, Backspace/Delete, copy/cut/paste, password
/// masking, IME composition shown in place, Tab to the next field, Enter ends the edit.
/// </summary>
public class InputField : Image
{
    /// <summary>
    /// Follows Password, not Masked, so revealing the text does not change the role.
    /// </summary>
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => Password ? Accessibility.AccessibleRole.PasswordText : Accessibility.AccessibleRole.Entry;

    private string text = "";
    /// <summary>
    /// Caret and anchor are UTF-16 indices into text, from 0 to its length. The caret is the end
    /// that moves and the anchor the end that stays; when they are equal, nothing is selected.
    /// </summary>
    private int caret;
    private int anchor;
    /// <summary>
    /// IME text not yet committed. It appears only in the layout, at the caret, and is not part of
    /// the value or of any event.
    /// </summary>
    private string composition = "";
    private int compositionCursor;
    private bool interactable = true;
    private TextLayout? layout;
    /// <summary>
    /// How far the text is shifted left inside the padding. Draw recomputes it from the caret, so
    /// between draws it matches what was last shown.
    /// </summary>
    private float scrollX;

    public InputField() : this("") { }

    public InputField(string name) : base(name)
    {
        Color = SKColors.White;
        CornerRadius = 20;
        BorderWidth = 3;
        BorderColor = Theme.Divider;
        SizeDelta = new Vector2(800, Theme.FieldHeight);
        LayoutHeight = Theme.FieldHeight;
    }

    /// <summary>
    /// Masked text keeps its length, one mask character for each UTF-16 unit of the value.
    /// </summary>
    public override string? Text => Masked ? new string(MaskChar, text.Length) : text;

    /// <summary>The field's value (not masked).</summary>
    public string Value { get => text; set => SetValue(value, notify: true); }

    public void SetTextWithoutNotify(string value) => SetValue(value, notify: false);

    public string Placeholder { get; set; } = "";

    public bool Password { get; set; }

    /// <summary>A password field shows its text while this is on (the form's show-password switch).</summary>
    public bool Revealed { get => revealed; set { if (revealed != value) { revealed = value; Invalidate(); } } }

    private bool revealed;

    private bool Masked => Password && !revealed;

    /// <summary>What <see cref="Text"/> reports for each character of a password. On screen each is a round dot.</summary>
    public char MaskChar { get; set; } = '•';

    /// <summary>
    /// Stands in for each password character in the layout: the CJK faces draw bullets a whole em wide,
    /// which spreads the dots far apart, so the field lays out a half-width digit and draws a dot on it.
    /// </summary>
    private const char MaskSpacer = '0';

    /// <summary>Radius of a password dot, as a share of the font size.</summary>
    private const float MaskDotRadius = 0.15f;

    /// <summary>Longest value accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public float FontSize { get; set; } = Theme.BodySize;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/> times the root's text scale.</summary>
    public float DrawnFontSize => Root is { } r ? FontSize * r.TextScale : FontSize;

    public SKColor TextColor { get; set; } = Theme.TextColor;

    public SKColor PlaceholderColor { get; set; } = Theme.SecondaryText;

    public SKColor FocusedBorderColor { get; set; } = Theme.Primary;

    public float Padding { get; set; } = 32;

    public override bool Interactable => interactable;

    /// <summary>
    /// Switching this off while the field has focus also gives the focus up, so a disabled field is
    /// not left with a caret.
    /// </summary>
    public bool IsInteractable { get => interactable; set { interactable = value; if (!value && IsFocused) Root?.SetFocus(null); Invalidate(); } }

    public bool IsFocused => Root?.Focused == this;

    public int CaretPosition => caret;

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public string CompositionText => composition;

    /// <summary>
    /// Raised from SetValue once text and caret are already updated, and only when the value
    /// differs from the one before.
    /// </summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when editing ends: Enter, Tab away, a click elsewhere or losing focus.</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised on Enter.</summary>
    public event Action<string>? Submitted;

    /// <summary>
    /// Common path for setting the value. Null becomes empty and anything past the limit is cut:
    /// with a limit of 5, "abcdefg" becomes "abcde". The comparison comes after the cut, so a value
    /// that is trimmed back to the current one raises nothing.
    /// </summary>
    private void SetValue(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        text = value;
        // A shorter value may end before the old caret or anchor, and both are used to slice text.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Invalidate();
        if (notify) Listeners.Raise(ValueChanged, text, "field", this);
    }

    public void Focus() => Root?.SetFocus(this);

    internal void OnFocus()
    {
        caret = anchor = text.Length;
        BlinkStart = Root is { } r ? r.LastTime : 0;
        Invalidate();
    }

    internal void OnBlur()
    {
        // An unfinished composition is dropped, not inserted, so EndEdit carries only committed
        // text.
        composition = "";
        Invalidate();
        Listeners.Raise(EndEdit, text, "field", this);
    }

    /// <summary>
    /// Start of the current blink cycle. Focus, a press and a key reset it, so the caret shows at
    /// once after each of them.
    /// </summary>
    internal double BlinkStart { get; set; }

    protected internal override bool HandlesPress => true;

    protected internal override CursorKind HoverCursor => CursorKind.IBeam;

    protected internal override void OnPointerDown(PointerInfo p)
    {
        if (!EffectiveInteractable) return;
        // OnFocus puts the caret at the end, so focus is taken before the clicked index is stored.
        if (!IsFocused) Focus();
        var idx = IndexAt(p.Position.X);
        caret = anchor = idx;
        BlinkStart = Root?.LastTime ?? 0;
        Invalidate();
    }

    /// <summary>Where the caret stands before character <paramref name="index"/>, from the text's left edge.</summary>
    internal float CaretOffset(int index) => EnsureLayout().CaretX(index);

    private int IndexAt(float x)
    {
        var l = EnsureLayout();
        // Reverses the offset Draw uses. With Rect.Left 100, Padding 32 and scrollX 50, a press at
        // 182 is 100 from the text's left edge. The clamp is needed because the layout may also
        // hold composition characters, giving an index beyond text.
        return Math.Clamp(l.IndexAt(x - Rect.Left - Padding + scrollX), 0, text.Length);
    }

    // ---- editing ----

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
        Invalidate();
    }

    /// <summary>Inserts committed text at the caret, replacing the selection.</summary>
    public void InsertText(string s)
    {
        if (!EffectiveInteractable) return;
        // The field has one line, so line breaks in pasted text are removed before its length is
        // counted.
        s = s.Replace("\r", "").Replace("\n", "");
        var start = SelectionStart;
        var end = SelectionEnd;
        // The selection is about to be replaced, so its characters count as free. With a limit of
        // 10, 8 characters and 3 of them selected, the room is 10 - (8 - 3) = 5.
        var room = CharacterLimit > 0 ? CharacterLimit - (text.Length - (end - start)) : int.MaxValue;
        if (room <= 0) return;
        if (s.Length > room) s = s[..room];
        var next = string.Concat(text.AsSpan(0, start), s, text.AsSpan(end));
        composition = "";
        // Set before SetValue so that ValueChanged listeners already see the caret after the
        // inserted text.
        caret = anchor = start + s.Length;
        SetValue(next, notify: true);
        // SetValue returns early when the selection is replaced by the same text, yet the caret
        // and composition have still changed.
        Invalidate();
    }

    internal void SetComposition(string s, int cursor)
    {
        composition = s ?? "";
        // Stored as given; Draw clamps it to the composition's length.
        compositionCursor = cursor;
        Invalidate();
    }

    /// <summary>Handles a key; returns false for keys it does not use.</summary>
    internal bool HandleKey(Key key, KeyModifiers mods, Func<string> getClipboard, Action<string> setClipboard)
    {
        var shift = (mods & KeyModifiers.Shift) != 0;
        var command = (mods & (KeyModifiers.Control | KeyModifiers.Meta)) != 0;
        BlinkStart = Root?.LastTime ?? 0;
        switch (key)
        {
            case Key.Left:
                // With a selection, a plain arrow only collapses it to the edge on that side: for
                // 2 to 5, Left goes to 2 and Right to 5. With Shift the anchor stays, so the
                // selection grows or shrinks.
                if (!shift && caret != anchor) caret = anchor = SelectionStart;
                else { caret = PrevIndex(caret); if (!shift) anchor = caret; }
                break;
            case Key.Right:
                if (!shift && caret != anchor) caret = anchor = SelectionEnd;
                else { caret = NextIndex(caret); if (!shift) anchor = caret; }
                break;
            case Key.Home:
                caret = 0; if (!shift) anchor = caret;
                break;
            case Key.End:
                caret = text.Length; if (!shift) anchor = caret;
                break;
            case Key.Backspace:
                if (caret != anchor) DeleteSelection();
                else if (caret > 0) { var p = PrevIndex(caret); Remove(p, caret); }
                break;
            case Key.Delete:
                if (caret != anchor) DeleteSelection();
                else if (caret < text.Length) Remove(caret, NextIndex(caret));
                break;
            case Key.A when command:
                SelectAll();
                break;
            case Key.C when command:
                // Tests Password, not Masked, so a password cannot be copied or cut even while it
                // is revealed.
                if (!Password && caret != anchor) setClipboard(text[SelectionStart..SelectionEnd]);
                break;
            case Key.X when command:
                if (!Password && caret != anchor) { setClipboard(text[SelectionStart..SelectionEnd]); DeleteSelection(); }
                break;
            case Key.V when command:
                InsertText(getClipboard());
                break;
            case Key.Enter:
                // Submitted goes out while the field still has focus; giving up focus comes after
                // it.
                Listeners.Raise(Submitted, text, "field", this);
                Root?.SetFocus(null);
                break;
            default:
                // A, C, X and V without Control or Meta end up here too, which leaves them to be
                // handled as typed text.
                return false;
        }
        Invalidate();
        return true;
    }

    /// <summary>
    /// Steps over a surrogate pair as one character, so editing does not split it. In a letter
    /// followed by an emoji (length 3), index 3 goes back to 1, and NextIndex takes 1 to 3.
    /// </summary>
    private int PrevIndex(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? i - 2 : i - 1;

    private int NextIndex(int i) => i >= text.Length ? text.Length : i + 1 < text.Length && char.IsHighSurrogate(text[i]) ? i + 2 : i + 1;

    private void DeleteSelection() => Remove(SelectionStart, SelectionEnd);

    private void Remove(int start, int end)
    {
        if (!EffectiveInteractable || end <= start) return;
        var next = text.Remove(start, end - start);
        caret = anchor = start;
        SetValue(next, notify: true);
    }

    // ---- drawing ----

    private string DisplayText => (Masked ? new string(MaskSpacer, text.Length) : text).Insert(Math.Min(caret, text.Length), composition);

    /// <summary>
    /// The inputs the current layout was built from, compared by EnsureLayout.
    /// </summary>
    private string? builtText, builtComposition;
    private int builtCaret;
    private bool builtMasked;
    private char builtMask;
    private float builtSize;

    /// <summary>
    /// Strings are immutable, so the same reference means the same content, and a new instance
    /// costs at most one needless rebuild. The caret counts only during a composition, because it
    /// decides where that is spliced in. A rebuild disposes the old layout, so callers fetch it
    /// each time instead of keeping it.
    /// </summary>
    private TextLayout EnsureLayout()
    {
        // Rebuilt only when what it shows changed; drawing an unchanged field allocates nothing.
        if (layout != null && ReferenceEquals(builtText, text) && ReferenceEquals(builtComposition, composition) &&
            (composition.Length == 0 || builtCaret == caret) && builtMasked == Masked && builtMask == MaskChar && builtSize == DrawnFontSize) return layout;
        layout?.Dispose();
        layout = TextLayout.Create(DisplayText, DrawnFontSize, FontWeight.Regular, 0, false, 1.2f);
        builtText = text;
        builtComposition = composition;
        builtCaret = caret;
        builtMasked = Masked;
        builtMask = MaskChar;
        builtSize = DrawnFontSize;
        return layout;
    }

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is not InputField f) return;
        // Assigned directly to the field, so copying raises no ValueChanged. Caret, selection and
        // composition are not copied.
        text = f.text; Placeholder = f.Placeholder; Password = f.Password; revealed = f.revealed; MaskChar = f.MaskChar; CharacterLimit = f.CharacterLimit;
        FontSize = f.FontSize; TextColor = f.TextColor; PlaceholderColor = f.PlaceholderColor; FocusedBorderColor = f.FocusedBorderColor;
        Padding = f.Padding; interactable = f.interactable;
    }

    private SKColor restBorder;
    private TextLayout? placeholderLayout;

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        var focused = IsFocused;
        if (!EffectiveInteractable) alpha *= Theme.DisabledOpacity;
        restBorder = BorderColor;
        // The base class draws the border from its own colour, so the focus colour is swapped in
        // just for that call. The BorderColor setter would invalidate the field on each draw.
        if (focused) SetBorderSilently(FocusedBorderColor);
        base.Draw(canvas, ctx, alpha);
        if (focused) SetBorderSilently(restBorder);
        var r = Rect;
        var inner = new SKRect(r.Left + Padding, r.Top, r.Right - Padding, r.Bottom);
        canvas.Save();
        canvas.ClipRect(inner);
        if (text.Length == 0 && composition.Length == 0)
        {
            if (Placeholder.Length > 0)
            {
                if (placeholderLayout == null || placeholderLayout.Text != Placeholder || placeholderLayout.Size != DrawnFontSize)
                {
                    placeholderLayout?.Dispose();
                    placeholderLayout = TextLayout.Create(Placeholder, DrawnFontSize, FontWeight.Regular, 0, false, 1.2f);
                }
                var pl = placeholderLayout;
                if (pl.Blob != null) canvas.DrawText(pl.Blob, inner.Left, r.MidY - pl.Height / 2, ctx.FillOf(PlaceholderColor, alpha));
            }
        }
        var l = EnsureLayout();
        // Caret position in layout indices: with caret 1 and composition "xy" whose cursor is 2,
        // it is 3.
        var caretChars = Math.Min(caret, text.Length) + (composition.Length > 0 ? Math.Clamp(compositionCursor, 0, composition.Length) : 0);
        var caretX = l.CaretX(caretChars);
        // Keep the caret in view.
        if (caretX - scrollX > inner.Width) scrollX = caretX - inner.Width + 4;
        if (caretX - scrollX < 0) scrollX = caretX;
        // Limits the gap after the text's end to 4 units, for instance after deleting. Text 350
        // wide in a 300 space scrolls by at most 54, and text that fits returns to 0.
        if (l.Width - scrollX < inner.Width) scrollX = Math.Max(0, l.Width - inner.Width + 4);
        var x0 = inner.Left - scrollX;
        var y0 = r.MidY - l.Height / 2;
        // Painted before the text so the glyphs stay on top.
        if (focused && caret != anchor)
        {
            var a = l.CaretX(SelectionStart);
            var b = l.CaretX(SelectionEnd);
            canvas.DrawRect(new SKRect(x0 + a, y0, x0 + b, y0 + l.Height), ctx.FillOf(Theme.Primary.WithAlpha(60), alpha));
        }
        if (!Masked)
        {
            if (l.Blob != null) canvas.DrawText(l.Blob, x0, y0, ctx.FillOf(TextColor, alpha));
        }
        else
        {
            var at = Math.Min(caret, text.Length);
            var paint = ctx.FillOf(TextColor, alpha);
            for (var i = 0; i < text.Length; i++)
            {
                // Skips the composition's place in the layout. With 4 characters, caret 2 and a
                // composition of 3, characters 0 and 1 keep their indices while 2 and 3 become 5
                // and 6.
                var k = i < at ? i : i + composition.Length;
                var cx = x0 + (l.CaretX(k) + l.CaretX(k + 1)) / 2;
                canvas.DrawCircle(cx, y0 + l.Height / 2, DrawnFontSize * MaskDotRadius, paint);
            }
            if (composition.Length > 0 && l.Blob != null)
            {
                // The spacer digits are not drawn; only the composition being typed shows as text.
                var a = l.CaretX(at);
                var b = l.CaretX(at + composition.Length);
                canvas.Save();
                canvas.ClipRect(new SKRect(x0 + a, y0, x0 + b, y0 + l.Height));
                canvas.DrawText(l.Blob, x0, y0, paint);
                canvas.Restore();
            }
        }
        // Underlines the composition to set it apart from committed text.
        if (composition.Length > 0)
        {
            var a = l.CaretX(Math.Min(caret, text.Length));
            var b = l.CaretX(Math.Min(caret, text.Length) + composition.Length);
            canvas.DrawLine(x0 + a, y0 + l.Height, x0 + b, y0 + l.Height, ctx.StrokeOf(TextColor, alpha, 3));
        }
        if (focused && caret == anchor && CaretVisible(ctx.Time))
        {
            canvas.DrawRect(SKRect.Create(x0 + caretX - 1.5f, y0, 3, l.Height), ctx.FillOf(Theme.Primary, alpha));
        }
        canvas.Restore();
    }

    internal override void DrawTree(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        base.DrawTree(canvas, ctx, alpha);
        if (ctx.Suppressed) return;
        // Drawn after the base tree, when Draw has restored its clip, so the ring is not cut off
        // at the padding.
        if (Active && Root is { FocusVisible: true } root && root.Focused == this) FocusRing.Draw(canvas, ctx, this, CornerRadius, alpha);
    }

    /// <summary>
    /// Even intervals of 0.53 show the caret and odd ones hide it. From a start of 10, time 10.4 is
    /// interval 0 (shown), 10.6 is 1 (hidden) and 11.1 is 2 (shown).
    /// </summary>
    internal bool CaretVisible(double time) => ((long)Math.Floor((time - BlinkStart) / 0.53)) % 2 == 0;

    private void SetBorderSilently(SKColor c) => SetBorderColorNoInvalidate(c);
}
