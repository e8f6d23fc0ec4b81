using Brimwell.Platform.Hosting;

namespace Brimwell
{
    /// <summary>Asks the platform for the app's frame rate when it starts.</summary>
    public sealed class FrameRateSetting
    {
        public int TargetFPS = 60;

        public void Start(AppRuntime runtime) => runtime.TargetFrameRate = TargetFPS;
    }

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
            Optimizations.PhysicsSwitch.PhysicsOFF();
        }
    }

    /// <summary>Watches the back key (Escape on desktop): while it is held, the history steps back once a frame.</summary>
    public sealed class BackKey
    {
        private readonly AppRuntime runtime;
        private readonly BackStack history;

        public BackKey(AppRuntime runtime, BackStack history)
        {
            this.runtime = runtime;
            this.history = history;
            runtime.Scheduler.AddFrameCheck(Check);
        }

        // While the key is held, frames keep coming so it steps once a frame.
        private bool Check()
        {
            if (!runtime.Input.BackHeld) return false;
            history.Previous();
            return true;
        }
    }
}

namespace Brimwell.Optimizations
{
    /// <summary>
    /// The physics switch. This platform's frame loop has no physics simulation: its fixed-rate phase
    /// only resumes routines that wait for a fixed step, which the app relies on. So there is nothing
    /// to take out of the loop, and both operations only record the requested state.
    /// </summary>
    public static class PhysicsSwitch
    {
        /// <summary>True once <see cref="PhysicsOFF"/> was asked for (and not undone by <see cref="PhysicsON"/>).</summary>
        public static bool IsOff { get; private set; }

        public static void PhysicsOFF() => IsOff = true;

        public static void PhysicsON() => IsOff = false;
    }
}
