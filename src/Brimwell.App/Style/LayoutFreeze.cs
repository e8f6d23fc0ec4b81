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

    public void SetLayout(bool on)
    {
        Co?.Stop();
        Co = scheduler.Start(CoSetLayout(on), this, nameof(SetLayout));
    }

    private IEnumerator CoSetLayout(bool on)
    {
        yield return null;
        foreach (var g in LayoutGroups) g.Enabled = on;
        yield return null;
        Co = null;
    }
}
