using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>The privacy policy page: the policy text the page was built with, never broken at a space.</summary>
public sealed class View_PrivacyPolicy
{
    public Label PrivacyPolicyText;

    public ScrollArea ScrollContnet;

    public View_PrivacyPolicy(Label text, ScrollArea scroll)
    {
        PrivacyPolicyText = text;
        ScrollContnet = scroll;
    }

    public void Start() => PrivacyPolicyText.SetText(StringTools.ReplaceSpace(PrivacyPolicyText.Value));

    public void UpdatePageStatus(PageStatus status)
    {
        if (status == PageStatus.PrivacyPolicy) ScrollContnet.NormalizedPosition = 1;
    }
}

/// <summary>The privacy page's confirm button: back to the page that opened it.</summary>
public sealed class Controller_PrivacyPolicy
{
    public Model_SwitchCanvas model_SwitchCanvas;

    public Model_CommandSteps model_CommandSteps;

    public Controller_PrivacyPolicy(Model_SwitchCanvas switcher, Model_CommandSteps history)
    {
        model_SwitchCanvas = switcher;
        model_CommandSteps = history;
    }

    /// <summary>
    /// Switches to the page before this one in the history (which is not shortened; the switch appends
    /// it again). With no page before it, the option page, never the logo page.
    /// </summary>
    public void OnClickApply()
    {
        var page = model_CommandSteps.GetLast2Page();
        model_SwitchCanvas.SwitchPage(page == PageStatus.NONE ? PageStatus.Option : page);
    }
}

/// <summary>The guide page.</summary>
public sealed class View_Guide
{
    public ScrollArea ScrollContnet;

    public View_Guide(ScrollArea scroll) => ScrollContnet = scroll;

    public void UpdatePageStatus(PageStatus status)
    {
        if (status == PageStatus.Guide) ScrollContnet.NormalizedPosition = 1;
    }
}
