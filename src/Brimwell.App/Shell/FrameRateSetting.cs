using Brimwell.Platform.Hosting;

namespace Brimwell.App.Shell;

/// <summary>Asks the platform for the app's frame rate when it starts.</summary>
public sealed class FrameRateSetting
{
    public int TargetFPS { get; set; } = 60;

    public void Start(AppRuntime runtime) => runtime.TargetFrameRate = TargetFPS;
}
