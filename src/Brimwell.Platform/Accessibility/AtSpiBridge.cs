/*
 * Publishes the accessible tree to screen readers over D-Bus and keeps the tree's use on the frame
 * thread. StartAsync finds the bus, adds the handlers and embeds the application in the registry,
 * and the caller then has to run Pump from its frame loop. A call about a node enters through
 * HandleMethodAsync, waits in a concurrent queue, and is taken by Pump, which lets Handle turn the
 * object path into a node and pick a handler by interface. After the calls, Pump refreshes the
 * tree and turns its pending events into signals. Introspection requests and the empty cache need
 * no tree, so they are answered directly on the bus's thread.
 */
using System.Collections.Concurrent;
using System.Text;
using Brimwell.Platform.Logging;
using SkiaSharp;
using Tmds.DBus.Protocol;

namespace Brimwell.Platform.Accessibility;

/// <summary>
/// The accessible tree on the Linux accessibility bus (AT-SPI2 over D-Bus), where screen readers read it.
/// The application registers with the bus's registry and answers for every node of the tree under
/// /org/a11y/atspi/accessible/ID. Calls arrive on the bus's threads and are answered on the frame
/// thread by <see cref="Pump"/>, which also sends the tree's changes as the bus's events.
/// </summary>
public sealed class AtSpiBridge : IPathMethodHandler, IDisposable
{
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    /// <summary>
    /// Has no trailing slash because it doubles as the path this handler is registered under; IdOf
    /// and PathOf add the slash themselves.
    /// </summary>
    private const string PathPrefix = "/org/a11y/atspi/accessible";
    /// <summary>
    /// Stands for "no object" together with an empty bus name. WriteRef and RefValue both use this
    /// pair, so a missing node is still a well-formed (so) value.
    /// </summary>
    private const string NullPath = "/org/a11y/atspi/null";
    private const string AccessibleIface = "org.a11y.atspi.Accessible";
    private const string ApplicationIface = "org.a11y.atspi.Application";
    private const string ComponentIface = "org.a11y.atspi.Component";
    private const string ActionIface = "org.a11y.atspi.Action";
    private const string TextIface = "org.a11y.atspi.Text";
    private const string EditableTextIface = "org.a11y.atspi.EditableText";
    private const string ValueIface = "org.a11y.atspi.Value";
    private const string SelectionIface = "org.a11y.atspi.Selection";
    private const string PropertiesIface = "org.freedesktop.DBus.Properties";
    private const string ObjectEvents = "org.a11y.atspi.Event.Object";
    private const string UnknownObject = "org.freedesktop.DBus.Error.UnknownObject";

    private readonly DBusConnection connection;
    private readonly AccessibleTree tree;
    private readonly Action wake;
    /// <summary>
    /// The hand-over point between the bus's threads, which enqueue, and the frame thread, which
    /// dequeues. Whoever takes a context out owns it and has to dispose it.
    /// </summary>
    private readonly ConcurrentQueue<MethodContext> calls = new();
    /// <summary>
    /// The registry's object above our application, as Embed returned it. It is the null reference
    /// until then, and ParentValue hands it out as the application node's parent.
    /// </summary>
    private (string Name, string Path) parent = ("", NullPath);
    /// <summary>
    /// Zero until a property Set writes "Id" on the Application interface; reading "Id" gives the
    /// same number back.
    /// </summary>
    private int applicationId;

    private AtSpiBridge(DBusConnection connection, AccessibleTree tree, Action wake)
    {
        this.connection = connection;
        this.tree = tree;
        this.wake = wake;
    }

    /// <summary>Top left of the window on the screen in points (the host's answer; 0,0 where it has none).</summary>
    public Func<(int X, int Y)> WindowOrigin { get; set; } = () => (0, 0);

    /// <summary>Our name on the accessibility bus.</summary>
    public string BusName => connection.UniqueName ?? "";

    /// <summary>Calls answered so far (diagnostics and tests).</summary>
    public long CallsAnswered { get; private set; }

    /// <summary>Events sent so far.</summary>
    public long EventsSent { get; private set; }

