using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>The waiting overlay: blocks input and turns the busy image two full turns every two seconds.</summary>
public sealed class WaitingOverlay
{
    private readonly TweenManager tweens;
    private Tween? animation;

    public Group Group { get; set; }
    public Widget LoadingImage { get; set; }
    public Vector3 Rotate { get; set; }
    public Vector3 CycleA { get; set; } = Vector3.Zero;
    public Vector3 CycleB { get; set; } = new(0, 0, -720);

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
