using System.Runtime.CompilerServices;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Shell;

/// <summary>
/// Tooltips of icon buttons: after 0.6 s under a mouse, a dark rounded label with the control's name and
/// its key ("播放 (空白鍵)") below it, inside the window. The wait is a deadline, so it asks for no frames.
/// </summary>
public sealed class Tooltips
{
    public const double Delay = 0.6;
    private const float Pad = 16;
    private const float Gap = 12;

    private readonly UiRoot ui;
    private readonly Scheduler scheduler;
    private readonly ConditionalWeakTable<Button, string> texts = [];
    private readonly Image tip;
    private readonly Label label;
    private Button? over;
    private Deadline? pending;

    public Tooltips(UiRoot ui, Scheduler scheduler)
    {
        this.ui = ui;
        this.scheduler = scheduler;
        tip = ui.PopupCanvas.Add(new Image("Tooltip") { Color = AppTheme.TooltipBackground, CornerRadius = 12, RaycastTarget = false, Active = false });
        label = tip.Add(new Label("TooltipText") { FontSize = 30, Color = SKColors.White, Alignment = TextAlign.Center, Wrap = false });
        label.Stretch(Pad, 0, Pad, 0);
        scheduler.AddFrameCheck(Update);
    }

    /// <summary>The tooltip shown now, empty while none shows.</summary>
    public string Shown => tip.Active ? label.Value : "";

    /// <summary>Gives a control its tooltip: its name, then its key in brackets when it has one.</summary>
    public void Add(Button control, string name, string key = "") =>
        texts.AddOrUpdate(control, key.Length == 0 ? name : name + " (" + key + ")");

    private bool Update()
    {
        var now = ui.Hovered;
        if (ReferenceEquals(now, over)) return false;
        over = now;
        pending?.Cancel();
        pending = null;
        tip.Active = false;
        if (now is not null && texts.TryGetValue(now, out var text))
            pending = scheduler.AddDeadline(scheduler.Time.Time + Delay, () => Show(now, text));
        return false;
    }

    private void Show(Button control, string text)
    {
        if (!ReferenceEquals(ui.Hovered, control) || !control.ActiveInHierarchy) return;
        label.SetText(text);
        var width = label.PreferredWidth + 2 * Pad;
        var height = 30 * 1.6f + Pad;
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
