using Brimwell.Platform.Hosting;

namespace Brimwell.App.Shell;

/// <summary>
/// Asks for 12 frames a second when made; when started, switches the physics step off and keeps the
/// screen awake only while audio plays (the screen saver and the screen lock work as usual
/// otherwise). Start steps run after all creation steps, so with <see cref="FrameRateSetting"/>
/// present the app runs at its target rate.
/// </summary>
public sealed class ScreenSaverInhibitor
{
    public const int SavingFrameRate = 12;

    private readonly AppRuntime runtime;
    private Func<bool> isPlaying = () => false;
    private bool? inhibited;

    public ScreenSaverInhibitor(AppRuntime runtime)
    {
        this.runtime = runtime;
        runtime.TargetFrameRate = SavingFrameRate;
    }

    /// <summary>True while the screen is kept awake.</summary>
    public bool Inhibiting => inhibited == true;

    /// <param name="playing">whether audio plays now; read once a frame (frames keep coming while it plays)</param>
    public void Start(Func<bool>? playing = null)
    {
        isPlaying = playing ?? (() => false);
        PhysicsSwitch.PhysicsOFF();
        Follow();
        runtime.Scheduler.AddFrameCheck(Follow);
    }

    private bool Follow()
    {
        var now = isPlaying();
        if (now != inhibited)
        {
            inhibited = now;
            runtime.Host.SetScreenSleepEnabled(!now);
        }
        return false;
    }
}