    /// <summary>
    /// The accessibility bus's address: AT_SPI_BUS_ADDRESS when set, else what org.a11y.Bus on the
    /// session bus says. Null when there is neither.
    /// </summary>
    public static async Task<string?> FindBusAsync(string? sessionAddress = null)
    {
        // The environment variable wins, and then no session bus is contacted at all. An empty
        // value counts as not set.
        var set = Environment.GetEnvironmentVariable("AT_SPI_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(set)) return set;
        var address = sessionAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return null;
        // Needed for one question, so it is closed again on return. A failure to connect or to get
        // an answer is thrown to the caller, and StartAsync turns that into a null bridge.
        using var session = new DBusConnection(address);
        await session.ConnectAsync().ConfigureAwait(false);
        return await session.CallMethodAsync(GetAddressCall(session), (m, _) => m.GetBodyReader().ReadString(), null).ConfigureAwait(false);
    }

    private static MessageBuffer GetAddressCall(DBusConnection session)
    {
        using var w = session.GetMessageWriter();
        w.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress", null, MessageFlags.None);
        return w.CreateMessage();
    }

    /// <summary>
    /// Connects to the accessibility bus and registers the application with its registry. The wake
    /// action is called from the bus's threads when a call waits for the frame thread. Null when there
    /// is no accessibility bus.
    /// </summary>
    public static async Task<AtSpiBridge?> StartAsync(AccessibleTree tree, Action wake, string? sessionAddress = null)
    {
        // Declared outside the try so that the catch can close a half-opened connection. Once the
        // bridge is returned, the bridge owns it and closes it in Dispose.
        DBusConnection? connection = null;
        try
        {
            var address = await FindBusAsync(sessionAddress).ConfigureAwait(false);
            // Having no address is a normal outcome and leaves without a log line; an exception on
            // the way is logged in the catch. Both give the caller null.
            if (string.IsNullOrEmpty(address)) return null;
            connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
            var bridge = new AtSpiBridge(connection, tree, wake);
            // The handlers go in before Embed, because the application can be called as soon as
            // the registry knows of it. Such early calls stay queued until the caller holds the
            // bridge and runs Pump, so the wake action may fire before StartAsync has returned.
            connection.AddMethodHandler(bridge);
            connection.AddMethodHandler(new CacheHandler());
            bridge.parent = await bridge.EmbedAsync().ConfigureAwait(false);
            // Waits in the background for as long as the connection lives, so it must not be
            // awaited here. It logs only when the connection ends with a reason, and it does not
            // reconnect.
            _ = Task.Run(async () =>
            {
                if (await connection.DisconnectedAsync().ConfigureAwait(false) is { } why) Log.Info("accessibility: the accessibility bus closed the connection (" + why.Message + ")");
            });
            Log.Info("accessibility: " + tree.ApplicationName + " registered on the accessibility bus as " + bridge.BusName);
            return bridge;
        }
        catch (Exception e)
        {
            Log.Info("accessibility: no accessibility bus (" + e.GetBaseException().Message + ")");
            connection?.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Sends our name and root path as one (so) structure and gets back the (so) of the object we
    /// now hang under, which StartAsync stores as the parent.
    /// </summary>
    private Task<(string, string)> EmbedAsync()
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader("org.a11y.atspi.Registry", RootPath, "org.a11y.atspi.Socket", "Embed", "(so)", MessageFlags.None);
        w.WriteStructureStart();
        w.WriteString(BusName);
        w.WriteObjectPath(RootPath);
        return connection.CallMethodAsync(w.CreateMessage(), (m, _) =>
        {
            var r = m.GetBodyReader();
            // A D-Bus structure starts on an 8-byte boundary, so the reader has to skip to it
            // before the two fields, just as WriteStructureStart pads on the sending side.
            r.AlignStruct();
            return (r.ReadString(), r.ReadObjectPathAsString());
        }, null);
    }

    /// <summary>True while calls wait for <see cref="Pump"/>.</summary>
    public bool HasWork => !calls.IsEmpty;

    /// <summary>While a page animates (a ticker draws every frame) the tree is compared at most this often.</summary>
    private static readonly long RefreshInterval = System.Diagnostics.Stopwatch.Frequency / 10;

    /// <summary>
    /// In Stopwatch ticks, the unit of RefreshInterval, where Frequency / 10 is a tenth of a
    /// second. Pump alone reads and writes it, so it needs no lock.
    /// </summary>
    private long lastRefresh;

    /// <summary>True while changes wait to be looked for (the frame that finds them should come soon).</summary>
    public bool HasChanges => tree.IsStale;

    /// <summary>
    /// Frame thread: answers the calls that came in, then sends the tree's changes, looking for them at
    /// most ten times a second unless a call has just built the tree anyway or the focus moved.
    /// </summary>
    public void Pump()
    {
        var answered = false;
        // Runs until the queue is empty, so calls that arrive while earlier ones are being
        // answered are taken in the same pass.
        while (calls.TryDequeue(out var context))
        {
            answered = true;
            // One failing call must not stop the rest. The caller gets an error in place of its
            // answer, unless a reply has already gone out or none was asked for, since a call may
            // be answered once at most.
            try { Handle(context); }
            catch (Exception e)
            {
                if (!context.ReplySent && !context.NoReplyExpected) context.ReplyError("org.freedesktop.DBus.Error.Failed", e.Message);
                Log.Error("accessibility: " + context.Request.MemberAsString + " failed: " + e);
            }
            finally
            {
                // HandleMethodAsync took over the disposal of the context, so it has to happen
                // here, whether the call succeeded or not. The counter therefore includes calls
                // that ended in an error.
                context.Dispose();
                CallsAnswered++;
            }
        }
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        // Example with 1,000,000,000 ticks a second: the interval is 100,000,000, so a Pump 40 ms
        // after the last refresh returns here and one after 120 ms goes on. An answered call or a
        // moved focus skips the wait.
        if (!answered && !tree.FocusMoved && now - lastRefresh < RefreshInterval) return;
        lastRefresh = now;
        // Refresh comes before TakeEvents, so that what the comparison finds goes out in this same
        // frame and not in a later one.
        tree.Refresh();
        foreach (var e in tree.TakeEvents()) Send(e);
    }

    public void Dispose() => connection.Dispose();

    // ---- the bus side ----

    string IPathMethodHandler.Path => PathPrefix;

    /// <summary>
    /// Nodes are not registered on the bus one by one. This single handler receives the calls for
    /// every path below the prefix, and IdOf sorts them out afterwards.
    /// </summary>
    bool IPathMethodHandler.HandlesChildPaths => true;

    /// <summary>
    /// Runs on a bus thread and must not touch the tree. Introspection is the exception to queueing
    /// because its reply is a constant text.
    /// </summary>
    ValueTask IPathMethodHandler.HandleMethodAsync(MethodContext context)
    {
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([Introspection], System.Array.Empty<string>());
            return default;
        }
        // Without this the context would be disposed when the method returns, while it still sits
        // in the queue. It is set before the enqueue because the frame thread may take the context
        // at once.
        context.DisposesAsynchronously = true;
        calls.Enqueue(context);
        // Called after the enqueue, so that a frame thread woken by it finds the call waiting.
        wake();
        return default;
    }

    /// <summary>
    /// Gives the node id for a path, or -1 when the path names no node. ".../root" gives the
    /// application's id and ".../12" gives 12, while the bare prefix, ".../12/x" and ".../-3" give
    /// -1, because NumberStyles.None accepts digits alone and no sign or space.
    /// </summary>
    private static int IdOf(string path)
    {
        if (path == RootPath) return AccessibleTree.ApplicationId;
        if (!path.StartsWith(PathPrefix + "/", StringComparison.Ordinal)) return -1;
        return int.TryParse(path.AsSpan(PathPrefix.Length + 1), System.Globalization.NumberStyles.None, null, out var id) ? id : -1;
    }

    private static string PathOf(AccessibleNode n) => PathOf(n.Id);

    /// <summary>
    /// The reverse of IdOf: a path written here has to be read back there as the same id, since
    /// readers keep these paths and call them later.
    /// </summary>
    private static string PathOf(int id) => id == AccessibleTree.ApplicationId ? RootPath : PathPrefix + "/" + id;

    /// <summary>
    /// Narrows a call down in steps: path to node, then interface, then member in the interface's
    /// own handler. A step that fails sends an error reply and ends the call, so exactly one branch
    /// answers.
    /// </summary>
    private void Handle(MethodContext c)
    {
        var request = c.Request;
        var id = IdOf(request.PathAsString ?? "");
        var node = id < 0 ? null : tree.Find(id);
        var iface = request.InterfaceAsString ?? "";
        var member = request.MemberAsString ?? "";
        // GetState is the one member answered for a missing node; the others get UnknownObject.
        // Bit 6 is set here by hand because it is not in StateBits, so StateWords does not produce
        // it for a living node.
        if (node == null)
        {
            // A node that left the screen reads as gone, as readers expect of a stale object.
            if (iface == AccessibleIface && member == "GetState") { Reply(c, "au", (ref MessageWriter w) => w.WriteArray(new uint[] { 1u << 6, 0 })); return; }
            c.ReplyError(UnknownObject, "no such object: " + request.PathAsString);
            return;
        }
        // Has to come before the Implements test, because Interfaces does not list the properties
        // interface and the call would be refused. The interface that is really meant is the first
        // string of the body, which HandleProperties reads.
        if (iface == PropertiesIface) { HandleProperties(c, node, member); return; }
        if (!Implements(node, iface)) { c.ReplyUnknownMethodError(); return; }
        var r = request.GetBodyReader();
        switch (iface)
        {
            case AccessibleIface: HandleAccessible(c, node, member, r); return;
            case ComponentIface: HandleComponent(c, node, member, r); return;
            case ActionIface: HandleAction(c, node, member, r); return;
            case TextIface: HandleText(c, node, member, r); return;
            case EditableTextIface: HandleEditable(c, node, member, r); return;
            case SelectionIface: HandleSelection(c, node, member, r); return;
            case ApplicationIface:
                if (member == "GetLocale") { Reply(c, "s", (ref MessageWriter w) => w.WriteString("zh_TW.UTF-8")); return; }
                // No connection of our own: readers use the accessibility bus.
                if (member == "GetApplicationBusAddress") { Reply(c, "s", (ref MessageWriter w) => w.WriteString("")); return; }
                break;
        }
        // Reached by Application members without an answer above and by method calls on Value,
        // which is listed for nodes with a value but is served through properties alone.
        c.ReplyUnknownMethodError();
    }

    /// <summary>
    /// The one list of what a node supports, used both for the GetInterfaces reply and to refuse
    /// calls in Implements. It follows the node's present content, so a node without actions
    /// neither announces nor answers Action. The conditions are repeated as guards in Properties
    /// and have to change together with them.
    /// </summary>
    private static IEnumerable<string> Interfaces(AccessibleNode n)
    {
        yield return AccessibleIface;
        if (n.Id == AccessibleTree.ApplicationId) { yield return ApplicationIface; yield break; }
        yield return ComponentIface;
        if (n.Actions.Count > 0) yield return ActionIface;
        if (n.Text != null) yield return TextIface;
        // The "or" joins the two roles inside the pattern, so the Editable state is required of
        // Entry and PasswordText alike.
        if (n.Role is AccessibleRole.Entry or AccessibleRole.PasswordText && n.Has(AccessibleStates.Editable)) yield return EditableTextIface;
        if (n.Value != null) yield return ValueIface;
        if (n.Role is AccessibleRole.TabList or AccessibleRole.List) yield return SelectionIface;
    }

    private static bool Implements(AccessibleNode n, string iface) => iface.Length == 0 || Interfaces(n).Contains(iface);

    // ---- replies ----

    private static void Reply(MethodContext c, string? signature, BodyWriter body)
    {
        // With no reply expected the body is not even built. The work of the call must therefore
        // be done before Reply and not inside the body: SetValue, GrabFocus and the like run first
        // and hand over their result.
        if (c.NoReplyExpected) return;
        var w = c.CreateReplyWriter(signature);
        // A using variable cannot be passed by reference, hence the try and finally. If the body
        // throws, nothing has been sent yet, and Pump can still answer with an error.
        try
        {
            body(ref w);
            c.Reply(w.CreateMessage());
        }
        finally { w.Dispose(); }
    }

    /// <summary>Writes a reply's body; the writer is a struct, so it goes by reference or what is written is lost.</summary>
    private delegate void BodyWriter(ref MessageWriter w);

    private static void ReplyBool(MethodContext c, bool b) => Reply(c, "b", (ref MessageWriter w) => w.WriteBool(b));

    /// <summary>
    /// Writes one (so) value, either as a whole reply or as an element of an array. Starting the
    /// structure adds the padding each element needs, so callers must not pad again.
    /// </summary>
    private void WriteRef(ref MessageWriter w, AccessibleNode? n)
    {
        w.WriteStructureStart();
        if (n == null) { w.WriteString(""); w.WriteObjectPath(NullPath); return; }
        w.WriteString(BusName);
        w.WriteObjectPath(PathOf(n));
    }

    /// <summary>
    /// The same pair as WriteRef, but as a variant for properties and signals. The two have to
    /// agree, or a reader would see one node under two identities.
    /// </summary>
    private VariantValue RefValue(AccessibleNode? n) => n == null
        ? VariantValue.Struct(VariantValue.String(""), VariantValue.ObjectPath(NullPath))
        : VariantValue.Struct(VariantValue.String(BusName), VariantValue.ObjectPath(PathOf(n)));

    /// <summary>
    /// The application is the top of our tree, so its parent lies in another process and comes from
    /// the Embed reply. For other nodes the tree's own parent is used.
    /// </summary>
    private VariantValue ParentValue(AccessibleNode n) => n.Id == AccessibleTree.ApplicationId
        ? VariantValue.Struct(VariantValue.String(parent.Name), VariantValue.ObjectPath(parent.Path))
        : RefValue(n.Parent);

    /// <summary>
    /// The cache a reader asks for first: empty, so the reader asks for each object as it needs it
    /// (the tree is only what is on screen, and it changes as pages move).
    /// </summary>
    private sealed class CacheHandler : IPathMethodHandler
    {
        public string Path => "/org/a11y/atspi/cache";

        public bool HandlesChildPaths => false;

        /// <summary>
        /// Answers at once on the bus's thread; that is allowed because it reads nothing from the
        /// tree.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext c)
        {
            // The long signature has to be given even though no element follows, since the caller
            // decodes by it. Starting and ending the array writes a zero length and the padding a
            // structure array needs.
            if (c.Request.MemberAsString == "GetItems")
                Reply(c, "a((so)(so)(so)iiassusau)", (ref MessageWriter w) => { var a = w.WriteArrayStart(DBusType.Struct); w.WriteArrayEnd(a); });
            else c.ReplyUnknownMethodError();
            return default;
        }
    }

    // ---- org.a11y.atspi.Accessible ----

    private void HandleAccessible(MethodContext c, AccessibleNode n, string member, Reader r)
    {
        switch (member)
        {
            case "GetChildAtIndex":
                {
                    // Arguments are read into locals before Reply, here and in the other handlers,
                    // because the reader is a ref struct and a lambda cannot capture it. They also
                    // have to be read in the order of the signature.
                    var i = r.ReadInt32();
                    // An index outside the children gives the null reference and not an error.
                    // With three children, 0 to 2 give a child, and -1 or 3 give the null
                    // reference.
                    Reply(c, "(so)", (ref MessageWriter w) => WriteRef(ref w, i >= 0 && i < n.Children.Count ? n.Children[i] : null));
                    return;
                }
            case "GetChildren":
                Reply(c, "a(so)", (ref MessageWriter w) =>
                {
                    var a = w.WriteArrayStart(DBusType.Struct);
                    foreach (var child in n.Children) WriteRef(ref w, child);
                    w.WriteArrayEnd(a);
                });
                return;
            // The application has no place among siblings in this tree, so it reports -1.
            case "GetIndexInParent": Reply(c, "i", (ref MessageWriter w) => w.WriteInt32(n.Id == AccessibleTree.ApplicationId ? -1 : n.IndexInParent)); return;
            case "GetRelationSet":
                Reply(c, "a(ua(so))", (ref MessageWriter w) => { var a = w.WriteArrayStart(DBusType.Struct); w.WriteArrayEnd(a); });
                return;
            case "GetRole": Reply(c, "u", (ref MessageWriter w) => w.WriteUInt32(AtSpiRole(n.Role))); return;
            case "GetRoleName":
            case "GetLocalizedRoleName": Reply(c, "s", (ref MessageWriter w) => w.WriteString(RoleName(n.Role))); return;
            case "GetState": Reply(c, "au", (ref MessageWriter w) => w.WriteArray(StateWords(n.States))); return;
            case "GetAttributes": Reply(c, "a{ss}", (ref MessageWriter w) => WriteStringDict(ref w, Attributes(n))); return;
            case "GetApplication": Reply(c, "(so)", (ref MessageWriter w) => WriteRef(ref w, tree.Application)); return;
            case "GetInterfaces": Reply(c, "as", (ref MessageWriter w) => w.WriteArray(Interfaces(n).ToArray())); return;
        }
        c.ReplyUnknownMethodError();
    }

    private IEnumerable<(string, string)> Attributes(AccessibleNode n)
    {
        yield return ("toolkit", "Brimwell");
        if (n.Widget is { Name.Length: > 0 } w) yield return ("id", w.Name);
    }

    /// <summary>
    /// Writes an a{ss} body, key before value in each entry. An empty sequence gives a valid empty
    /// dictionary, which the Text handler uses for its attribute replies.
    /// </summary>
    private static void WriteStringDict(ref MessageWriter w, IEnumerable<(string K, string V)> items)
    {
        var d = w.WriteDictionaryStart();
        foreach (var (k, v) in items)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(k);
            w.WriteString(v);
        }
        w.WriteDictionaryEnd(d);
    }

