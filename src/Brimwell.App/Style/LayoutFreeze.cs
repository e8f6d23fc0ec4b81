using System.Collections;
using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Style;

/// <summary>Lets a screen lay itself out in its first frame and then switch its layout groups off.</summary>
public sealed class LayoutFreeze
{
    private readonly Scheduler scheduler;

    public List<LayoutGroup> LayoutGroups { get; set; } = [];
    public Routine? Co { get; set; }

    public LayoutFreeze(Scheduler scheduler, params LayoutGroup[] groups)
    {
        this.scheduler = scheduler;
        LayoutGroups.AddRange(groups);
    }

    public void SetLayout(bool enabled)
    {
        Co?.Stop();
        Co = scheduler.Start(CoSetLayout(enabled), this, nameof(SetLayout));
    }

    private IEnumerator CoSetLayout(bool enabled)
    {
        yield return null;
        foreach (var g in LayoutGroups) g.Enabled = enabled;
        yield return null;
        Co = null;
    }
}
