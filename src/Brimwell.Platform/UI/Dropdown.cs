/*
 * Keeps a list of option strings and a chosen index, shows the chosen text in a caption, and
 * builds its popup list anew at each opening. Writes to Value, closed-state keys and the wheel go
 * through Set, which clamps the index, refreshes the caption and raises ValueChanged only when the
 * index really changes. Open hangs a full-size blocker and a scroll area on the root's popup
 * canvas and registers this drop-down as root.OpenDropdown; Close undoes both. While the list is
 * open, highlight moves separately from value, and choosing a row closes the list before Value is
 * assigned.
 */
using System.Numerics;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>A button showing the chosen option; a click opens a popup list of the options.</summary>
public class Dropdown : Button
{
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => Accessibility.AccessibleRole.ComboBox;

    private readonly List<string> options = [];
    /// <summary>
    /// Index into options. It is 0 for an empty list too, which is why SelectedText checks the
    /// range before indexing.
    /// </summary>
    private int value;
    private Label caption;

    public Dropdown() : this("") { }

    public Dropdown(string name) : base(name)
    {
        NormalColor = SKColors.White;
        PressedColor = Theme.Divider;
        BorderColor = Theme.Divider;
        BorderWidth = 3;
        CornerRadius = 20;
        SizeDelta = new Vector2(600, Theme.FieldHeight);
        LayoutHeight = Theme.FieldHeight;
        caption = new Label(name + "Label") { Wrap = false, Alignment = TextAlign.Left };
        caption.Stretch(32, 0, 96, 0);
        Add(caption);
    }

    public IReadOnlyList<string> Options => options;

    public void SetOptions(IEnumerable<string> items)
    {
        options.Clear();
        options.AddRange(items);
        // The inner Max keeps the upper bound at 0 for an empty list, because Math.Clamp throws
        // when the maximum is below the minimum. With value 4 and three new options, value becomes
        // 2, and ValueChanged is not raised.
        value = Math.Clamp(value, 0, Math.Max(0, options.Count - 1));
        Sync();
    }

    public void ClearOptions() => SetOptions([]);

