using Brimwell.App.Shell;
using Brimwell.Platform.UI;

namespace Brimwell.App.Options;

/// <summary>The privacy page's confirm button: back to the page that opened it.</summary>
public sealed class PrivacyPolicyController
{
    public Navigator Navigator { get; set; }

    public NavigationHistory BackStack { get; set; }

    public PrivacyPolicyController(Navigator switcher, NavigationHistory history)
    {
        Navigator = switcher;
        BackStack = history;
    }

    /// <summary>
    /// Switches to the page before this one in the history (which is not shortened; the switch appends
    /// it again). With no page before it, the option page, never the logo page.
    /// </summary>
    public void OnClickApply()
    {
        var page = BackStack.GetLast2Page();
        Navigator.SwitchPage(page == PageId.NONE ? PageId.Option : page);
    }
}
