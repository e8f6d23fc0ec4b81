using Brimwell.App.Storage;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Options;

/// <summary>
/// The text size: 100, 125, 150 or 200 %, chosen on the option page or with Ctrl+= / Ctrl+− / Ctrl+0,
/// applied to the whole window (labels and fields reflow at it) and kept in config.json.
/// </summary>
public sealed class TextSize(UiRoot ui, ConfigurationStore configuration)
{
    public static int[] Steps => Configuration.TextSizes;

    /// <summary>The size in percent now.</summary>
    public int Percent { get; private set; } = 100;

    /// <summary>Raised after the size changed, with the new size.</summary>
    public event Action<int>? Changed;

    /// <summary>Takes the size kept at the last launch.</summary>
    public void Load() => Apply(configuration.Config.TextSize, save: false);

    /// <summary>Sets one of the <see cref="Steps"/> (anything else goes to the nearest) and keeps it.</summary>
    public void Set(int percent) => Apply(percent, save: true);

    public void Larger() => Set(Steps[Math.Min(Steps.Length - 1, Index + 1)]);

    public void Smaller() => Set(Steps[Math.Max(0, Index - 1)]);

    public void Reset() => Set(100);

    private int Index => Array.IndexOf(Steps, Percent);

    private void Apply(int percent, bool save)
    {
        var step = Steps.MinBy(s => Math.Abs(s - percent));
        if (step == Percent && ui.TextScale == step / 100f) return;
        Percent = step;
        ui.TextScale = step / 100f;
        if (save && configuration.Config.TextSize != step)
        {
            configuration.Config.TextSize = step;
            configuration.WriteConfig();
        }
        Changed?.Invoke(step);
    }

    /// <summary>Ctrl+= (or Ctrl++) larger, Ctrl+− smaller, Ctrl+0 back to 100 %; true when the key was one of them.</summary>
    public bool OnKey(Key key, KeyModifiers mods)
    {
        if (mods != KeyModifiers.Control && mods != (KeyModifiers.Control | KeyModifiers.Shift)) return false;
        switch (key)
        {
            case Key.Plus: Larger(); return true;
            case Key.Minus when mods == KeyModifiers.Control: Smaller(); return true;
            case Key.D0 when mods == KeyModifiers.Control: Reset(); return true;
            default: return false;
        }
    }
}
