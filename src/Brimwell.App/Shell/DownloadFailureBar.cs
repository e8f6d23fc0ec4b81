using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>The bar that opens for a few seconds when a download fails.</summary>
public sealed class DownloadFailureBar
{
    private readonly TweenManager tweens;
    private Sequence? sequence;

    public Widget Notify { get; set; }
    public Vector2 Show { get; set; } = new(0, 100);
    public Vector2 Hide { get; set; } = Vector2.Zero;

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
        // Only the height moves: the width is the frame's (a wide window's starts right of the sidebar).
        s.Append(tweens.Size(Notify.SizeDelta with { X = Show.X }, Show, 0.5f, v => Notify.SizeDelta = Notify.SizeDelta with { Y = v.Y }));
        s.AppendInterval(5f);
        s.Append(tweens.Size(Show, Hide, 0.3f, v => Notify.SizeDelta = Notify.SizeDelta with { Y = v.Y }));
        s.SetOwner(this);
        sequence = s;
    }
}
