namespace Brimwell;

/// <summary>Whether the player plays.</summary>
public enum PlayStatus
{
    /// <summary>Not playing.</summary>
    Pause = 0,

    /// <summary>Playing, or asked to play.</summary>
    Play = 1,
}

/// <summary>Playback speed as a step; the rate is 1 + 0.25 × step.</summary>
public enum SpeedStep
{
    Speed_05 = -2,
    Speed_075 = -1,
    Speed_1 = 0,
    Speed_125 = 1,
    Speed_15 = 2,
}

/// <summary>Whether the play list repeats.</summary>
public enum RepeatMode
{
    /// <summary>The list plays once.</summary>
    None = 0,

    /// <summary>The list repeats.</summary>
    Loop = 1,
}

/// <summary>Receives the ids of listened parts (the listening history's put model).</summary>
public interface IHistoryRecorder
{
    void UpdateHistory(int id);
}
