/*
 * Runs the media-control service on a private D-Bus bus and checks it from outside, as a desktop
 * would, over a second client connection. State goes in through the service's publish calls and
 * comes back as property replies and change signals; in the other direction, player method calls
 * become requests that are taken from the service's queue. The main test is one ordered scenario,
 * so its later checks depend on the state published and the wakes counted earlier. The other test
 * covers an address where no bus listens.
 */
using System.Collections.Concurrent;
using Brimwell.Platform.Media;
using Brimwell.Tests;
using Tmds.DBus.Protocol;

namespace Brimwell.Platform.Tests.Media;

public sealed class MprisServiceTests
{
    private const string Player = "org.mpris.MediaPlayer2.Player";

    /// <summary>
    /// Builds the request synchronously because the message writer is a ref struct, which should
    /// not live across an await. The signature "ss" must match the two strings written below,
    /// interface first and property second.
    /// </summary>
    private static MessageBuffer GetMessage(DBusConnection c, string dest, string iface, string name)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(dest, MprisService.ObjectPath, "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
        w.WriteString(iface);
        w.WriteString(name);
        return w.CreateMessage();
    }

    /// <summary>
    /// The reply body is a single variant, so the caller picks the typed getter, and a wrong wire
    /// type fails there.
    /// </summary>
    private static async Task<VariantValue> Get(DBusConnection c, string dest, string iface, string name) =>
        await c.CallMethodAsync(GetMessage(c, dest, iface, name), (m, _) => m.GetBodyReader().ReadVariantValue(), null);

    private static MessageBuffer CallMessage(DBusConnection c, string dest, string member, long? arg)
    {
        using var w = c.GetMessageWriter();
        // Signature and body have to agree: with no argument both are absent, while Seek with
        // -5_000_000 sends "x" and one 64-bit integer.
        w.WriteMethodCallHeader(dest, MprisService.ObjectPath, Player, member, arg is null ? null : "x", MessageFlags.None);
        if (arg is { } x) w.WriteInt64(x);
        return w.CreateMessage();
    }

    /// <summary>
    /// Waits for the reply, so successive calls are handled one after another, and an error reply
    /// surfaces here as an exception.
    /// </summary>
    private static async Task Call(DBusConnection c, string dest, string member, long? arg = null) =>
        await c.CallMethodAsync(CallMessage(c, dest, member, arg));

    /// <summary>
    /// Polls for up to ten seconds and returns whatever came, so a shortfall shows up in the
    /// caller's assertion instead of as a hang. It can return more than asked, because each pass
    /// empties the queue.
    /// </summary>
    private static List<MediaRequest> Drain(IMediaControls controls, int atLeast)
    {
        var got = new List<MediaRequest>();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (got.Count < atLeast && DateTime.UtcNow < deadline)
        {
            while (controls.TryTake(out var r)) got.Add(r);
            if (got.Count < atLeast) Thread.Sleep(5);
        }
        return got;
    }

