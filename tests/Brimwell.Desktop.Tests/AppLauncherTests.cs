using Brimwell.Platform.AppInfo;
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
}
