using System.Globalization;
using Brimwell.Platform.UI;

namespace Brimwell.App.Player;

/// <summary>
/// The player's position slider, a tab stop: focused, Left and Right move the part 5 s, Home and End
/// go to its start and its end. A screen reader hears the place as a time ("1 分 23 秒").
/// </summary>
public sealed class SeekBar : Slider
{
    public SeekBar() : this("") { }

    public SeekBar(string name) : base(name)
    {
        TabStop = true;
        WholeNumbers = true;
        KeyStep = PlayerController.KeySeekSeconds;
        ValueText = v => Spoken((int)MathF.Floor(v));
    }

    /// <summary>Moves the playing position by seconds, exactly (the value shows whole seconds); unset: the value moves.</summary>
    public Action<float>? SeekBy { get; set; }

    protected override void StepBy(float delta)
    {
        if (SeekBy is { } seek) seek(delta);
        else base.StepBy(delta);
    }

    /// <summary>Seconds as they are said: "23 秒", "1 分 5 秒", "1 小時 2 分 0 秒".</summary>
    public static string Spoken(int seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        var inv = CultureInfo.InvariantCulture;
        if (t.TotalHours >= 1) return string.Format(inv, "{0} 小時 {1} 分 {2} 秒", (int)t.TotalHours, t.Minutes, t.Seconds);
        return t.TotalMinutes >= 1 ? string.Format(inv, "{0} 分 {1} 秒", t.Minutes, t.Seconds) : string.Format(inv, "{0} 秒", t.Seconds);
    }
}
