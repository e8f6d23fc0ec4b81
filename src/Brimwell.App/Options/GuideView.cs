/*
 * Puts the guide's scroll area back at its top, normalized position 1, each time the reported
 * status is the guide page.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.UI;

namespace Brimwell.App.Options;

/// <summary>The guide page.</summary>
public sealed class GuideView
{
    public ScrollArea ScrollContnet { get; set; }

    public GuideView(ScrollArea scroll) => ScrollContnet = scroll;

    public void UpdatePageStatus(PageId status)
    {
        if (status == PageId.Guide) ScrollContnet.NormalizedPosition = 1;
    }
}