    // ---- properties ----

    private IEnumerable<(string Name, VariantValue Value)> Properties(AccessibleNode n, string iface)
    {
        // The one source for Get and GetAll. It yields nothing for an interface the node does not
        // have, so Get ends as UnknownProperty and GetAll as an empty dictionary. HandleProperties
        // does not call Implements, so the "when" guards are what keeps such properties away.
        switch (iface)
        {
            case AccessibleIface:
                yield return ("Name", VariantValue.String(n.Name));
                yield return ("Description", VariantValue.String(n.Description));
                yield return ("Parent", ParentValue(n));
                yield return ("ChildCount", VariantValue.Int32(n.Children.Count));
                yield return ("Locale", VariantValue.String("zh_TW.UTF-8"));
                yield return ("AccessibleId", VariantValue.String(n.Widget?.Name ?? ""));
                yield return ("HelpText", VariantValue.String(""));
                break;
            case ApplicationIface when n.Id == AccessibleTree.ApplicationId:
                yield return ("ToolkitName", VariantValue.String("Brimwell"));
                yield return ("Version", VariantValue.String(typeof(AtSpiBridge).Assembly.GetName().Version?.ToString() ?? "1.0"));
                yield return ("AtspiVersion", VariantValue.String("2.1"));
                yield return ("Id", VariantValue.Int32(applicationId));
                break;
            case ActionIface when n.Actions.Count > 0:
                yield return ("NActions", VariantValue.Int32(n.Actions.Count));
                break;
            case TextIface when n.Text != null:
                // Counted in code points, the unit GetText's offsets use, and not in the string's
                // UTF-16 length. A text of one letter and one emoji outside the basic plane counts
                // 2, although its Length is 3.
                yield return ("CharacterCount", VariantValue.Int32(Runes(n.Text).Length));
                yield return ("CaretOffset", VariantValue.Int32(n.Caret));
                break;
            case ValueIface when n.Value is { } v:
                yield return ("MinimumValue", VariantValue.Double(v.Minimum));
                yield return ("MaximumValue", VariantValue.Double(v.Maximum));
                yield return ("MinimumIncrement", VariantValue.Double(v.Step));
                yield return ("CurrentValue", VariantValue.Double(v.Current));
                yield return ("Text", VariantValue.String(v.Text));
                break;
            case SelectionIface when n.Role is AccessibleRole.TabList or AccessibleRole.List:
                // Counts with the same test that builds the chosen list in HandleSelection, so the
                // indexes for GetSelectedChild run from 0 to this number minus one.
                yield return ("NSelectedChildren", VariantValue.Int32(n.Children.Count(ch => ch.Has(AccessibleStates.Selected))));
                break;
        }
    }

