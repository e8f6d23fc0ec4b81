/*
 * Tests two steps of the desktop start-up without a real window: attaching a host to the app
 * environment, and holding back a start function until the runtime has drawn a frame. The second
 * test drives frames by hand, so it decides when the first one happens.
 */
using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;

namespace Brimwell.Desktop.Tests;

public sealed class AppLauncherTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Attaching_the_host_keeps_its_full_screen_state(bool fullScreen)
    {
        // The window opens full screen for --fullscreen before the app is composed.
        var host = new HeadlessHost { FullScreen = fullScreen };
        var env = AppEnvironment.Create([]);
        AppLauncher.Attach(env, host);
        Assert.Equal(fullScreen, host.FullScreen);
        Assert.Same(host, env.Host);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_embedded_server_starts_only_once_the_first_frame_is_drawn_and_its_outcome_is_the_start_ups(bool fails)
    {
        using var runtime = new AppRuntime(new HeadlessHost(), new ManualFrameClock(1.0 / 60));
        var calls = 0;
        var pending = AppLauncher.AfterFirstFrame(runtime, () =>
        {
            // Counted atomically and read with Volatile, so the test holds even if the start runs
            // on another thread.
            Interlocked.Increment(ref calls);
            return fails ? Task.FromException<int>(new IOException("port taken")) : Task.FromResult(7);
        });
        // Gives a start that wrongly ran before the frame time to show up in the count.
        await Task.Delay(50);
        Assert.Equal(0, Volatile.Read(ref calls));
        Assert.False(pending.IsCompleted);

        Assert.True(runtime.RunFrame(), "the first frame did not draw");
        // The task returned before the frame carries the start's own result or exception; the
        // timeout stops a lost outcome from hanging the test.
        if (fails) Assert.Equal("port taken", (await Assert.ThrowsAsync<IOException>(() => pending.WaitAsync(TimeSpan.FromSeconds(30)))).Message);
        else Assert.Equal(7, await pending.WaitAsync(TimeSpan.FromSeconds(30)));
        // Later frames start nothing more.
        runtime.ForceRedraw();
        runtime.RunFrame();
        Assert.Equal(1, Volatile.Read(ref calls));
    }
}
