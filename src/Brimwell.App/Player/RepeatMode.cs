namespace Brimwell.App.Player;

/// <summary>Whether the play list repeats.</summary>
public enum RepeatMode
{
    /// <summary>The list plays once.</summary>
    None = 0,

    /// <summary>The list repeats.</summary>
    Loop = 1,
}
