using System.Runtime.CompilerServices;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Shell;

/// <summary>
/// Tooltips of icon buttons: after 0.6 s under a mouse, a dark rounded label with the control's name in
/// white and its key in a lighter grey ("播放 (空白鍵)") below it, inside the window. An icon-only
/// button given none shows its spoken name. The wait is a deadline, so it asks for no frames.
/// </summary>
public sealed class Tooltips
{
    public const double Delay = 0.6;
    private const float Pad = 16;
    private const float Gap = 12;
    private const float KeyGap = 10;
    private const float TextSize = AppTheme.TooltipTextSize;

    private readonly UiRoot ui;
    private readonly Scheduler scheduler;
    private readonly ConditionalWeakTable<Button, Tip> tips = [];
    private readonly Image tip;
    private readonly Label label;
    private readonly Label keyLabel;
    private Button? over;
    private Deadline? pending;

    private sealed record Tip(string Name, string Key);

    public Tooltips(UiRoot ui, Scheduler scheduler)
    {
        this.ui = ui;
        this.scheduler = scheduler;
        tip = ui.PopupCanvas.Add(new Image("Tooltip") { Color = AppTheme.TooltipBackground, CornerRadius = AppTheme.TooltipRadius, RaycastTarget = false, Active = false });
        label = tip.Add(new Label("TooltipText") { FontSize = TextSize, Color = AppTheme.OnPrimary, Alignment = TextAlign.Left, Wrap = false });
        keyLabel = tip.Add(new Label("TooltipKey") { FontSize = TextSize, Color = AppTheme.TooltipKey, Alignment = TextAlign.Left, Wrap = false });
        scheduler.AddFrameCheck(Update);
    }

    /// <summary>The tooltip shown now, its name and key as one line; empty while none shows.</summary>
    public string Shown => !tip.Active ? "" : keyLabel.Value.Length == 0 ? label.Value : label.Value + " " + keyLabel.Value;

    /// <summary>The key part of the tooltip shown, in its lighter colour; empty without one.</summary>
    public Label Key => keyLabel;

    /// <summary>Gives a control its tooltip: its name, then its key in brackets when it has one.</summary>
    public void Add(Button control, string name, string key = "") => tips.AddOrUpdate(control, new Tip(name, key));

    /// <summary>What a control's tooltip says: its own, or an icon-only button's spoken name; null for none.</summary>
    private Tip? TipOf(Button control)
    {
        if (tips.TryGetValue(control, out var given)) return given;
        return control.AccessibleName.Length > 0 && IconOnly(control) ? new Tip(control.AccessibleName, "") : null;
    }

    /// <summary>A button that shows an icon and no words.</summary>
    private static bool IconOnly(Button b) => b.FindFirst<Icon>() is not null && !HasText(b);

    private static bool HasText(Widget w)
    {
        foreach (var c in w.Children)
            if (c.Active && (c is Label { Text.Length: > 0 } || HasText(c))) return true;
        return false;
    }

    private bool Update()
    {
        var now = ui.Hovered;
        if (ReferenceEquals(now, over)) return false;
        over = now;
        pending?.Cancel();
        pending = null;
        tip.Active = false;
        if (now is not null && TipOf(now) is { } text)
            pending = scheduler.AddDeadline(scheduler.Time.Time + Delay, () => Show(now, text));
        return false;
    }

    private void Show(Button control, Tip text)
    {
        if (!ReferenceEquals(ui.Hovered, control) || !control.ActiveInHierarchy) return;
        label.SetText(text.Name);
        keyLabel.SetText(text.Key.Length == 0 ? "" : "(" + text.Key + ")");
        var nameWidth = label.PreferredWidth;
        var keyWidth = text.Key.Length == 0 ? 0 : keyLabel.PreferredWidth;
        var width = nameWidth + (keyWidth > 0 ? KeyGap + keyWidth : 0) + 2 * Pad;
        var height = TextSize * 1.6f + Pad;
        label.Place(0, 0.5f, nameWidth, height, Pad, 0);
        keyLabel.Place(0, 0.5f, keyWidth, height, Pad + nameWidth + KeyGap, 0);
        keyLabel.Active = keyWidth > 0;
        var r = control.Rect;
        var window = ui.WindowRect;
        // Below the control, or above it at the window's foot; kept inside the window's sides.
        var x = Math.Clamp(r.MidX - width / 2, window.Left + 8, window.Right - 8 - width);
        var y = r.Bottom + Gap + height <= window.Bottom ? r.Bottom + Gap : r.Top - Gap - height;
        tip.AnchorMin = tip.AnchorMax = tip.Pivot = new(0, 1);
        tip.SizeDelta = new(width, height);
        tip.AnchoredPosition = new(x, -y);
        tip.Active = true;
    }
}
