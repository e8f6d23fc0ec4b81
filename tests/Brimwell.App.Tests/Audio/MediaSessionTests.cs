/*
 * Plays the desktop's part against the player over a private D-Bus: the MPRIS service answers on
 * the bus, and a second connection sends it requests as a media control would. Message builds each
 * request, Call sends a command and Get reads a property. The session is updated from a frame
 * check, so the test steps frames after a command or a page change before it reads the outcome.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.Platform.Media;
using Brimwell.Tests;
using Tmds.DBus.Protocol;

namespace Brimwell.App.Tests.Audio;

/// <summary>The player worked from the desktop's media controls over a private session bus.</summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class MediaSessionTests(SoundDeviceFixture device)
{
    /// <summary>
    /// Without a property this is a call with no body to the player interface; with one it is a
    /// Properties.Get, and the member argument is not used. Get(c, "Metadata") thus sends two
    /// strings, the interface and "Metadata".
    /// </summary>
    private static MessageBuffer Message(DBusConnection c, string member, string? property = null)
    {
        using var w = c.GetMessageWriter();
        if (property is null)
        {
            w.WriteMethodCallHeader(MprisService.BusName, MprisService.ObjectPath, "org.mpris.MediaPlayer2.Player", member, null, MessageFlags.None);
        }
        else
        {
            // The signature "ss" promises two strings, so exactly two must follow, the interface
            // name before the property name.
            w.WriteMethodCallHeader(MprisService.BusName, MprisService.ObjectPath, "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
            w.WriteString("org.mpris.MediaPlayer2.Player");
            w.WriteString(property);
        }
        return w.CreateMessage();
    }

    private static Task Call(DBusConnection c, string member) => c.CallMethodAsync(Message(c, member));

    /// <summary>
    /// The reply holds one variant; the caller unwraps it and must ask for the type the property
    /// has.
    /// </summary>
    private static Task<VariantValue> Get(DBusConnection c, string name) =>
        c.CallMethodAsync(Message(c, "Get", name), (m, _) => m.GetBodyReader().ReadVariantValue(), null);

    [UnixFact]
    public async Task Play_pause_and_next_from_the_desktop_work_the_player_and_it_shows_the_part_s_title()
    {
        using var bus = new PrivateBus();
        using var rig = new PlayerRig(device);
        using var service = (await MprisService.StartAsync("Brimwell", "brimwell", bus.Address))!;
        var session = new MediaSession(rig.Page, rig.Switcher, service);
        // Registered before the list is opened, so the frames stepped below already carry the
        // first part to the session.
        rig.Frames.Scheduler.AddFrameCheck(() => { session.Update(); return false; });
        var parts = new[] { rig.Part(1, Sounds.Wav(3)), rig.Part(2, Sounds.Wav(3)) };
        rig.Open(parts);
        rig.Frames.Step(2);

        using var client = new DBusConnection(bus.Address);
        await client.ConnectAsync();
        var meta = (await Get(client, "Metadata")).GetDictionary<string, VariantValue>();
        Assert.Equal(parts[0].GetTitle(), meta["xesam:title"].GetString());
        Assert.Equal(MediaSession.TrackId(parts[0]), meta["mpris:trackid"].GetObjectPathAsString());
        Assert.Equal("Paused", (await Get(client, "PlaybackStatus")).GetString());
        Assert.True((await Get(client, "CanGoNext")).GetBool());
        // The first of two parts has a next one but none before it.
        Assert.False((await Get(client, "CanGoPrevious")).GetBool());

        await Call(client, "PlayPause");
        rig.Until(() => rig.Player.IsPlaying, "play from the desktop");
        rig.Frames.Step(2);
        Assert.Equal("Playing", (await Get(client, "PlaybackStatus")).GetString());

        await Call(client, "Next");
        // Count is the position in the list, from zero: 1 is the second of the two parts.
        rig.Until(() => rig.Model.Count == 1, "the next part from the desktop");
        // The position can move before the new part's sound has loaded, so wait for that before
        // reading its title and state.
        rig.WaitLoaded();
        rig.Frames.Step(2);
        meta = (await Get(client, "Metadata")).GetDictionary<string, VariantValue>();
        Assert.Equal(parts[1].GetTitle(), meta["xesam:title"].GetString());
        Assert.True(rig.Player.IsPlaying);

        await Call(client, "Pause");
        rig.Until(() => !rig.Player.IsPlaying, "pause from the desktop");

        // Away from the player page the desktop's requests work the player as well.
        rig.Switcher.SwitchPage(PageId.Subject);
        rig.Frames.Step(2);
        Assert.True((await Get(client, "CanPlay")).GetBool());
        await Call(client, "Play");
        rig.Until(() => rig.Player.IsPlaying, "play from the desktop on another page");
    }
}