    private void HandleProperties(MethodContext c, AccessibleNode n, string member)
    {
        var r = c.Request.GetBodyReader();
        // Get, GetAll and Set all carry the interface name first, so it is read once before the
        // members part ways.
        var iface = r.ReadString();
        switch (member)
        {
            case "Get":
                {
                    var name = r.ReadString();
                    // The tuple is a struct, so "not found" comes back as its default with a null
                    // Name, which the next line tests. The sequence is lazy: properties after the
                    // match are not computed.
                    var found = Properties(n, iface).FirstOrDefault(p => p.Name == name);
                    if (found.Name is null) { c.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", iface + "." + name); return; }
                    Reply(c, "v", (ref MessageWriter w) => w.WriteVariant(found.Value));
                    return;
                }
            case "GetAll":
                // ToDictionary throws on a repeated key, so a property name must appear once per
                // interface in Properties.
                Reply(c, "a{sv}", (ref MessageWriter w) => w.WriteDictionary(Properties(n, iface).ToDictionary(p => p.Name, p => p.Value)));
                return;
            case "Set":
                {
                    var name = r.ReadString();
                    var value = r.ReadVariantValue();
                    if (iface == ValueIface && name == "CurrentValue" && n.Value != null)
                    {
                        // Callers send numbers in different D-Bus types, so four of them are
                        // widened to double. Other types become NaN and go on to SetValue, whose
                        // false answer is reported as InvalidArgs.
                        var d = value.Type switch
                        {
                            VariantValueType.Double => value.GetDouble(),
                            VariantValueType.Int32 => value.GetInt32(),
                            VariantValueType.Int64 => value.GetInt64(),
                            VariantValueType.UInt32 => value.GetUInt32(),
                            _ => double.NaN,
                        };
                        if (!tree.SetValue(n, d)) { c.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "the value is not taken"); return; }
                        // Set returns no value, but the caller still waits for a reply, so an
                        // empty one without a signature is sent.
                        Reply(c, null, (ref MessageWriter _) => { });
                        return;
                    }
                    if (iface == ApplicationIface && name == "Id" && value.Type == VariantValueType.Int32)
                    {
                        applicationId = value.GetInt32();
                        Reply(c, null, (ref MessageWriter _) => { });
                        return;
                    }
                    c.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", iface + "." + name);
                    return;
                }
        }
        c.ReplyUnknownMethodError();
    }

    // ---- org.a11y.atspi.Component ----

    private const uint ScreenCoords = 0, WindowCoords = 1, ParentCoords = 2;