    [UnixFact]
    public async Task The_player_answers_on_the_bus_with_its_state_and_metadata_and_queues_the_desktop_s_requests()
    {
        // Declared first and so disposed last: the client and the service close while their bus is
        // still running.
        using var bus = new PrivateBus();
        using var service = await MprisService.StartAsync("Brimwell", "brimwell", bus.Address);
        Assert.NotNull(service);
        Assert.Equal(MprisService.BusName, service!.Name);
        // A second copy of the app takes an instance name beside the first.
        using (var second = await MprisService.StartAsync("Brimwell", "brimwell", bus.Address))
            Assert.StartsWith(MprisService.BusName + ".instance", second!.Name);

        using var client = new DBusConnection(bus.Address);
        await client.ConnectAsync();
        var dest = MprisService.BusName;
        // Nothing has been published yet, so these are the defaults a desktop sees at startup:
        // stopped, and not playable.
        Assert.Equal("Stopped", (await Get(client, dest, Player, "PlaybackStatus")).GetString());
        Assert.Equal("Brimwell", (await Get(client, dest, "org.mpris.MediaPlayer2", "Identity")).GetString());
        Assert.False((await Get(client, dest, Player, "CanPlay")).GetBool());

        // The subscription must be in place before Publish, or the signal would go out with nobody
        // listening. The queue is concurrent because notifications can arrive on another thread.
        var changes = new ConcurrentQueue<Dictionary<string, VariantValue>>();
        await client.WatchSignalAsync(dest, MprisService.ObjectPath, "org.freedesktop.DBus.Properties", "PropertiesChanged",
            (m, _) =>
            {
                // The reader only moves forward: the interface name has to be read before the
                // dictionary of changed values.
                var r = m.GetBodyReader();
                Assert.Equal(Player, r.ReadString());
                return r.ReadDictionaryOfStringToVariantValue();
            },
            n => { if (n.HasValue) changes.Enqueue(n.Value); }, ObserverFlags.None, false, null);

        service.Publish(new MediaState
        {
            HasTrack = true,
            Playing = true,
            TrackId = "/brimwell/part/7",
            Title = "課文朗讀",
            ArtUrl = "https://example.test/p7.png",
            LengthMicroseconds = 21_000_000,
            Rate = 1.25,
            CanPlay = true,
            CanGoNext = true,
        });
        // Position is published apart from the rest of the state, in microseconds, so this is 3.5
        // seconds into a 21 second track.
        service.PublishPosition(3_500_000);
        Assert.Equal("Playing", (await Get(client, dest, Player, "PlaybackStatus")).GetString());
        Assert.Equal(3_500_000, (await Get(client, dest, Player, "Position")).GetInt64());
        Assert.Equal(1.25, (await Get(client, dest, Player, "Rate")).GetDouble());
        var meta = (await Get(client, dest, Player, "Metadata")).GetDictionary<string, VariantValue>();
        Assert.Equal("課文朗讀", meta["xesam:title"].GetString());
        // The track id must travel as a D-Bus object path, not as a plain string, hence the
        // different getter.
        Assert.Equal("/brimwell/part/7", meta["mpris:trackid"].GetObjectPathAsString());
        Assert.Equal("https://example.test/p7.png", meta["mpris:artUrl"].GetString());
        Assert.Equal(21_000_000, meta["mpris:length"].GetInt64());

        // The desktop learns of the change without asking.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (changes.IsEmpty && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.True(changes.TryDequeue(out var changed), "no PropertiesChanged signal");
        Assert.Equal("Playing", changed!["PlaybackStatus"].GetString());
        Assert.True(changed.ContainsKey("Metadata"));
        // Position can be read on request but stays out of the change signal, as MPRIS lays down
        // for a value that moves constantly.
        Assert.False(changed.ContainsKey("Position"));

        // Each queued request wakes the host (its loop may be asleep).
        var wakes = 0;
        // Incremented atomically and read with Volatile, since the callback need not run on the
        // test's thread.
        service.RequestQueued = () => Interlocked.Increment(ref wakes);
        foreach (var member in new[] { "PlayPause", "Next", "Previous", "Pause", "Play", "Stop" }) await Call(client, dest, member);
        await Call(client, dest, "Seek", -5_000_000);
        var got = Drain(service, 7);
        // Six plain calls and one Seek make seven wakes, one for each request.
        Assert.Equal(7, Volatile.Read(ref wakes));
        Assert.Equal(
            [MediaRequestKind.PlayPause, MediaRequestKind.Next, MediaRequestKind.Previous, MediaRequestKind.Pause, MediaRequestKind.Play, MediaRequestKind.Stop, MediaRequestKind.SeekBy],
            got.Select(r => r.Kind));
        // Seek was sent last and the order is kept, so the final entry carries its offset, five
        // seconds back with the sign intact.
        Assert.Equal(-5_000_000, got[^1].Microseconds);

        // What the app does not offer is refused, not ignored, and wakes nothing.
        await Assert.ThrowsAsync<DBusErrorReplyException>(() => Call(client, dest, "Shuffle"));
        Assert.Equal(7, Volatile.Read(ref wakes));
    }

    [UnixFact]
    public async Task Without_a_bus_there_are_no_media_controls_and_nothing_fails()
    {
        // The random name makes sure no socket exists at the path. A failed connection has to come
        // back as null, not as an exception.
        Assert.Null(await MprisService.StartAsync("Brimwell", "brimwell", "unix:path=/nonexistent/bus-" + Guid.NewGuid().ToString("N")));
    }
}
