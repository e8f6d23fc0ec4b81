using System.Numerics;
using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>One user group's toggle on the registration page, made from the page's template.</summary>
public sealed class GroupToggle
{
    /// <summary>Names of the template's parts.</summary>
    public const string LabelName = "GroupToggleLabel";
    public const string BackGroupName = "GroupToggleBack";

    public Toggle Toggle;

    public Label? Label;

    /// <summary>The highlight shown while the toggle is on.</summary>
    public Widget? BackGroup;

    public IUserGroup? Content;

    public Action<IUserGroup, bool>? OnPressed;

    public GroupToggle(Toggle toggle)
    {
        this.Toggle = toggle;
        Label = toggle.Find<Label>(LabelName);
        BackGroup = toggle.Find(BackGroupName);
        if (BackGroup is not null) BackGroup.Active = toggle.IsOn;
    }

    public void SetUserGroupData(IUserGroup context)
    {
        Content = context;
        Toggle.Name = "GroupToggle_" + context.GetName();
        Label?.SetText(TextTools.ReplaceSpace(context.GetName()));
        Toggle.RemoveAllValueListeners();
        Toggle.ValueChanged += OnClickd;
    }

    public void OnClickd(bool on)
    {
        if (BackGroup is not null) BackGroup.Active = on;
        if (Content is not null) OnPressed?.Invoke(Content, on);
    }
}

/// <summary>
/// The registration page: the zone drop-down (zones, then one empty entry), one toggle per user
/// group, and the labels of the six checked fields, marked after a failed submission.
/// </summary>
public sealed class RegisterView
{
    public RegisterController RegisterController;

    /// <summary>Container of the group toggles.</summary>
    public Widget ToggleGroupParent;

    /// <summary>The toggle every group toggle is copied from (kept out of the page).</summary>
    public Toggle GroupToggleTemplate;

    public readonly List<GroupToggle> GroupToggles = [];

    public Dropdown DropdownArea;

    public Label? TextAccount, TextPassword, TextName, TextPhone, TextGroup, TextPrivacy;

    public RegisterView(RegisterController controller, Widget toggleGroupParent, Toggle groupToggleTemplate, Dropdown dropdownArea)
    {
        RegisterController = controller;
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

    public void UpdateUserGroup(IUserGroup[] context)
    {
        CleanerGroupToggles();
        CreateGroupToggles(context);
    }

    public void CleanerGroupToggles()
    {
        foreach (var t in GroupToggles) t.Toggle.RemoveFromParent();
        GroupToggles.Clear();
    }

    public void CreateGroupToggles(IUserGroup[] context)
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
            groupToggle.OnPressed = RegisterController.SetUserGroupToggleOnPressed;
            GroupToggles.Add(groupToggle);
        }
    }

    public void UpdateRegisterError(IRegistrationErrors context)
    {
        if (!context.IsError()) return;
        FieldLabelMark.SetTextEffect(TextAccount, context.IsErrorAccount());
        FieldLabelMark.SetTextEffect(TextPassword, context.IsErrorPassword());
        FieldLabelMark.SetTextEffect(TextName, context.IsErrorName());
        FieldLabelMark.SetTextEffect(TextPhone, context.IsErrorPhone());
        FieldLabelMark.SetTextEffect(TextGroup, context.IsErrorGroupId());
        FieldLabelMark.SetTextEffect(TextPrivacy, context.IsErrorPricacy());
    }
}