    public int Value { get => value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public string? SelectedText => value >= 0 && value < options.Count ? options[value] : null;

    public event Action<int>? ValueChanged;

    public bool IsOpen => popup != null;

    public float ItemHeight { get; set; } = 120;

    /// <summary>
    /// Non-null exactly while the list is open; clicks, the wheel, Open and Close all branch on it.
    /// </summary>
    private Widget? popup;

    private void Set(int v, bool notify)
    {
        if (options.Count == 0) v = 0;
        else v = Math.Clamp(v, 0, options.Count - 1);
        // Compared after clamping: with three options and value 2, assigning 9 only refreshes the
        // caption and raises nothing.
        if (v == value) { Sync(); return; }
        value = v;
        // The field and caption are updated before listeners run, so a handler that reads Value or
        // SelectedText sees the new choice.
        Sync();
        if (notify) Listeners.Raise(ValueChanged, v, "drop-down", this);
    }

    /// <summary>Shown in the secondary colour while the chosen option's text is empty.</summary>
    public string Placeholder { get; set; } = "";

    private void Sync()
    {
        var text = SelectedText ?? "";
        var empty = text.Length == 0;
        caption.SetText(empty ? Placeholder : text);
        caption.Color = empty ? Theme.SecondaryText : Theme.TextColor;
    }

    private readonly List<Button> items = [];
    private int highlight;

    /// <summary>The option the keyboard points at in the open list.</summary>
    public int Highlight => highlight;

    /// <summary>Focused and closed: Space, Enter or Alt+Down open the list; Up and Down step through the options.</summary>
    protected internal override bool HandleKey(Key key, KeyModifiers mods)
    {
        switch (key)
        {
            case Key.Space or Key.Enter when mods == KeyModifiers.None:
            case Key.Down when mods == KeyModifiers.Alt:
                Open();
                return true;
            case Key.Up when mods == KeyModifiers.None:
                // At either end of the options the key changes nothing but still counts as
                // handled.
                if (value > 0) Value = value - 1;
                return true;
            case Key.Down when mods == KeyModifiers.None:
                if (value < options.Count - 1) Value = value + 1;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Open: Up and Down move through the list, Enter or Space choose, Tab closes it.</summary>
    internal bool HandlePopupKey(Key key)
    {
        // Tab alone returns false, after closing the list; keys without a case of their own return
        // true and do nothing.
        switch (key)
        {
            case Key.Up:
                SetHighlight(highlight - 1);
                return true;
            case Key.Down:
                SetHighlight(highlight + 1);
                return true;
            case Key.Home:
                SetHighlight(0);
                return true;
            case Key.End:
                SetHighlight(options.Count - 1);
                return true;
            case Key.Enter or Key.Space:
                var chosen = highlight;
                // Closing first means that ValueChanged handlers run with IsOpen already false.
                Close();
                Value = chosen;
                return true;
            case Key.Tab:
                Close();
                return false;
            default:
                return true;
        }
    }

    private void SetHighlight(int index)
    {
        if (options.Count == 0) return;
        // Moving past either end stays on the end row instead of wrapping round.
        highlight = Math.Clamp(index, 0, options.Count - 1);
        for (var i = 0; i < items.Count; i++)
        {
            // Highlight shows as the row's background, while the chosen option shows as text
            // colour, so both can be seen on different rows.
            items[i].NormalColor = i == highlight ? Theme.Primary.WithAlpha(36) : SKColors.Transparent;
            if (items[i].Label is { } l) l.Color = i == value ? Theme.Primary : options[i].Length == 0 ? Theme.SecondaryText : Theme.TextColor;
        }
        if (items.Count > highlight && popup?.Find<ScrollArea>(Name + "List") is { } list) list.ScrollIntoView(items[highlight].Rect, 0);
        Invalidate();
    }

    /// <summary>The wheel steps through the options of a focused, closed drop-down; otherwise it scrolls the page.</summary>
    protected internal override bool OnWheel(float delta)
    {
        if (popup != null || !IsKeyFocused || delta == 0) return false;
        // A positive delta moves towards the first option: value 2 becomes 1. The wheel is
        // consumed even at the ends.
        Value = Math.Clamp(value + (delta > 0 ? -1 : 1), 0, Math.Max(0, options.Count - 1));
        return true;
    }

    protected override bool ClickHasEffect => true;

    protected override void OnClicked()
    {
        if (popup != null) Close();
        else Open();
    }

    public void Open()
    {
        var root = Root;
        if (root == null || popup != null) return;
        var host = new Group(Name + "Popup");
        host.Stretch();
        var blocker = new Button(Name + "Blocker") { NormalColor = new SKColor(0, 0, 0, 30), PressedColor = new SKColor(0, 0, 0, 30) };
        blocker.Stretch();
        blocker.Clicked += Close;
        host.Add(blocker);
        var r = Rect;
        // The 16 is the column's top and bottom padding. Three options at 120 need 376; ten need
        // 1216, which a root 1600 high caps at 960.
        var listH = Math.Min(options.Count * ItemHeight + 16, root.Height * 0.6f);
        var below = r.Bottom + listH < root.Height;
        // With that 376 list, a button from 1400 to 1500 would push it to 1876, beyond 1600, so it
        // goes above, at 1400 - 4 - 376 = 1020.
        var top = below ? r.Bottom + 4 : r.Top - 4 - listH;
        var area = new ScrollArea(Name + "List");
        area.Place(0, 1, r.Width, listH, r.Left, -top);
        var card = new Image(Name + "Card") { Color = SKColors.White, CornerRadius = 20, Shadow = true };
        card.Stretch();
        card.IgnoreLayout = true;
        area.Add(card);
        var col = new LayoutGroup(Name + "Items") { PaddingTop = 8, PaddingBottom = 8 };
        items.Clear();
        col.DockTop(0);
        area.Content = col;
        for (var i = 0; i < options.Count; i++)
        {
            // The click lambda needs its own copy: a for loop's variable is shared by its
            // iterations, so capturing i would give every row the final count.
            var index = i;
            // An empty option (choosing nothing) reads as the placeholder in the list.
            var item = Button.Create($"{Name}Item{i}", options[i].Length > 0 ? options[i] : Placeholder, ButtonStyle.Plain, r.Width, ItemHeight);
            item.CornerRadius = 0;
            var l = item.Label!;
            l.Alignment = TextAlign.Left;
            l.Weight = FontWeight.Regular;
            l.FontSize = Theme.BodySize;
            l.Color = i == value ? Theme.Primary : Theme.TextColor;
            l.Stretch(32, 0, 32, 0);
            item.Clicked += () => { Close(); Value = index; };
            col.Add(item);
            items.Add(item);
        }
        host.Add(area);
        root.PopupCanvas.Add(host);
        popup = host;
        root.OpenDropdown = this;
        root.Layout();
        // Must follow both the popup assignment and the layout, since SetHighlight finds the
        // scroll area through popup and scrolls by the row's Rect.
        SetHighlight(value);
        root.MarkDirty();
    }

    public void Close()
    {
        if (popup == null) return;
        var root = Root;
        popup.RemoveFromParent();
        popup = null;
        items.Clear();
        // Cleared only if it still points here, so another drop-down's registration survives.
        if (root != null && root.OpenDropdown == this) root.OpenDropdown = null;
        Invalidate();
    }

    protected internal override void OnActiveChanged(bool nowActive)
    {
        // The popup hangs on the root's canvas, not under this widget, so it has to be removed
        // explicitly.
        if (!nowActive) Close();
    }

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is not Dropdown d) return;
        options.Clear();
        // Copies the elements, so the two widgets' lists can change independently. Popup, rows and
        // highlight are not taken over here.
        options.AddRange(d.options);
        value = d.value;
        ItemHeight = d.ItemHeight;
        Placeholder = d.Placeholder;
    }

    protected override void OnCloned(Widget source)
    {
        base.OnCloned(source);
        // Sync writes through this field, so it is pointed at the label matching the source's
        // caption; without such a label the current one stays.
        caption = Counterpart(source, ((Dropdown)source).caption) as Label ?? caption;
    }

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        base.Draw(canvas, ctx, alpha);
        var r = Rect;
        // The box spans 88 to 32 units from the right edge, within the 96 reserved by the
        // caption's Stretch call.
        Icons.Draw(canvas, IconKind.ChevronDown, SKRect.Create(r.Right - 88, r.MidY - 28, 56, 56), Theme.SecondaryText, alpha, ctx);
    }
}
