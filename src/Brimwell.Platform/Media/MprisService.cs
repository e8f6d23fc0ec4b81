/*
 * Answers D-Bus calls about a media player and turns the ones that ask for something into queued
 * requests. StartAsync connects, registers the handler and takes a bus name; after that, traffic
 * runs two ways. Outward, Publish swaps in a new state and signals the properties that differ,
 * while PublishPosition only stores a number for later reads. Inward, Handle sorts each call by
 * interface and member, answers property reads from the stored state, and queues player commands
 * until TryTake removes them. The two sides share just the state reference, the position and the
 * queue, so neither takes a lock here.
 */
using System.Collections.Concurrent;
using System.Text;
using Brimwell.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Brimwell.Platform.Media;

/// <summary>
/// The player on the D-Bus session bus as an MPRIS media player (org.mpris.MediaPlayer2.brimwell), so
/// the desktop's media controls and the keyboard's media keys reach it. Calls arrive on the bus's
/// threads and are queued for the main thread; properties are answered from the last published state.
/// </summary>
public sealed class MprisService : IMediaControls, IPathMethodHandler
{
    public const string ObjectPath = "/org/mpris/MediaPlayer2";
    public const string BusName = "org.mpris.MediaPlayer2.brimwell";
    private const string RootInterface = "org.mpris.MediaPlayer2";
    private const string PlayerInterface = "org.mpris.MediaPlayer2.Player";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";

    private readonly DBusConnection connection;
    private readonly ConcurrentQueue<MediaRequest> requests = new();
    private readonly string identity;
    private readonly string desktopEntry;
    /// <summary>
    /// Written by Publish and read on the bus's threads. The record is replaced whole, not edited,
    /// so a reader sees either the old state or the new one, not a mix; volatile makes the new
    /// reference visible to those threads.
    /// </summary>
    private volatile MediaState state = new();
    /// <summary>
    /// Kept apart from the state so that a new position needs neither a new record nor a
    /// comparison. C# allows no volatile long, and a plain 64-bit access can tear on a 32-bit
    /// process, hence the Interlocked calls wherever it is used.
    /// </summary>
    private long position;

    private MprisService(DBusConnection connection, string identity, string desktopEntry)
    {
        this.connection = connection;
        this.identity = identity;
        this.desktopEntry = desktopEntry;
    }

    /// <summary>Called on the bus's thread after a request is queued (the host wakes its sleeping loop to take it).</summary>
    public Action? RequestQueued { get; set; }

    /// <summary>The name the service holds on the bus.</summary>
    public string Name { get; private set; } = BusName;

