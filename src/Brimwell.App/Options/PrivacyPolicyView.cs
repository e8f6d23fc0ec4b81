using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.UI;

namespace Brimwell.App.Options;

/// <summary>The privacy policy page: the policy text the page was built with, never broken at a space.</summary>
public sealed class PrivacyPolicyView
{
    public Label PrivacyPolicyText { get; set; }

    public ScrollArea ScrollContnet { get; set; }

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
