using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Shell;

/// <summary>
/// The logo page, as made; its busy mark turns only while the page is in front, and after a few
/// seconds in front it says that it is connecting and offers 重試 and 離線收聽.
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

    internal LogoPage(Canvas canvas, Widget busy, Label status, Button retry, Button offline, TweenManager tweens, Scheduler scheduler)
    {
        Canvas = canvas;
        Busy = busy;
        Status = status;
        RetryButton = retry;
        OfflineButton = offline;
        ShowChoices(false);
        this.tweens = tweens;
        this.scheduler = scheduler;
    }

    public Canvas Canvas { get; }

    public Widget Busy { get; }

    /// <summary>The line under the busy mark: empty at first, then <see cref="ConnectingText"/>.</summary>
    public Label Status { get; }

    /// <summary>重試, shown with <see cref="ConnectingText"/>.</summary>
    public Button RetryButton { get; }

    /// <summary>離線收聽, shown with <see cref="ConnectingText"/>.</summary>
    public Button OfflineButton { get; }

    private void ShowChoices(bool on)
    {
        RetryButton.Active = on;
        OfflineButton.Active = on;
    }
    /// <summary>Starts the busy mark's turn when the logo page comes to the front; stops it when a page (not an overlay) replaces it.</summary>
    internal void UpdateBusy(PageId status)
    {
        if (status == PageId.NONE)
        {
            if (waiting is not { IsDone: false })
            {
                Status.SetText("");
                ShowChoices(false);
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
            ShowChoices(false);
        }
    }

    private System.Collections.IEnumerator CoSayConnecting()
    {
        yield return new WaitSeconds(ConnectingAfter);
        Status.SetText(ConnectingText);
        ShowChoices(true);
    }
}
