/*
 * Ties one toggle to one user group: the constructor finds the label and highlight by name,
 * SetUserGroupData binds the group, and each later change updates the highlight and goes to
 * OnPressed with that group.
 */
using System.Numerics;
using Brimwell.App.Style;
using Brimwell.Platform.UI;

namespace Brimwell.App.Account;

/// <summary>One user group's toggle on the registration page, made from the page's template.</summary>
public sealed class GroupToggle
{
    /// <summary>Names of the template's parts.</summary>
    public const string LabelName = "GroupToggleLabel";
    public const string BackGroupName = "GroupToggleBack";

    public Toggle Toggle { get; set; }

    public Label? Label { get; set; }

    /// <summary>The highlight shown while the toggle is on.</summary>
    public Widget? BackGroup { get; set; }

    public IUserGroup? Content { get; set; }

    public Action<IUserGroup, bool>? OnPressed { get; set; }

    public GroupToggle(Toggle toggle)
    {
        this.Toggle = toggle;
        Label = toggle.Find<Label>(LabelName);
        BackGroup = toggle.Find(BackGroupName);
        // Sets the highlight from the current state, since no change event has reached this object
        // yet.
        if (BackGroup is not null) BackGroup.Active = toggle.IsOn;
    }

    public void SetUserGroupData(IUserGroup context)
    {
        Content = context;
        Toggle.Name = "GroupToggle_" + context.GetName();
        Label?.SetText(TextTools.ReplaceSpace(context.GetName()));
        // Clearing first keeps a repeated call from subscribing OnClickd twice and reporting each
        // change twice; listeners added elsewhere are dropped too.
        Toggle.RemoveAllValueListeners();
        Toggle.ValueChanged += OnClickd;
    }

    public void OnClickd(bool enabled)
    {
        if (BackGroup is not null) BackGroup.Active = enabled;
        if (Content is not null) OnPressed?.Invoke(Content, enabled);
    }
}
