using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Media;

namespace Brimwell.App.Player;

/// <summary>
/// The player as the desktop's media controls see it: each frame it takes their requests (play, pause,
/// next, previous, seek) to the player page's controller, and shows them the part's title, picture,
/// length and state. Like the media keys, the requests act on every page once the logo has gone.
/// </summary>
public sealed class MediaSession(PlayerPage page, Navigator switcher, IMediaControls controls)
{
    public IMediaControls Controls => controls;

    /// <summary>The per-frame step, on the main thread.</summary>
    public void Update()
    {
        var model = page.Model;
        var front = switcher.GetCurrentStatus() != PageId.NONE;
        while (controls.TryTake(out var r))
        {
            if (!front) continue;
            switch (r.Kind)
            {
                case MediaRequestKind.Play: page.Controller.OnMediaKey(Key.MediaPlay); break;
                case MediaRequestKind.Pause: page.Controller.OnMediaKey(Key.MediaPause); break;
                case MediaRequestKind.Stop: page.Controller.OnMediaKey(Key.MediaStop); break;
                case MediaRequestKind.PlayPause: page.Controller.OnMediaKey(Key.MediaPlayPause); break;
                case MediaRequestKind.Next: page.Controller.OnMediaKey(Key.MediaNext); break;
                case MediaRequestKind.Previous: page.Controller.OnMediaKey(Key.MediaPrevious); break;
                case MediaRequestKind.SeekBy: model.SeekBy(r.Microseconds / 1e6f); break;
                case MediaRequestKind.SetPosition:
                    if (r.TrackId == TrackId(model.CurrentPartContent) && page.Player.Clip is { } clip && r.Microseconds >= 0 && r.Microseconds <= clip.Length * 1e6)
                        model.SeekBy((float)(r.Microseconds / 1e6 - page.Player.Time));
                    break;
            }
        }
        var part = model.IsLimit() ? null : model.CurrentPartContent;
        var n = model.PartContents.Length;
        var loop = model.GetAudioLoop() == RepeatMode.Loop;
        controls.Publish(new MediaState
        {
            HasTrack = part is not null,
            Playing = part is not null && model.GetPlayStatus() == PlayStatus.Play,
            TrackId = TrackId(part),
            Title = part?.GetTitle() ?? "",
            ArtUrl = part?.GetImage() ?? "",
            LengthMicroseconds = page.Player.Clip is { } c ? (long)(c.Length * 1e6) : 0,
            Rate = page.View.Speed.GetSpeed(),
            Loop = loop,
            CanPlay = front && part is not null,
            CanGoNext = front && n > 1 && (loop || model.Count < n - 1),
            CanGoPrevious = front && n > 1 && (loop || model.Count > 0),
        });
        controls.PublishPosition(page.Player.Clip is null ? 0 : (long)(page.Player.Time * 1e6));
    }

    /// <summary>The part as a D-Bus object path.</summary>
    public static string TrackId(IPart? part) =>
        part is null ? "/org/mpris/MediaPlayer2/TrackList/NoTrack" : "/brimwell/part/" + ((uint)part.GetPId()).ToString(CultureInfo.InvariantCulture);
}
