/*
 * Checks how an app's reduce-motion preference follows the desktop's animation setting over D-Bus.
 * Each test starts a private bus, and the first puts a fake settings portal on it that answers
 * reads and sends change signals. The bus threads set the portal's answers moving, while the test
 * thread runs app frames until the preference catches up. The portal must own its bus name before
 * the watch starts, so that the first read finds it.
 */
using Brimwell.Platform.Accessibility;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Tmds.DBus.Protocol;

namespace Brimwell.Platform.Tests.Accessibility;

public sealed class MotionPreferenceTests
{
    /// <summary>The desktop's settings portal as it answers on a session bus: Read wraps the value in one more variant.</summary>
    private sealed class SettingsPortal : IPathMethodHandler
    {
        /// <summary>
        /// Volatile because the test thread writes it in Signal while a bus thread reads it to
        /// answer a call.
        /// </summary>
        public volatile bool Animations = true;

        public string Path => "/org/freedesktop/portal/desktop";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext c)
        {
            var r = c.Request.GetBodyReader();
            // The order matters: the body is read only for a Read call, and each ReadString moves
            // on to the next argument, namespace first and key second.
            if (c.Request.MemberAsString != "Read" || r.ReadString() != "org.gnome.desktop.interface" || r.ReadString() != "enable-animations")
            {
                c.ReplyError("org.freedesktop.portal.Error.NotFound", "no such setting");
                return default;
            }
            using var w = c.CreateReplyWriter("v");
            w.WriteVariant(VariantValue.Variant(VariantValue.Bool(Animations)));
            c.Reply(w.CreateMessage());
            return default;
        }

        public void Signal(DBusConnection c, bool animations)
        {
            // Stored before the signal goes out, so a Read made in response to it already gets the
            // new value.
            Animations = animations;
            using var w = c.GetMessageWriter();
            w.WriteSignalHeader(null, Path, "org.freedesktop.portal.Settings", "SettingChanged", "ssv");
            w.WriteString("org.gnome.desktop.interface");
            w.WriteString("enable-animations");
            w.WriteVariantBool(animations);
            c.TrySendMessage(w.CreateMessage());
        }
    }

    /// <summary>
    /// Runs one frame before each check, on the calling thread, and returns false if the condition
    /// still fails after ten seconds.
    /// </summary>
    private static bool FramesUntil(AppRuntime rt, Func<bool> done) =>
        SpinWait.SpinUntil(() => { rt.RunFrame(); return done(); }, TimeSpan.FromSeconds(10));

    [Fact]
    public async Task The_desktop_s_choice_is_followed_as_it_changes_and_the_app_s_setting_overrides_it()
    {
        using var log = Platform.Logging.CaptureLogSink.Attach();
        using var bus = new PrivateBus();
        var portal = new SettingsPortal { Animations = false };
        // Away from the test's synchronization context: the portal answers on the bus's threads while this
        // thread runs the frames.
        using var portalBus = await Task.Run(async () =>
        {
            var c = new DBusConnection(bus.Address);
            await c.ConnectAsync();
            // Registered before the name is requested, so whoever finds the name also finds the
            // handler.
            c.AddMethodHandler(portal);
            await c.RequestNameAsync("org.freedesktop.portal.Desktop", RequestNameOptions.None);
            return c;
        });

        using var rt = new AppRuntime(new HeadlessHost(), new ManualFrameClock());
        using var motion = MotionPreference.Watch(rt, sessionAddress: bus.Address);
        var heard = new List<bool>();
        motion.Changed += heard.Add;
        Assert.True(FramesUntil(rt, () => motion.ReduceMotion), "the desktop's reduced animation was not taken: " + string.Join("\n", log.Lines));
        Assert.True(motion.DesktopReducesMotion);

        // The person turns animations back on: the signal reaches the app without asking again.
        portal.Signal(portalBus, true);
        Assert.True(FramesUntil(rt, () => !motion.ReduceMotion), "the desktop's change was not followed");
        // The app's own setting wins over the desktop both ways.
        motion.Setting = true;
        Assert.True(motion.ReduceMotion);
        portal.Signal(portalBus, false);
        // Waits on the desktop's value, since ReduceMotion is already true through the setting and
        // would not show that the signal had arrived.
        Assert.True(FramesUntil(rt, () => motion.DesktopReducesMotion == true));
        motion.Setting = false;
        Assert.False(motion.ReduceMotion);
        motion.Setting = null;
        Assert.True(motion.ReduceMotion);
        // Only changes of the effective value are heard: desktop off, desktop on, setting true,
        // setting false, setting cleared. The second signal adds nothing, because the setting held
        // the value at true.
        Assert.Equal([true, false, true, false, true], heard);
    }

    [Fact]
    public async Task Without_a_portal_motion_stays_on_unless_the_app_s_setting_turns_it_off()
    {
        using var bus = new PrivateBus();
        using var session = new DBusConnection(bus.Address);
        await session.ConnectAsync();
        Assert.Null(await MotionPreference.ReadDesktopAsync(session));

        using var rt = new AppRuntime(new HeadlessHost(), new ManualFrameClock());
        using var motion = MotionPreference.Watch(rt, setting: true, sessionAddress: bus.Address);
        for (var i = 0; i < 20; i++) rt.RunFrame();
        Assert.True(motion.ReduceMotion);
        Assert.Null(motion.DesktopReducesMotion);
        // Clearing the setting leaves no desktop value to fall back on, and null counts as motion
        // allowed.
        motion.Setting = null;
        Assert.False(motion.ReduceMotion);
    }
}
