using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Brimwell.Platform.Accessibility;

/// <summary>
/// Joins a runtime's widgets to the desktop's screen readers (Linux: the accessibility bus). Until the
/// desktop says a reader or other assistive technology is on (org.a11y.Status on the session bus) nothing
/// connects and no tree is built; from then on the bridge's calls and events are handled once a frame.
/// </summary>
public sealed class ScreenReaderLink : IDisposable
{
    private readonly AppRuntime runtime;
    private readonly string? sessionAddress;
    private DBusConnection? session;
    private Task<AtSpiBridge?>? starting;
    private volatile bool wanted;
    private bool disposed;

    private ScreenReaderLink(AppRuntime runtime, string applicationName, string? sessionAddress)
    {
        this.runtime = runtime;
        this.sessionAddress = sessionAddress;
        Tree = new AccessibleTree(runtime.Ui, applicationName);
    }

    public AccessibleTree Tree { get; }

    /// <summary>The bridge once registered on the accessibility bus, or null.</summary>
    public AtSpiBridge? Bridge { get; private set; }

    /// <summary>
    /// Starts watching for a reader. With <paramref name="always"/> the bridge starts at once, whatever the
    /// desktop says (BRIMWELL_ACCESSIBILITY=1; tests).
    /// </summary>
    public static ScreenReaderLink Attach(AppRuntime runtime, string applicationName, bool always = false, string? sessionAddress = null)
    {
        var link = new ScreenReaderLink(runtime, applicationName, sessionAddress);
        runtime.Scheduler.AddFrameCheck(link.Frame);
        if (always) link.wanted = true;
        else _ = Task.Run(link.WatchAsync);
        return link;
    }

    /// <summary>True when org.a11y.Status says assistive technology is on (IsEnabled or ScreenReaderEnabled).</summary>
    public static async Task<bool> ReaderWantedAsync(DBusConnection session)
    {
        foreach (var name in new[] { "ScreenReaderEnabled", "IsEnabled" })
        {
            if (await session.CallMethodAsync(StatusCall(session, name), (m, _) => m.GetBodyReader().ReadVariantValue(), null).ConfigureAwait(false) is { Type: VariantValueType.Bool } v && v.GetBool())
                return true;
        }
        return false;
    }

    private static MessageBuffer StatusCall(DBusConnection session, string property)
    {
        using var w = session.GetMessageWriter();
        w.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
        w.WriteString("org.a11y.Status");
        w.WriteString(property);
        return w.CreateMessage();
    }

    private async Task WatchAsync()
    {
        var address = sessionAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return;
        try
        {
            var c = new DBusConnection(address);
            session = c;
            await c.ConnectAsync().ConfigureAwait(false);
            await c.WatchSignalAsync("org.a11y.Bus", "/org/a11y/bus", "org.freedesktop.DBus.Properties", "PropertiesChanged",
                (m, _) =>
                {
                    var r = m.GetBodyReader();
                    if (r.ReadString() != "org.a11y.Status") return false;
                    var changed = r.ReadDictionaryOfStringToVariantValue();
                    return changed.Any(p => p.Key is "IsEnabled" or "ScreenReaderEnabled" && p.Value.Type == VariantValueType.Bool && p.Value.GetBool());
                },
                n => { if (n.HasValue && n.Value) Want(); }, ObserverFlags.None, false, null).ConfigureAwait(false);
            if (await ReaderWantedAsync(c).ConfigureAwait(false)) Want();
        }
        catch (Exception e)
        {
            // No launcher on this desktop: readers cannot reach us, and nothing is lost.
            Log.Info("accessibility: no accessibility status on the session bus (" + e.GetBaseException().Message + ")");
        }
    }

    private void Want()
    {
        if (wanted) return;
        wanted = true;
        runtime.Host.Wake();
    }

    private bool Frame()
    {
        if (disposed) return false;
        if (Bridge == null)
        {
            if (!wanted) return false;
            if (starting == null)
            {
                var host = runtime.Host;
                starting = AtSpiBridge.StartAsync(Tree, host.Wake, sessionAddress);
                return true;
            }
            if (!starting.IsCompleted) return true;
            Bridge = starting.IsCompletedSuccessfully ? starting.Result : null;
            if (Bridge == null) { disposed = true; return false; }
            Bridge.WindowOrigin = () => runtime.Host.WindowOrigin;
        }
        Bridge.Pump();
        return Bridge.HasWork || Bridge.HasChanges;
    }

    public void Dispose()
    {
        disposed = true;
        runtime.Scheduler.RemoveFrameCheck(Frame);
        Bridge?.Dispose();
        if (starting is { IsCompletedSuccessfully: true, Result: { } late } && late != Bridge) late.Dispose();
        session?.Dispose();
    }
}
