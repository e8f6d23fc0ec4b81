using System.Numerics;
using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>One user group's toggle on the registration page, made from the page's template.</summary>
public sealed class GroupToggle
{
    /// <summary>Names of the template's parts.</summary>
    public const string LabelName = "GroupToggleLabel";
    public const string BackGroupName = "GroupToggleBack";

    public Toggle toggle;

    public Label? Label;

    /// <summary>The highlight shown while the toggle is on.</summary>
    public Widget? BackGroup;

    public IUserGroupContent? Content;

    public Action<IUserGroupContent, bool>? OnPressed;

    public GroupToggle(Toggle toggle)
    {
        this.toggle = toggle;
        Label = toggle.Find<Label>(LabelName);
        BackGroup = toggle.Find(BackGroupName);
        if (BackGroup is not null) BackGroup.Active = toggle.IsOn;
    }

    public void SetUserGroupData(IUserGroupContent context)
    {
        Content = context;
        toggle.Name = "GroupToggle_" + context.GetName();
        Label?.SetText(StringTools.ReplaceSpace(context.GetName()));
        toggle.RemoveAllValueListeners();
        toggle.ValueChanged += OnClicked;
    }

    public void OnClicked(bool on)
    {
        if (BackGroup is not null) BackGroup.Active = on;
        if (Content is not null) OnPressed?.Invoke(Content, on);
    }
}

/// <summary>
/// The registration page: the zone drop-down (zones, then one empty entry), one toggle per user
/// group, and the labels of the six checked fields, marked after a failed submission.
/// </summary>
public sealed class View_Register
{
    public Controller_Register controller_Register;

    /// <summary>Container of the group toggles.</summary>
    public Widget ToggleGroupParent;

    /// <summary>The toggle every group toggle is copied from (kept out of the page).</summary>
    public Toggle GroupToggleTemplate;

    public readonly List<GroupToggle> GroupToggles = [];

    public Dropdown DropdownArea;

    public Label? TextAccount, TextPassword, TextName, TextPhone, TextGroup, TextPrivacy;

    public View_Register(Controller_Register controller, Widget toggleGroupParent, Toggle groupToggleTemplate, Dropdown dropdownArea)
    {
        controller_Register = controller;
        ToggleGroupParent = toggleGroupParent;
        GroupToggleTemplate = groupToggleTemplate;
        DropdownArea = dropdownArea;
    }

    /// <summary>The zone titles in order, then one empty entry, which is also what shows until a zone is picked.</summary>
    public void UpdateZones(string[] value)
    {
        DropdownArea.ClearOptions();
        DropdownArea.SetOptions([.. value, string.Empty]);
        DropdownArea.SetValueWithoutNotify(value.Length);
    }

    public void UpdateUserGroup(IUserGroupContent[] context)
    {
        CleanerGroupToggles();
        CreateGroupToggles(context);
    }

    public void CleanerGroupToggles()
    {
        foreach (var t in GroupToggles) t.toggle.RemoveFromParent();
        GroupToggles.Clear();
    }

    public void CreateGroupToggles(IUserGroupContent[] context)
    {
        foreach (var group in context)
        {
            var copy = (Toggle)GroupToggleTemplate.Clone();
            copy.Active = true;
            copy.SetParent(ToggleGroupParent);
            copy.AnchoredPosition = Vector2.Zero;
            copy.LocalRotation = Vector3.Zero;
            copy.LocalScale = Vector2.One;
            var groupToggle = new GroupToggle(copy);
            groupToggle.SetUserGroupData(group);
            groupToggle.OnPressed = controller_Register.SetUserGroupToggleOnPressed;
            GroupToggles.Add(groupToggle);
        }
    }

    public void UpdateRegisterError(IRegisterError context)
    {
        if (!context.IsError()) return;
        LabelMark.SetTextEffect(TextAccount, context.IsErrorAccount());
        LabelMark.SetTextEffect(TextPassword, context.IsErrorPassword());
        LabelMark.SetTextEffect(TextName, context.IsErrorName());
        LabelMark.SetTextEffect(TextPhone, context.IsErrorPhone());
        LabelMark.SetTextEffect(TextGroup, context.IsErrorGroupId());
        LabelMark.SetTextEffect(TextPrivacy, context.IsErrorPricacy());
    }
}
