namespace Brimwell.App.Player;

/// <summary>Playback speed as a step; the rate is 1 + 0.25 × step.</summary>
public enum SpeedStep
{
    Speed05 = -2,
    Speed075 = -1,
    Speed1 = 0,
    Speed125 = 1,
    Speed15 = 2,
}
