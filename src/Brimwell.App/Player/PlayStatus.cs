namespace Brimwell.App.Player;

/// <summary>Whether the player plays.</summary>
public enum PlayStatus
{
    /// <summary>Not playing.</summary>
    Pause = 0,

    /// <summary>Playing, or asked to play.</summary>
    Play = 1,
}
