using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;

namespace Brimwell.Platform.Tests.UI;

/// <summary>The runtime the UI tests drive: headless, on a manual 60 fps clock.</summary>
internal static class UiTestRuntime
{
    /// <summary>A runtime of this pixel size and density with the drawing layers given, bottom first.</summary>
    public static (AppRuntime Runtime, HeadlessHost Host) Create(int width, int height, float density, params string[] layers)
    {
        var host = new HeadlessHost();
        var rt = new AppRuntime(host, new ManualFrameClock(1.0 / 60));
        rt.Resize(width, height, density);
        rt.Ui.SetLayerOrder(layers);
        return (rt, host);
    }
}