    /// <summary>A node's rectangle in whole points: on the screen, in the window, or from its parent's top left.</summary>
    private SKRectI Extents(AccessibleNode n, uint coords)
    {
        // Goes from the tree's units to pixels, then divides by the density to get points, then
        // moves the origin. At density 2, pixels 100 to 300 become points 50 to 150; with the
        // window at x = 20 the screen answer starts at 70, and with a parent starting at 40 in the
        // window the parent answer starts at 10.
        var ui = tree.Ui;
        var px = ui.ToPixels(n.Bounds);
        // A density of zero or less is taken as 1, so the division below cannot blow up.
        // ToReference uses the same rule, and the two must match to stay reverses of each other.
        var density = ui.PixelDensity <= 0 ? 1 : ui.PixelDensity;
        // The four edges are rounded, not the width and height, so two nodes that share an edge
        // still share it after rounding.
        var r = SKRectI.Round(new SKRect(px.Left / density, px.Top / density, px.Right / density, px.Bottom / density));
        if (coords == ScreenCoords)
        {
            var (x, y) = WindowOrigin();
            r.Offset(x, y);
        }
        else if (coords == ParentCoords && n.Parent is { Widget: not null } p)
        {
            // Asks for the parent in window coordinates, so this goes one level deep and no
            // further. Subtracting two rounded window rectangles gives whole points.
            var pr = Extents(p, WindowCoords);
            r.Offset(-pr.Left, -pr.Top);
        }
        return r;
    }

    /// <summary>
    /// Takes the window's origin off again, the reverse of the screen case in Extents. With the
    /// window at (20, 30), the screen point (70, 80) becomes (50, 50).
    /// </summary>
    private (int X, int Y) ToWindow(int x, int y, uint coords)
    {
        if (coords != ScreenCoords) return (x, y);
        var (ox, oy) = WindowOrigin();
        return (x - ox, y - oy);
    }

    /// <summary>
    /// Takes a window point back to the units the tree is searched in: points times density give
    /// pixels, which the Ui then converts. It is the way of Extents walked backwards.
    /// </summary>
    private System.Numerics.Vector2 ToReference(int x, int y)
    {
        var ui = tree.Ui;
        var density = ui.PixelDensity <= 0 ? 1 : ui.PixelDensity;
        return ui.ToReference(x * density, y * density);
    }

    private void HandleComponent(MethodContext c, AccessibleNode n, string member, Reader r)
    {
        switch (member)
        {
            case "Contains":
                {
                    int x = r.ReadInt32(), y = r.ReadInt32();
                    var coords = r.ReadUInt32();
                    // The rectangle holds its left and top edge but not its right and bottom one,
                    // so a point on the border of two neighbours belongs to one of them.
                    ReplyBool(c, Extents(n, coords == ParentCoords ? WindowCoords : coords).Contains(x, y));
                    return;
                }
            case "GetAccessibleAtPoint":
                {
                    // The declarations run from left to right, so x is read before y, and the
                    // coordinate type is read in the next statement. Reordering these reads would
                    // swap the arguments.
                    int x = r.ReadInt32(), y = r.ReadInt32();
                    var (wx, wy) = ToWindow(x, y, r.ReadUInt32());
                    // Searches the whole tree, whichever node was asked, so the result may lie
                    // outside this node and has to be checked below.
                    var hit = tree.At(ToReference(wx, wy));
                    // Only this node's own subtree answers.
                    var inside = false;
                    // Climbs from the hit towards the root and stops once it meets this node. With
                    // no hit the loop does not run and inside stays false, which is why the "hit!"
                    // in the reply cannot be null.
                    for (var p = hit; p != null && !inside; p = p.Parent) inside = p.Id == n.Id;
                    Reply(c, "(so)", (ref MessageWriter w) => WriteRef(ref w, inside && hit!.Id != n.Id ? hit : null));
                    return;
                }
            case "GetExtents":
                {
                    var e = Extents(n, r.ReadUInt32());
                    // The signature is one structure, (iiii), so the structure has to be started.
                    // GetPosition and GetSize return two separate integers, "ii", and must not
                    // start one.
                    Reply(c, "(iiii)", (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteInt32(e.Left); w.WriteInt32(e.Top); w.WriteInt32(e.Width); w.WriteInt32(e.Height); });
                    return;
                }
            case "GetPosition":
                {
                    var e = Extents(n, r.ReadUInt32());
                    Reply(c, "ii", (ref MessageWriter w) => { w.WriteInt32(e.Left); w.WriteInt32(e.Top); });
                    return;
                }
            case "GetSize":
                {
                    // The size is the same in each coordinate type, since Extents shifts the
                    // rectangle without resizing it. Window coordinates spare the question for the
                    // window's origin or the parent.
                    var e = Extents(n, WindowCoords);
                    Reply(c, "ii", (ref MessageWriter w) => { w.WriteInt32(e.Width); w.WriteInt32(e.Height); });
                    return;
                }
            case "GetLayer": Reply(c, "u", (ref MessageWriter w) => w.WriteUInt32(n.Role == AccessibleRole.Frame ? 7u : 3u)); return;
            case "GetMDIZOrder": Reply(c, "n", (ref MessageWriter w) => w.WriteInt16(0)); return;
            case "GrabFocus": ReplyBool(c, tree.GrabFocus(n)); return;
            case "GetAlpha": Reply(c, "d", (ref MessageWriter w) => w.WriteDouble(1)); return;
            case "ScrollTo":
            case "ScrollToPoint":
            case "SetExtents":
            case "SetPosition":
            case "SetSize":
                // The window's layout is not the reader's to change. False tells it that nothing
                // moved, where an unknown-method error would say that the interface lacks the
                // member.
                ReplyBool(c, false);
                return;
        }
        c.ReplyUnknownMethodError();
    }

    // ---- org.a11y.atspi.Action ----

    private void HandleAction(MethodContext c, AccessibleNode n, string member, Reader r)
    {
        switch (member)
        {
            case "GetName":
            case "GetLocalizedName":
                {
                    var i = r.ReadInt32();
                    Reply(c, "s", (ref MessageWriter w) => w.WriteString(i >= 0 && i < n.Actions.Count ? n.Actions[i] : ""));
                    return;
                }
            case "GetDescription":
            case "GetKeyBinding":
                Reply(c, "s", (ref MessageWriter w) => w.WriteString(""));
                return;
            case "GetActions":
                Reply(c, "a(sss)", (ref MessageWriter w) =>
                {
                    var a = w.WriteArrayStart(DBusType.Struct);
                    // Each entry is name, description and key binding. The last two are empty, in
                    // line with what GetDescription and GetKeyBinding answer.
                    foreach (var name in n.Actions) { w.WriteStructureStart(); w.WriteString(name); w.WriteString(""); w.WriteString(""); }
                    w.WriteArrayEnd(a);
                });
                return;
            case "DoAction":
                ReplyBool(c, tree.DoAction(n, r.ReadInt32()));
                return;
        }
        c.ReplyUnknownMethodError();
    }

    // ---- org.a11y.atspi.Text and EditableText ----

    /// <summary>The text as characters (code points), the unit of the bus's offsets.</summary>
    private static string[] Runes(string s)
    {
        // One array element per code point, each a string of one or two UTF-16 units. The array
        // index is thus the bus's offset: in a letter, an emoji outside the basic plane and
        // another letter, the last one has offset 2 here but index 3 in the string.
        var list = new List<string>(s.Length);
        foreach (var rune in s.EnumerateRunes()) list.Add(rune.ToString());
        return list.ToArray();
    }

