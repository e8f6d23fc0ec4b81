using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell;

/// <summary>
/// The logo page, as made; its busy mark turns only while the page is in front, and after a few
/// seconds in front it says that it is connecting.
/// </summary>
public sealed class LogoPage
{
    /// <summary>How long the page shows without a word before it says it is connecting.</summary>
    public const float ConnectingAfter = 3f;

    public const string ConnectingText = "正在連線至伺服器，請稍候…";

    private readonly TweenManager tweens;
    private readonly Scheduler scheduler;
    private Tween? turn;
    private Routine? waiting;

    internal LogoPage(Canvas canvas, Widget busy, Label status, TweenManager tweens, Scheduler scheduler)
    {
        Canvas = canvas;
        Busy = busy;
        Status = status;
        this.tweens = tweens;
        this.scheduler = scheduler;
    }

    public Canvas Canvas { get; }

    public Widget Busy { get; }

    /// <summary>The line under the busy mark: empty at first, then <see cref="ConnectingText"/>.</summary>
    public Label Status { get; }

    /// <summary>Starts the busy mark's turn when the logo page comes to the front; stops it when a page (not an overlay) replaces it.</summary>
    internal void UpdateBusy(PageId status)
    {
        if (status == PageId.NONE)
        {
            if (waiting is not { IsDone: false })
            {
                Status.SetText("");
                waiting = scheduler.Start(CoSayConnecting(), this, nameof(CoSayConnecting));
            }
            if (turn is { IsActive: true }) return;
            var mark = Busy;
            turn = tweens.Float(0, -360, 1.6f, v => mark.LocalRotation = new(0, 0, v)).SetEase(Ease.Linear).SetLoops(-1).SetOwner(this);
        }
        else if (!Navigator.IsSpecialPage(status))
        {
            turn?.Kill();
            turn = null;
            waiting?.Stop();
            waiting = null;
            Status.SetText("");
        }
    }

    private System.Collections.IEnumerator CoSayConnecting()
    {
        yield return new WaitSeconds(ConnectingAfter);
        Status.SetText(ConnectingText);
    }
}

/// <summary>The logo page: product name, publisher line and a quiet busy mark while the start-up runs.</summary>
internal static class LogoPages
{
    public static LogoPage Build(UiRoot ui, TweenManager tweens, Scheduler scheduler, Navigator switcher, string productName, string publisherLine)
    {
        var page = ui.CreateCanvas("Canvas_Logo");
        page.Add(new Image("LogoBackground") { Color = SKColors.White, RaycastTarget = true }).Stretch();

        var mark = page.Add(new Image("LogoMark") { Color = Theme.Primary, CornerRadius = 64, RaycastTarget = false });
        mark.Place(0.5f, 0.5f, 260, 260, 0, 260);
        mark.Add(new Icon("LogoIcon", IconKind.Play) { Color = SKColors.White }).Stretch(70, 70, 60, 70);

        var name = page.Add(PageKit.Text("ProductName", TextTools.ReplaceSpace(productName), 76, Theme.TextColor, FontWeight.Bold, wrap: false));
        name.Place(0.5f, 0.5f, 960, 110, 0, 50);
        var tagline = page.Add(PageKit.Text("Tagline", "課本朗讀．隨時隨地聽課文", Theme.BodySize, Theme.SecondaryText, wrap: false));
        tagline.Place(0.5f, 0.5f, 960, 70, 0, -40);

        var busy = page.Add(new BusyRing("LogoBusy") { StrokeWidth = 8 });
        busy.Place(0.5f, 0.5f, 72, 72, 0, -230);
        var status = page.Add(PageKit.Text("LogoStatus", "", Theme.BodySize, Theme.SecondaryText, wrap: false));
        status.Place(0.5f, 0.5f, 960, 70, 0, -330);

        var publisher = page.Add(PageKit.Text("PublisherLine", TextTools.ReplaceSpace(publisherLine), Theme.CaptionSize, Theme.SecondaryText, wrap: false));
        publisher.Place(0.5f, 0f, 960, 60, 0, 110);
        switcher.CanvasLogo = new(page, ShellPages.PageLayer(PageId.NONE));
        return new LogoPage(page, busy, status, tweens, scheduler);
    }

    public static void Connect(LogoPage logo, Navigator switcher) => switcher.SpecialPageStatusEvent += logo.UpdateBusy;
}
