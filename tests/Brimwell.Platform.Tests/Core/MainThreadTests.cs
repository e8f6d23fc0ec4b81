using System.Collections;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.Platform.Tests.Core;

public class MainThreadTests
{
    private static AppRuntime Runtime() => new(new HeadlessHost(), new ManualFrameClock(1.0 / 60));

    private static Exception? OnOtherThread(Action action)
    {
        Exception? caught = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        t.Join();
        return caught;
    }

    private static IEnumerator Idle()
    {
        yield return null;
    }

    [Fact]
    public void The_frames_thread_is_the_one_that_ran_the_last_frame()
    {
        using var rt = Runtime();
        // Before the first frame the objects may be made and wired on any thread.
        Assert.Null(OnOtherThread(() => rt.MainThread.Verify("setup")));

        rt.RunFrame();
        rt.MainThread.Verify("on the frames thread");
        var off = OnOtherThread(() => rt.MainThread.Verify("a widget changed"));
        Assert.IsType<InvalidOperationException>(off);
        Assert.Contains("a widget changed on thread", off.Message);

        // A frame run on another thread takes the frames over.
        Assert.Null(OnOtherThread(() => { rt.RunFrame(); rt.MainThread.Verify("there"); }));
        Assert.IsType<InvalidOperationException>(Record.Exception(() => rt.MainThread.Verify("here")));
    }

    /// <summary>Debug builds check the routines, the widget tree and the focus; release builds leave the checks out.</summary>
    [Fact]
    public void Routines_widgets_and_focus_touched_off_the_frames_thread_fail_in_debug_builds()
    {
        using var rt = Runtime();
        var canvas = rt.Ui.CreateCanvas("Page", "Page");
        var image = canvas.Add(new Image("Image"));
        var field = canvas.Add(new InputField("Field"));
        rt.RunFrame();

        Action[] touches =
        [
            () => rt.Scheduler.Start(Idle()),
            () => image.Color = SkiaSharp.SKColors.Red,
            () => rt.Ui.SetFocus(field),
        ];
        foreach (var touch in touches)
        {
            var e = OnOtherThread(touch);
#if DEBUG
            Assert.IsType<InvalidOperationException>(e);
#else
            Assert.Null(e);
#endif
        }
        // On the frames thread each is fine.
        rt.Scheduler.Start(Idle());
        image.Color = SkiaSharp.SKColors.Blue;
        rt.Ui.SetFocus(field);
        Assert.Same(field, rt.Ui.Focused);
    }
}