    private static string Slice(string[] runes, int start, int end)
    {
        // A negative end, or one past the text, means up to the end. It is settled before start,
        // because Clamp throws when its upper bound is below its lower one. With five characters,
        // (2, -1) gives the last three, and (4, 2) moves start to 2 and gives an empty string.
        if (end < 0 || end > runes.Length) end = runes.Length;
        start = Math.Clamp(start, 0, end);
        return string.Concat(runes.AsSpan(start, end - start).ToArray());
    }

    private void HandleText(MethodContext c, AccessibleNode n, string member, Reader r)
    {
        var runes = Runes(n.Text ?? "");
        switch (member)
        {
            case "GetText":
                {
                    int start = r.ReadInt32(), end = r.ReadInt32();
                    Reply(c, "s", (ref MessageWriter w) => w.WriteString(Slice(runes, start, end)));
                    return;
                }
            case "GetCharacterAtOffset":
                {
                    var i = r.ReadInt32();
                    // An element holds exactly one code point, so reading at index 0 takes it
                    // whole, surrogate pair included. An offset outside the text gives 0.
                    Reply(c, "i", (ref MessageWriter w) => w.WriteInt32(i >= 0 && i < runes.Length ? Rune.GetRuneAt(runes[i], 0).Value : 0));
                    return;
                }
            case "GetTextAtOffset":
            case "GetTextBeforeOffset":
            case "GetTextAfterOffset":
            case "GetStringAtOffset":
                {
                    var offset = r.ReadInt32();
                    var unit = r.ReadUInt32();
                    // Characters one by one; any longer unit is the whole text (labels and fields are one line).
                    var (s, e) = unit == 0 ? (offset, offset + 1) : (0, runes.Length);
                    // For single characters the three members look at, before and after the
                    // offset. With offset 2 they cover 2 to 3, 1 to 2 and 3 to 4.
                    if (unit == 0 && member == "GetTextBeforeOffset") (s, e) = (offset - 1, offset);
                    if (unit == 0 && member == "GetTextAfterOffset") (s, e) = (offset + 1, offset + 2);
                    // The whole text is one unit here, so there is no unit before or after it, and
                    // the answer is an empty range at 0.
                    if (unit != 0 && member != "GetTextAtOffset" && member != "GetStringAtOffset") (s, e) = (0, 0);
                    // Brings offsets at the edges back into the text: the character before offset
                    // 0 is first (-1, 0) and then (0, 0), an empty string. The start is clamped
                    // first because it is the lower bound for the end, and the end can then no
                    // longer be negative, which Slice would read as "to the end".
                    s = Math.Clamp(s, 0, runes.Length);
                    e = Math.Clamp(e, s, runes.Length);
                    Reply(c, "sii", (ref MessageWriter w) => { w.WriteString(Slice(runes, s, e)); w.WriteInt32(s); w.WriteInt32(e); });
                    return;
                }
            case "GetCharacterExtents":
            case "GetRangeExtents":
                {
                    // GetCharacterExtents carries one offset and GetRangeExtents two, so the
                    // second is read only when it is there. Reading it regardless would swallow
                    // the coordinate type that comes next.
                    int start = r.ReadInt32(), end = member == "GetRangeExtents" ? r.ReadInt32() : start + 1;
                    var e = Extents(n, r.ReadUInt32());
                    // Spread evenly over the node's width: the reader only needs where to look.
                    var count = Math.Max(1, runes.Length);
                    // The count is at least 1, so an empty text does not divide by zero below. For
                    // a node at x = 100, 80 wide, with 8 characters, the range 2 to 5 gives x0 =
                    // 120 and x1 = 150, a width of 30. Multiplying before dividing keeps the
                    // integer arithmetic from losing the fraction early.
                    start = Math.Clamp(start, 0, count);
                    end = Math.Clamp(end, start, count);
                    var x0 = e.Left + e.Width * start / count;
                    var x1 = e.Left + e.Width * end / count;
                    Reply(c, "iiii", (ref MessageWriter w) => { w.WriteInt32(x0); w.WriteInt32(e.Top); w.WriteInt32(x1 - x0); w.WriteInt32(e.Height); });
                    return;
                }
            case "GetOffsetAtPoint": Reply(c, "i", (ref MessageWriter w) => w.WriteInt32(-1)); return;
            case "GetNSelections": Reply(c, "i", (ref MessageWriter w) => w.WriteInt32(0)); return;
            // Agrees with GetNSelections, which reports none: an empty range at 0.
            case "GetSelection": Reply(c, "ii", (ref MessageWriter w) => { w.WriteInt32(0); w.WriteInt32(0); }); return;
            case "AddSelection":
            case "RemoveSelection":
            case "SetSelection":
            case "SetCaretOffset":
                ReplyBool(c, false);
                return;
            case "GetAttributeValue": Reply(c, "s", (ref MessageWriter w) => w.WriteString("")); return;
            case "GetAttributes":
            case "GetAttributeRun":
                // Reports one run without attributes from 0 to the text's length, so a reader that
                // walks run by run gets past the text in one step.
                Reply(c, "a{ss}ii", (ref MessageWriter w) => { WriteStringDict(ref w, []); w.WriteInt32(0); w.WriteInt32(runes.Length); });
                return;
            case "GetDefaultAttributes":
            case "GetDefaultAttributeSet":
                Reply(c, "a{ss}", (ref MessageWriter w) => WriteStringDict(ref w, []));
                return;
        }
        c.ReplyUnknownMethodError();
    }

    private void HandleEditable(MethodContext c, AccessibleNode n, string member, Reader r)
    {
        // Offsets for editing are measured against the field's own Value and not against the
        // node's Text. A node whose widget is no InputField gives an empty list, so its offsets
        // come out as 0.
        var runes = Runes(n.Widget is UI.InputField f ? f.Value : "");
        switch (member)
        {
            case "SetTextContents": ReplyBool(c, tree.SetText(n, r.ReadString())); return;
            case "InsertText":
                {
                    var at = r.ReadInt32();
                    var text = r.ReadString();
                    var length = r.ReadInt32();
                    var runesIn = Runes(text);
                    // The length counts code points of the inserted text. A negative length, or
                    // one at least as long as the text, inserts the text whole.
                    if (length >= 0 && length < runesIn.Length) text = Slice(runesIn, 0, length);
                    // Turns a code point offset into a string index by measuring the UTF-16 length
                    // of the text before it. If the value starts with an emoji of two units,
                    // offset 1 becomes index 2. By Slice's rule a negative offset gives the end of
                    // the value.
                    ReplyBool(c, tree.InsertText(n, Slice(runes, 0, at).Length, text));
                    return;
                }
            case "DeleteText":
                {
                    int start = r.ReadInt32(), end = r.ReadInt32();
                    // Both offsets are converted as for InsertText. A negative end goes on to the
                    // tree as -1 and is not turned into an index; an end past the text becomes its
                    // length.
                    ReplyBool(c, tree.DeleteText(n, Slice(runes, 0, start).Length, end < 0 ? -1 : Slice(runes, 0, end).Length));
                    return;
                }
            case "CopyText": Reply(c, null, (ref MessageWriter _) => { }); return;
            case "CutText":
            case "PasteText":
                ReplyBool(c, false);
                return;
        }
        c.ReplyUnknownMethodError();
    }

