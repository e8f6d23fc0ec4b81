using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>The notice card: its text and the confirm and cancel buttons as the current notice offers them.</summary>
public sealed class NoticeView
{
    public Label ContentText;
    public Button ApplyButton;
    public Button CancelButton;

    /// <summary>Horizontal centres of the buttons when both show, and of the one that shows alone.</summary>
    public float PairOffset = 200;

    public NoticeView(Label text, Button apply, Button cancel)
    {
        ContentText = text;
        ApplyButton = apply;
        CancelButton = cancel;
    }

    /// <summary>Listener of the notice model's announcement.</summary>
    public void UpdateNoticeData(INotice context)
    {
        SetContent(context.GetNotiftText());
        SetButtonsActive(context.GetNoticeResponse());
    }

    public void SetButtonsActive(NoticeResponse status)
    {
        ApplyButton.Active = status != NoticeResponse.Cancel;
        CancelButton.Active = status != NoticeResponse.Apply;
        var both = ApplyButton.Active && CancelButton.Active;
        ApplyButton.AnchoredPosition = ApplyButton.AnchoredPosition with { X = both ? PairOffset : 0 };
        CancelButton.AnchoredPosition = CancelButton.AnchoredPosition with { X = both ? -PairOffset : 0 };
    }

    /// <summary>Notices are sentences, not titles: their spaces stay breakable, so a long address after one
    /// moves to the next line whole instead of pulling the word before it along.</summary>
    public void SetContent(string value) => ContentText.SetText(value);
}

/// <summary>The notice buttons: go back to the page beneath, then answer the current notice.</summary>
public sealed class NoticeController
{
    public Notices Notices;
    public Navigator Navigator;

    public NoticeController(Notices notice, Navigator switcher)
    {
        Notices = notice;
        Navigator = switcher;
    }

    public void OnClickApply() => UpdateNoticeStatus(NoticeStatus.Apply);

    public void OnClickCancelled() => UpdateNoticeStatus(NoticeStatus.Cancel);

    private void UpdateNoticeStatus(NoticeStatus status)
    {
        // Back to the page first, so listeners find it in front; that also renews the current notice.
        Navigator.SwitchLastPage();
        Notices.CurrentNotice.EventInvoke(status);
    }
}

/// <summary>The waiting overlay: blocks input and turns the busy image two full turns every two seconds.</summary>
public sealed class WaitingOverlay
{
    private readonly TweenManager tweens;
    private Tween? animation;

    public Group Group;
    public Widget LoadingImage;
    public Vector3 Rotate;
    public Vector3 CycleA = Vector3.Zero;
    public Vector3 CycleB = new(0, 0, -720);

    public WaitingOverlay(TweenManager tweens, Group group, Widget loadingImage)
    {
        this.tweens = tweens;
        this.Group = group;
        LoadingImage = loadingImage;
        EffectStop();
    }

    /// <summary>The running turn, or null.</summary>
    public Tween? Animation => animation;

    public void EffectStart()
    {
        Group.Opacity = 1;
        Group.BlocksInput = true;
        LoadingImage.Active = true;
        animation?.Kill();
        var turn = tweens.Float(0, 1, 2f, SetLerpValue);
        turn.SetEase(Ease.Linear).SetLoops(-1).SetOwner(this);
        animation = turn;
    }

    public void EffectStop()
    {
        if (animation is { IsPlaying: true }) animation.Pause();
        Group.Opacity = 0;
        Group.BlocksInput = false;
        LoadingImage.Active = false;
        Rotate = CycleA;
        LoadingImage.LocalRotation = CycleA;
    }

    /// <summary>Listener of every switch: the waiting page starts the effect, every other page stops it.</summary>
    public void UpdateSpecialPageStatus(PageId status)
    {
        if (status == PageId.Wait) EffectStart();
        else EffectStop();
    }

    public void SetLerpValue(float value)
    {
        value = Math.Clamp(value, 0, 1);
        Rotate = CycleA + (CycleB - CycleA) * value;
        LoadingImage.LocalRotation = Rotate;
    }
}

/// <summary>Fades in over a list whose request failed; its retry button takes input once fully shown.</summary>
public sealed class RetryNotice
{
    private readonly TweenManager tweens;
    private Tween? fade;

    public Group Group;

    /// <summary>Wired by the screen that shows the notice.</summary>
    public Button? RetryButton;

    public RetryNotice(TweenManager tweens, Group group, Button? retryButton = null)
    {
        this.tweens = tweens;
        this.Group = group;
        RetryButton = retryButton;
        EffectStop();
    }

    public bool TakesInput => Group.BlocksInput && Group.Interactable;

    public void EffectStart()
    {
        fade?.Kill();
        Group.Active = true;
        fade = tweens.Opacity(Group, 1, 0.3f).OnComplete(() =>
        {
            Group.BlocksInput = true;
            Group.Interactable = true;
        });
    }

    public void EffectStop()
    {
        if (fade is { IsPlaying: true }) fade.Pause();
        Group.Opacity = 0;
        Group.BlocksInput = false;
        Group.Interactable = false;
    }
}

/// <summary>The bar that opens for a few seconds when a download fails.</summary>
public sealed class DownloadFailureBar
{
    private readonly TweenManager tweens;
    private Sequence? sequence;

    public Widget Notify;
    public Vector2 Show = new(0, 100);
    public Vector2 Hide = Vector2.Zero;

    public DownloadFailureBar(TweenManager tweens, Widget notify)
    {
        this.tweens = tweens;
        Notify = notify;
        Notify.SizeDelta = Hide;
    }

    public bool IsShowing => sequence is { IsActive: true };

    public void ShowNotice()
    {
        if (sequence is { IsActive: true, IsPlaying: true }) return;
        var s = tweens.Sequence();
        s.Append(tweens.Size(Notify.SizeDelta, Show, 0.5f, v => Notify.SizeDelta = v));
        s.AppendInterval(5f);
        s.Append(tweens.Size(Show, Hide, 0.3f, v => Notify.SizeDelta = v));
        s.SetOwner(this);
        sequence = s;
    }
}
