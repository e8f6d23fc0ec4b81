using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>Fades in over a list whose request failed; its retry button takes input once fully shown.</summary>
public sealed class RetryNotice
{
    private readonly TweenManager tweens;
    private Tween? fade;

    public Group Group { get; set; }

    /// <summary>Wired by the screen that shows the notice.</summary>
    public Button? RetryButton { get; set; }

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