    // ---- org.a11y.atspi.Selection ----

    private void HandleSelection(MethodContext c, AccessibleNode n, string member, Reader r)
    {
        // The selected children in child order. GetSelectedChild counts within this list, while
        // IsChildSelected counts among all the children: if the child at index 3 is the one
        // selected, GetSelectedChild(0) returns it and IsChildSelected(3) is true.
        var chosen = n.Children.Where(ch => ch.Has(AccessibleStates.Selected)).ToList();
        switch (member)
        {
            case "GetSelectedChild":
                {
                    var i = r.ReadInt32();
                    Reply(c, "(so)", (ref MessageWriter w) => WriteRef(ref w, i >= 0 && i < chosen.Count ? chosen[i] : null));
                    return;
                }
            case "SelectChild": ReplyBool(c, tree.SelectChild(n, r.ReadInt32())); return;
            case "IsChildSelected":
                {
                    var i = r.ReadInt32();
                    ReplyBool(c, i >= 0 && i < n.Children.Count && n.Children[i].Has(AccessibleStates.Selected));
                    return;
                }
            case "DeselectSelectedChild":
            case "DeselectChild":
            case "SelectAll":
            case "ClearSelection":
                // One tab or row is always the chosen one: none can be unchosen.
                ReplyBool(c, false);
                return;
        }
        c.ReplyUnknownMethodError();
    }

    // ---- events ----

    private void Send(AccessibleEvent e)
    {
        // Maps one change of the tree to the signals that report it; a text change can need two.
        // Kinds without a case here send nothing.
        switch (e.Kind)
        {
            case AccessibleEventKind.StateChanged:
                Signal(e.Node, "StateChanged", StateName(e.State), e.On ? 1 : 0, 0, VariantValue.Int32(0));
                break;
            case AccessibleEventKind.NameChanged:
            case AccessibleEventKind.PageChanged:
                Signal(e.Node, "PropertyChange", "accessible-name", 0, 0, VariantValue.String(e.Node.Name));
                break;
            case AccessibleEventKind.DescriptionChanged:
                Signal(e.Node, "PropertyChange", "accessible-description", 0, 0, VariantValue.String(e.Node.Description));
                break;
            case AccessibleEventKind.ValueChanged:
                // A node that has lost its value by the time the event is sent reports 0.
                Signal(e.Node, "PropertyChange", "accessible-value", 0, 0, VariantValue.Double(e.Node.Value?.Current ?? 0));
                break;
            case AccessibleEventKind.TextChanged:
                // The text is reported as replaced in full, the old one deleted at 0 and the new
                // one inserted at 0, in that order so that a reader can replay it. From "ab" to
                // "abc" this is delete 0, 2 and then insert 0, 3. An empty old or new text leaves
                // out its half.
                if (e.OldText.Length > 0) Signal(e.Node, "TextChanged", "delete", 0, Runes(e.OldText).Length, VariantValue.String(e.OldText));
                if (e.Node.Text is { Length: > 0 } t) Signal(e.Node, "TextChanged", "insert", 0, Runes(t).Length, VariantValue.String(t));
                break;
            case AccessibleEventKind.ChildrenChanged:
                // The child's reference is built from its id alone, so a removed child can still
                // be named although its path no longer finds a node.
                Signal(e.Node, "ChildrenChanged", e.On ? "add" : "remove", e.Index, 0, RefValue(e.Child));
                break;
            case AccessibleEventKind.AlertShown:
                // An alert is announced as a node whose showing state came on, with the same name
                // StateName gives for Showing.
                Signal(e.Node, "StateChanged", "showing", 1, 0, VariantValue.Int32(0));
                break;
        }
    }

    private void Signal(AccessibleNode source, string member, string kind, int detail1, int detail2, VariantValue data)
    {
        using var w = connection.GetMessageWriter();
        // No destination is given, so the signal goes out as a broadcast. The values below must
        // follow the signature: the kind, two integers whose meaning depends on the kind, one
        // variant and a dictionary.
        w.WriteSignalHeader(null, PathOf(source), ObjectEvents, member, "siiva{sv}");
        w.WriteString(kind);
        w.WriteInt32(detail1);
        w.WriteInt32(detail2);
        w.WriteVariant(data);
        // The dictionary is empty but is part of the signature, so it has to be written all the
        // same.
        var d = w.WriteDictionaryStart();
        w.WriteDictionaryEnd(d);
        // A signal that could not be handed to the connection is dropped without another try and
        // is not counted.
        if (connection.TrySendMessage(w.CreateMessage())) EventsSent++;
    }

    // ---- the bus's numbers ----

    internal static uint AtSpiRole(AccessibleRole role) => role switch
    {
        AccessibleRole.Application => 75,
        AccessibleRole.Frame => 23,
        AccessibleRole.Panel => 39,
        AccessibleRole.TabList => 38,
        AccessibleRole.Tab => 37,
        AccessibleRole.Button => 43,
        AccessibleRole.ToggleButton => 62,
        AccessibleRole.CheckBox => 7,
        AccessibleRole.ComboBox => 11,
        AccessibleRole.Entry => 79,
        AccessibleRole.PasswordText => 40,
        AccessibleRole.Label => 29,
        AccessibleRole.Heading => 83,
        AccessibleRole.List => 31,
        AccessibleRole.ListItem => 32,
        AccessibleRole.ScrollPane => 49,
        AccessibleRole.Slider => 51,
        AccessibleRole.Image => 27,
        AccessibleRole.Alert => 2,
        _ => 39,
    };

    /// <summary>
    /// The words for the numbers in AtSpiRole; a role added to one has to be added to the other.
    /// Panel has no line of its own: it takes the default, as does a role missing from the list,
    /// and AtSpiRole falls back to the panel's number in the same way.
    /// </summary>
    private static string RoleName(AccessibleRole role) => role switch
    {
        AccessibleRole.Application => "application",
        AccessibleRole.Frame => "frame",
        AccessibleRole.TabList => "page tab list",
        AccessibleRole.Tab => "page tab",
        AccessibleRole.Button => "push button",
        AccessibleRole.ToggleButton => "toggle button",
        AccessibleRole.CheckBox => "check box",
        AccessibleRole.ComboBox => "combo box",
        AccessibleRole.Entry => "entry",
        AccessibleRole.PasswordText => "password text",
        AccessibleRole.Label => "label",
        AccessibleRole.Heading => "heading",
        AccessibleRole.List => "list",
        AccessibleRole.ListItem => "list item",
        AccessibleRole.ScrollPane => "scroll pane",
        AccessibleRole.Slider => "slider",
        AccessibleRole.Image => "image",
        AccessibleRole.Alert => "alert",
        _ => "panel",
    };

