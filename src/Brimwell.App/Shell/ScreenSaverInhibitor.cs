using Brimwell.Platform.Hosting;

namespace Brimwell.App.Shell;

/// <summary>
/// Asks for 12 frames a second when made; when started, keeps the screen awake and switches the
/// physics step off. Start steps run after all creation steps, so with <see cref="FrameRateSetting"/>
/// present the app runs at its target rate.
/// </summary>
public sealed class ScreenSaverInhibitor
{
    public const int SavingFrameRate = 12;

    private readonly AppRuntime runtime;

    public ScreenSaverInhibitor(AppRuntime runtime)
    {
        this.runtime = runtime;
        runtime.TargetFrameRate = SavingFrameRate;
    }

    public void Start()
    {
        runtime.Host.SetScreenSleepEnabled(false);
        PhysicsSwitch.PhysicsOFF();
    }
}
