using Brimwell.Platform.Hosting;

namespace Brimwell.App.Shell;

/// <summary>Watches the back key (Escape on desktop): while it is held, the history steps back once a frame.</summary>
public sealed class BackKey
{
    private readonly AppRuntime runtime;
    private readonly NavigationHistory history;

    public BackKey(AppRuntime runtime, NavigationHistory history)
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