    /// <summary>
    /// Connects to the bus (the session bus unless an address is given) and takes the player's name, or
    /// an instance name beside it when another copy of the app has that. Null when there is no bus.
    /// </summary>
    public static async Task<MprisService?> StartAsync(string identity, string desktopEntry, string? busAddress = null)
    {
        var address = busAddress ?? DBusAddress.Session;
        // Without an address there is nothing to connect to, so this returns null before a
        // connection is created and without a log line.
        if (string.IsNullOrEmpty(address)) return null;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var service = new MprisService(connection, identity, desktopEntry);
            // The handler goes in before the name is requested: other programs can find the player
            // as soon as it owns the name, and a call arriving at that moment must already have
            // something to answer it.
            connection.AddMethodHandler(service);
            if (!await connection.TryRequestNameAsync(BusName, RequestNameOptions.None).ConfigureAwait(false))
            {
                // The process id keeps copies apart: process 4321 asks for
                // "org.mpris.MediaPlayer2.brimwell.instance4321". Name changes before the request,
                // which is harmless if that throws, because the catch below drops the service.
                service.Name = BusName + ".instance" + Environment.ProcessId;
                await connection.RequestNameAsync(service.Name, RequestNameOptions.None).ConfigureAwait(false);
            }
            Log.Info("media controls: " + service.Name + " on the session bus");
            return service;
        }
        catch (Exception e)
        {
            Log.Info("media controls: no session bus (" + e.GetBaseException().Message + ")");
            // A failure at any step above ends here, so a half-started connection is closed and
            // the caller only has null to handle. On success the service owns the connection, and
            // Dispose closes it.
            connection.Dispose();
            return null;
        }
    }

    public void Publish(MediaState next)
    {
        var before = state;
        // Records compare by value, so publishing an equal state again costs one comparison and
        // sends nothing.
        if (before == next) return;
        // Stored before the signal goes out, so a client that reacts to the signal by reading a
        // property gets the new value.
        state = next;
        var changed = new Dictionary<string, VariantValue>();
        foreach (var (name, value) in PlayerProperties(next))
        {
            if (name == "Position") continue;
            // The lookup by name relies on PlayerProperties yielding the same names for every
            // state; First throws if a property were yielded only for some.
            var old = PlayerProperties(before).First(p => p.Name == name).Value;
            if (!SameValue(old, value)) changed[name] = value;
        }
        // Two states can differ while every property looks the same: with HasTrack false, a change
        // of Title alone shows up nowhere on the bus.
        if (changed.Count == 0) return;
        using var w = connection.GetMessageWriter();
        // The null destination makes this a broadcast. The signature asks for three values in this
        // order: the interface name, the changed properties with their values, and the names of
        // properties invalidated without a value, which is empty because the values are sent.
        w.WriteSignalHeader(null, ObjectPath, PropertiesInterface, "PropertiesChanged", "sa{sv}as");
        w.WriteString(PlayerInterface);
        w.WriteDictionary(changed);
        w.WriteArray(System.Array.Empty<string>());
        connection.TrySendMessage(w.CreateMessage());
    }

    private static bool SameValue(VariantValue a, VariantValue b) => a.ToString() == b.ToString();

    public void PublishPosition(long microseconds) => Interlocked.Exchange(ref position, microseconds);

    /// <summary>
    /// Hands out one request per call, in order of arrival. When the queue is empty the request is
    /// the default value, whose Kind reads as Play, so the return value must be checked first.
    /// </summary>
    public bool TryTake(out MediaRequest request) => requests.TryDequeue(out request);

    public void Dispose() => connection.Dispose();

    // ---- the bus side ----

    string IPathMethodHandler.Path => ObjectPath;

    bool IPathMethodHandler.HandlesChildPaths => false;

    ValueTask IPathMethodHandler.HandleMethodAsync(MethodContext context)
    {
        // Handle works synchronously, so the returned task is already complete. An exception, such
        // as one from reading a body with the wrong argument types, becomes an error reply, so the
        // caller is not left waiting.
        try { Handle(context); }
        catch (Exception e) { context.ReplyError("org.freedesktop.DBus.Error.Failed", e.Message); }
        return default;
    }

    private void Handle(MethodContext context)
    {
        var request = context.Request;
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([Introspection], System.Array.Empty<string>());
            return;
        }
        var iface = request.InterfaceAsString;
        var member = request.MemberAsString;
        if (iface == PropertiesInterface)
        {
            var reader = request.GetBodyReader();
            // Get, GetAll and Set all begin their body with the interface name, so it is read once
            // here. The reader moves forward, and the ReadString in Get then yields the property
            // name.
            var of = reader.ReadString();
            switch (member)
            {
                case "Get":
                    {
                        var name = reader.ReadString();
                        var found = Properties(of).FirstOrDefault(p => p.Name == name);
                        // FirstOrDefault on tuples gives a default tuple when nothing matches, and
                        // its null Name marks the miss. An unknown interface yields no properties
                        // and ends here too, whereas GetAll answers it with an empty dictionary.
                        if (found.Name is null) { context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", of + "." + name); return; }
                        using var w = context.CreateReplyWriter("v");
                        w.WriteVariant(found.Value);
                        context.Reply(w.CreateMessage());
                        return;
                    }
                case "GetAll":
                    {
                        using var w = context.CreateReplyWriter("a{sv}");
                        w.WriteDictionary(Properties(of).ToDictionary(p => p.Name, p => p.Value));
                        context.Reply(w.CreateMessage());
                        return;
                    }
                case "Set":
                    // Rate, loop and volume stay the app's own controls.
                    context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "read only");
                    return;
            }
            context.ReplyUnknownMethodError();
            return;
        }
        // Both calls succeed without doing anything, in line with CanRaise and CanQuit being
        // false.
        if (iface == RootInterface && member is "Raise" or "Quit")
        {
            Empty(context);
            return;
        }
        // D-Bus lets a caller leave the interface out. Such a call is taken as a player command,
        // so "Play" works without one while "Raise" gets the unknown-method error.
        if (iface is PlayerInterface or null)
        {
            MediaRequest? r = member switch
            {
                "Play" => new(MediaRequestKind.Play),
                "Pause" => new(MediaRequestKind.Pause),
                "PlayPause" => new(MediaRequestKind.PlayPause),
                "Stop" => new(MediaRequestKind.Stop),
                "Next" => new(MediaRequestKind.Next),
                "Previous" => new(MediaRequestKind.Previous),
                "Seek" => new(MediaRequestKind.SeekBy, request.GetBodyReader().ReadInt64()),
                "SetPosition" => SetPosition(request),
                "OpenUri" => null,
                _ => null,
            };
            // Null covers two cases: OpenUri is accepted and gets an empty reply with nothing
            // queued, while any other null is an unknown member.
            if (r is null && member != "OpenUri") { context.ReplyUnknownMethodError(); return; }
            if (r is { } req)
            {
                // Queued before the callback runs, so a loop woken by it finds the request. The
                // callback runs before the reply; if it throws, the caller gets an error although
                // the request stays queued.
                requests.Enqueue(req);
                RequestQueued?.Invoke();
            }
            Empty(context);
            return;
        }
        context.ReplyUnknownMethodError();
    }

    private static MediaRequest SetPosition(Message request)
    {
        var reader = request.GetBodyReader();
        // Arguments must be read in wire order, path first and then position, although the record
        // takes them the other way round.
        var track = reader.ReadObjectPathAsString();
        return new MediaRequest(MediaRequestKind.SetPosition, reader.ReadInt64(), track);
    }

    private static void Empty(MethodContext context)
    {
        // A caller may flag its message as wanting no answer, and then none is sent.
        if (context.NoReplyExpected) return;
        using var w = context.CreateReplyWriter(null);
        context.Reply(w.CreateMessage());
    }

    /// <summary>
    /// The state is read once, when PlayerProperties is called, so one enumeration describes a
    /// single state even if Publish runs meanwhile. Position is the exception: it is read when the
    /// enumeration reaches it.
    /// </summary>
    private IEnumerable<(string Name, VariantValue Value)> Properties(string of) => of switch
    {
        RootInterface => RootProperties(),
        PlayerInterface => PlayerProperties(state),
        _ => [],
    };

    private IEnumerable<(string Name, VariantValue Value)> RootProperties()
    {
        yield return ("CanQuit", VariantValue.Bool(false));
        yield return ("CanRaise", VariantValue.Bool(false));
        yield return ("HasTrackList", VariantValue.Bool(false));
        yield return ("Identity", VariantValue.String(identity));
        yield return ("DesktopEntry", VariantValue.String(desktopEntry));
        yield return ("SupportedUriSchemes", VariantValue.Array(System.Array.Empty<string>()));
        yield return ("SupportedMimeTypes", VariantValue.Array(System.Array.Empty<string>()));
    }

    private IEnumerable<(string Name, VariantValue Value)> PlayerProperties(MediaState s)
    {
        // HasTrack wins over Playing: no track gives "Stopped" even with Playing true, and a track
        // with Playing false gives "Paused".
        yield return ("PlaybackStatus", VariantValue.String(!s.HasTrack ? "Stopped" : s.Playing ? "Playing" : "Paused"));
        yield return ("LoopStatus", VariantValue.String(s.Loop ? "Playlist" : "None"));
        yield return ("Rate", VariantValue.Double(s.Rate));
        yield return ("Shuffle", VariantValue.Bool(false));
        yield return ("Metadata", Metadata(s));
        yield return ("Volume", VariantValue.Double(1));
        yield return ("Position", VariantValue.Int64(Interlocked.Read(ref position)));
        yield return ("MinimumRate", VariantValue.Double(0.5));
        yield return ("MaximumRate", VariantValue.Double(1.5));
        yield return ("CanGoNext", VariantValue.Bool(s.CanGoNext));
        yield return ("CanGoPrevious", VariantValue.Bool(s.CanGoPrevious));
        yield return ("CanPlay", VariantValue.Bool(s.CanPlay));
        yield return ("CanPause", VariantValue.Bool(s.CanPlay));
        yield return ("CanSeek", VariantValue.Bool(s.HasTrack && s.CanPlay));
        yield return ("CanControl", VariantValue.Bool(true));
    }

    private static VariantValue Metadata(MediaState s)
    {
        var d = new Dict<string, VariantValue>();
        // The track id is present even without a track. The other entries are added only when
        // known, so a length of 0 is left out rather than reported as a zero-length track.
        d.Add("mpris:trackid", VariantValue.ObjectPath(s.TrackId));
        if (s.HasTrack)
        {
            d.Add("xesam:title", VariantValue.String(s.Title));
            if (s.LengthMicroseconds > 0) d.Add("mpris:length", VariantValue.Int64(s.LengthMicroseconds));
            if (s.ArtUrl.Length > 0) d.Add("mpris:artUrl", VariantValue.String(s.ArtUrl));
        }
        return d.AsVariantValue();
    }

    /// <summary>
    /// Kept by hand beside the code: a property or method added to the iterators or to Handle needs
    /// its entry here, with the matching D-Bus type, for clients that introspect to learn of it.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> Introspection = Encoding.UTF8.GetBytes("""
        <interface name="org.mpris.MediaPlayer2">
          <method name="Raise"/><method name="Quit"/>
          <property name="CanQuit" type="b" access="read"/><property name="CanRaise" type="b" access="read"/>
          <property name="HasTrackList" type="b" access="read"/><property name="Identity" type="s" access="read"/>
          <property name="DesktopEntry" type="s" access="read"/>
          <property name="SupportedUriSchemes" type="as" access="read"/><property name="SupportedMimeTypes" type="as" access="read"/>
        </interface>
        <interface name="org.mpris.MediaPlayer2.Player">
          <method name="Next"/><method name="Previous"/><method name="Pause"/><method name="PlayPause"/>
          <method name="Stop"/><method name="Play"/>
          <method name="Seek"><arg direction="in" name="Offset" type="x"/></method>
          <method name="SetPosition"><arg direction="in" name="TrackId" type="o"/><arg direction="in" name="Position" type="x"/></method>
          <method name="OpenUri"><arg direction="in" name="Uri" type="s"/></method>
          <signal name="Seeked"><arg name="Position" type="x"/></signal>
          <property name="PlaybackStatus" type="s" access="read"/><property name="LoopStatus" type="s" access="read"/>
          <property name="Rate" type="d" access="read"/><property name="Shuffle" type="b" access="read"/>
          <property name="Metadata" type="a{sv}" access="read"/><property name="Volume" type="d" access="read"/>
          <property name="Position" type="x" access="read"/><property name="MinimumRate" type="d" access="read"/>
          <property name="MaximumRate" type="d" access="read"/><property name="CanGoNext" type="b" access="read"/>
          <property name="CanGoPrevious" type="b" access="read"/><property name="CanPlay" type="b" access="read"/>
          <property name="CanPause" type="b" access="read"/><property name="CanSeek" type="b" access="read"/>
          <property name="CanControl" type="b" access="read"/>
        </interface>
        """);
}
