namespace Brimwell.Platform.Media;

/// <summary>What the desktop's media controls ask of the player.</summary>
public enum MediaRequestKind { Play, Pause, PlayPause, Stop, Next, Previous, SeekBy, SetPosition }

/// <summary>One request; <see cref="Microseconds"/> is the offset of a seek or the position to go to.</summary>
public readonly record struct MediaRequest(MediaRequestKind Kind, long Microseconds = 0, string TrackId = "");

/// <summary>What the player shows the desktop, as the main thread last published it.</summary>
public sealed record MediaState
{
    public bool Playing { get; init; }
    /// <summary>A part is loaded (paused or playing); without one the status is "Stopped".</summary>
    public bool HasTrack { get; init; }
    /// <summary>An object path naming the part (D-Bus object path rules: letters, digits, underscores, slashes).</summary>
    public string TrackId { get; init; } = "/org/mpris/MediaPlayer2/TrackList/NoTrack";
    public string Title { get; init; } = "";
    /// <summary>Address of the part's picture, or empty.</summary>
    public string ArtUrl { get; init; } = "";
    public long LengthMicroseconds { get; init; }
    public double Rate { get; init; } = 1;
    public bool Loop { get; init; }
    /// <summary>The player takes play and pause now (its page is in front and it has a part).</summary>
    public bool CanPlay { get; init; }
    public bool CanGoNext { get; init; }
    public bool CanGoPrevious { get; init; }
}

/// <summary>
/// The desktop's media controls, seen from the main thread: it publishes the player's state and takes
/// the requests that came in. Implementations are safe to call from the main thread while their own
/// threads receive the requests.
/// </summary>
public interface IMediaControls : IDisposable
{
    void Publish(MediaState next);

    /// <summary>The playing position, published every frame (it is read, never signalled).</summary>
    void PublishPosition(long microseconds);

    bool TryTake(out MediaRequest request);
}
