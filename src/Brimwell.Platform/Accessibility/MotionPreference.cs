using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Brimwell.Platform.Accessibility;

/// <summary>
/// Whether the person asked for less motion: the app's own setting when it has one, else the desktop's
/// (the settings portal's org.gnome.desktop.interface enable-animations, watched for changes). Read and
/// raised on the frame thread; the bus is asked on its own threads.
/// </summary>
public sealed class MotionPreference : IDisposable
{
    private const string Portal = "org.freedesktop.portal.Desktop";
    private const string PortalPath = "/org/freedesktop/portal/desktop";
    private const string SettingsIface = "org.freedesktop.portal.Settings";
    private const string Namespace = "org.gnome.desktop.interface";
    private const string Key = "enable-animations";

    private readonly AppRuntime? runtime;
    private DBusConnection? connection;
    private volatile int desktop = -1; // -1 unknown, 0 animations on, 1 reduced
    private bool? setting;
    private bool reduced;

    private MotionPreference(AppRuntime? runtime, bool? setting)
    {
        this.runtime = runtime;
        this.setting = setting;
        reduced = setting ?? false;
    }

    /// <summary>True while motion is to be kept to what is needed: tickers stand still, transitions are instant.</summary>
    public bool ReduceMotion => reduced;

    /// <summary>What the desktop says, or null before it answered (or when it has no portal).</summary>
    public bool? DesktopReducesMotion => desktop < 0 ? null : desktop == 1;

    /// <summary>Raised on the frame thread when <see cref="ReduceMotion"/> changed.</summary>
    public event Action<bool>? Changed;

    /// <summary>The app's own choice (null follows the desktop).</summary>
    public bool? Setting
    {
        get => setting;
        set { setting = value; Update(); }
    }

    /// <summary>Follows the desktop on the session bus (or the bus given) from now on; the answer comes a few frames later.</summary>
    public static MotionPreference Watch(AppRuntime runtime, bool? setting = null, string? sessionAddress = null)
    {
        var p = new MotionPreference(runtime, setting);
        runtime.Scheduler.AddFrameCheck(p.Frame);
        _ = Task.Run(() => p.WatchAsync(sessionAddress ?? DBusAddress.Session));
        return p;
    }

    /// <summary>Asks the desktop once: true when it asks for reduced animation, null when no portal answers.</summary>
    public static async Task<bool?> ReadDesktopAsync(DBusConnection session)
    {
        try
        {
            var v = await session.CallMethodAsync(ReadCall(session), (m, _) => m.GetBodyReader().ReadVariantValue(), null).ConfigureAwait(false);
            return Reduced(v);
        }
        catch (DBusErrorReplyException e)
        {
            Log.Info("reduced motion: the settings portal did not answer (" + e.ErrorName + ")");
            return null;
        }
    }

    private static MessageBuffer ReadCall(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Portal, PortalPath, SettingsIface, "Read", "ss", MessageFlags.None);
        w.WriteString(Namespace);
        w.WriteString(Key);
        return w.CreateMessage();
    }

    /// <summary>The portal's answer (its Read wraps the value in one more variant): reduced when animations are off.</summary>
    private static bool? Reduced(VariantValue v)
    {
        while (v.Type == VariantValueType.Variant) v = v.GetVariantValue();
        return v.Type == VariantValueType.Bool ? !v.GetBool() : null;
    }

    private async Task WatchAsync(string? address)
    {
        if (string.IsNullOrEmpty(address)) return;
        try
        {
            var c = new DBusConnection(address);
            connection = c;
            await c.ConnectAsync().ConfigureAwait(false);
            await c.WatchSignalAsync(Portal, PortalPath, SettingsIface, "SettingChanged",
                (m, _) =>
                {
                    var r = m.GetBodyReader();
                    if (r.ReadString() != Namespace || r.ReadString() != Key) return (bool?)null;
                    return Reduced(r.ReadVariantValue());
                },
                n => { if (n.HasValue && n.Value is { } reduce) Desktop(reduce); }, ObserverFlags.None, false, null).ConfigureAwait(false);
            if (await ReadDesktopAsync(c).ConfigureAwait(false) is { } now) Desktop(now);
        }
        catch (Exception e)
        {
            Log.Info("reduced motion: no session bus (" + e.GetBaseException().Message + ")");
        }
    }

    private void Desktop(bool reduce)
    {
        desktop = reduce ? 1 : 0;
        runtime?.Host.Wake();
    }

    private int seen = -1;

    private bool Frame()
    {
        var d = desktop;
        if (d != seen) { seen = d; Update(); }
        return false;
    }

    private void Update()
    {
        var next = setting ?? desktop == 1;
        if (next == reduced) return;
        reduced = next;
        Log.Info("reduced motion " + (next ? "on" : "off") + (setting is null ? " (the desktop's choice)" : " (the app's setting)"));
        Changed?.Invoke(next);
    }

    public void Dispose()
    {
        runtime?.Scheduler.RemoveFrameCheck(Frame);
        connection?.Dispose();
    }
}
