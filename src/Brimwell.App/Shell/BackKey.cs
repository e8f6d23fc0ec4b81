using Brimwell.Platform.Hosting;

namespace Brimwell.App.Shell;

/// <summary>
/// The back key (Escape on desktop): each press goes back one page, or closes the notice in front
/// without going back. A held key is one press.
/// </summary>
public sealed class BackKey
{
    private readonly AppRuntime runtime;
    private readonly NavigationHistory history;
    private readonly Navigator? navigator;
    private readonly NoticeController? notices;

    public BackKey(AppRuntime runtime, NavigationHistory history, Navigator? navigator = null, NoticeController? notices = null)
    {
        this.runtime = runtime;
        this.history = history;
        this.navigator = navigator;
        this.notices = notices;
        runtime.Scheduler.AddFrameCheck(Check);
    }

    private bool Check()
    {
        for (var i = 0; i < runtime.Input.BackPresses; i++)
        {
            if (navigator?.CurrentStatus == PageId.Notice && notices is not null) notices.OnClickCancelled();
            else history.Previous();
        }
        return false;
    }
}