    /// <summary>
    /// Each bit is a position in a set of 64, spread over two 32-bit words. StateWords and
    /// StateName both read this table, so a state missing from it is left out of GetState and is
    /// called "unknown" in events.
    /// </summary>
    private static readonly (AccessibleStates State, int Bit, string Name)[] StateBits =
    [
        (AccessibleStates.Active, 1, "active"), (AccessibleStates.Checked, 4, "checked"), (AccessibleStates.Editable, 7, "editable"),
        (AccessibleStates.Enabled, 8, "enabled"), (AccessibleStates.Focusable, 11, "focusable"), (AccessibleStates.Focused, 12, "focused"),
        (AccessibleStates.Horizontal, 14, "horizontal"), (AccessibleStates.Selectable, 22, "selectable"), (AccessibleStates.Selected, 23, "selected"),
        (AccessibleStates.Sensitive, 24, "sensitive"), (AccessibleStates.Showing, 25, "showing"), (AccessibleStates.SingleLine, 26, "single-line"),
        (AccessibleStates.Visible, 30, "visible"), (AccessibleStates.Checkable, 41, "checkable"), (AccessibleStates.ReadOnly, 43, "read-only"),
    ];

    /// <summary>
    /// Builds the two words GetState returns, low word first. Checkable has bit 41, and 41 / 32 = 1
    /// and 41 % 32 = 9, so it sets bit 9 of the second word. Both words are sent even when they are
    /// zero.
    /// </summary>
    internal static uint[] StateWords(AccessibleStates states)
    {
        var words = new uint[2];
        foreach (var (s, bit, _) in StateBits)
        {
            if ((states & s) != 0) words[bit / 32] |= 1u << (bit % 32);
        }
        return words;
    }

    /// <summary>
    /// Compares for equality and does not test bits, so it names one single state. A combination of
    /// flags gives "unknown".
    /// </summary>
    private static string StateName(AccessibleStates s)
    {
        foreach (var (state, _, name) in StateBits) if (state == s) return name;
        return "unknown";
    }

    /// <summary>
    /// The same description is sent for every path, whatever the node supports; GetInterfaces is
    /// the answer that differs by node. It is written by hand, so a changed signature in a handler
    /// has to be changed here as well. It is encoded once, as the reply takes UTF-8 bytes.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> Introspection = Encoding.UTF8.GetBytes("""
        <interface name="org.a11y.atspi.Accessible">
          <property name="Name" type="s" access="read"/><property name="Description" type="s" access="read"/>
          <property name="Parent" type="(so)" access="read"/><property name="ChildCount" type="i" access="read"/>
          <property name="Locale" type="s" access="read"/><property name="AccessibleId" type="s" access="read"/>
          <method name="GetChildAtIndex"><arg direction="in" type="i"/><arg direction="out" type="(so)"/></method>
          <method name="GetChildren"><arg direction="out" type="a(so)"/></method>
          <method name="GetIndexInParent"><arg direction="out" type="i"/></method>
          <method name="GetRelationSet"><arg direction="out" type="a(ua(so))"/></method>
          <method name="GetRole"><arg direction="out" type="u"/></method>
          <method name="GetRoleName"><arg direction="out" type="s"/></method>
          <method name="GetLocalizedRoleName"><arg direction="out" type="s"/></method>
          <method name="GetState"><arg direction="out" type="au"/></method>
          <method name="GetAttributes"><arg direction="out" type="a{ss}"/></method>
          <method name="GetApplication"><arg direction="out" type="(so)"/></method>
          <method name="GetInterfaces"><arg direction="out" type="as"/></method>
        </interface>
        <interface name="org.a11y.atspi.Component">
          <method name="Contains"><arg direction="in" type="i"/><arg direction="in" type="i"/><arg direction="in" type="u"/><arg direction="out" type="b"/></method>
          <method name="GetAccessibleAtPoint"><arg direction="in" type="i"/><arg direction="in" type="i"/><arg direction="in" type="u"/><arg direction="out" type="(so)"/></method>
          <method name="GetExtents"><arg direction="in" type="u"/><arg direction="out" type="(iiii)"/></method>
          <method name="GetPosition"><arg direction="in" type="u"/><arg direction="out" type="i"/><arg direction="out" type="i"/></method>
          <method name="GetSize"><arg direction="out" type="i"/><arg direction="out" type="i"/></method>
          <method name="GetLayer"><arg direction="out" type="u"/></method>
          <method name="GrabFocus"><arg direction="out" type="b"/></method>
        </interface>
        <interface name="org.a11y.atspi.Action">
          <property name="NActions" type="i" access="read"/>
          <method name="GetName"><arg direction="in" type="i"/><arg direction="out" type="s"/></method>
          <method name="GetActions"><arg direction="out" type="a(sss)"/></method>
          <method name="DoAction"><arg direction="in" type="i"/><arg direction="out" type="b"/></method>
        </interface>
        <interface name="org.a11y.atspi.Text">
          <property name="CharacterCount" type="i" access="read"/><property name="CaretOffset" type="i" access="read"/>
          <method name="GetText"><arg direction="in" type="i"/><arg direction="in" type="i"/><arg direction="out" type="s"/></method>
        </interface>
        <interface name="org.a11y.atspi.EditableText">
          <method name="SetTextContents"><arg direction="in" type="s"/><arg direction="out" type="b"/></method>
          <method name="InsertText"><arg direction="in" type="i"/><arg direction="in" type="s"/><arg direction="in" type="i"/><arg direction="out" type="b"/></method>
          <method name="DeleteText"><arg direction="in" type="i"/><arg direction="in" type="i"/><arg direction="out" type="b"/></method>
        </interface>
        <interface name="org.a11y.atspi.Value">
          <property name="MinimumValue" type="d" access="read"/><property name="MaximumValue" type="d" access="read"/>
          <property name="MinimumIncrement" type="d" access="read"/><property name="CurrentValue" type="d" access="readwrite"/>
        </interface>
        <interface name="org.a11y.atspi.Selection">
          <property name="NSelectedChildren" type="i" access="read"/>
          <method name="GetSelectedChild"><arg direction="in" type="i"/><arg direction="out" type="(so)"/></method>
          <method name="SelectChild"><arg direction="in" type="i"/><arg direction="out" type="b"/></method>
          <method name="IsChildSelected"><arg direction="in" type="i"/><arg direction="out" type="b"/></method>
        </interface>
        <interface name="org.a11y.atspi.Application">
          <property name="ToolkitName" type="s" access="read"/><property name="Version" type="s" access="read"/>
          <property name="AtspiVersion" type="s" access="read"/><property name="Id" type="i" access="readwrite"/>
        </interface>
        """);
}
