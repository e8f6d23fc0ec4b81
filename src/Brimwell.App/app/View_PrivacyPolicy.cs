using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>The privacy policy page: the policy text the page was built with, never broken at a space.</summary>
public sealed class PrivacyPolicyView
{
    public Label PrivacyPolicyText;

    public ScrollArea ScrollContnet;

    public PrivacyPolicyView(Label text, ScrollArea scroll)
    {
        PrivacyPolicyText = text;
        ScrollContnet = scroll;
    }

    public void Start() => PrivacyPolicyText.SetText(TextTools.ReplaceSpace(PrivacyPolicyText.Value));

    public void UpdatePageStatus(PageId status)
    {
        if (status == PageId.PrivacyPolicy) ScrollContnet.NormalizedPosition = 1;
    }
}

/// <summary>The privacy page's confirm button: back to the page that opened it.</summary>
public sealed class PrivacyPolicyController
{
    public Navigator Navigator;

    public BackStack BackStack;

    public PrivacyPolicyController(Navigator switcher, BackStack history)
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

/// <summary>The guide page.</summary>
public sealed class GuideView
{
    public ScrollArea ScrollContnet;

    public GuideView(ScrollArea scroll) => ScrollContnet = scroll;

    public void UpdatePageStatus(PageId status)
    {
        if (status == PageId.Guide) ScrollContnet.NormalizedPosition = 1;
    }
}
