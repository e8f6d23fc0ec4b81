namespace Brimwell.App.Player;

/// <summary>Playback speed as a step; the rate is 1 + 0.25 × step.</summary>
public enum SpeedStep
{
    Speed_05 = -2,
    Speed_075 = -1,
    Speed_1 = 0,
    Speed_125 = 1,
    Speed_15 = 2,
}
