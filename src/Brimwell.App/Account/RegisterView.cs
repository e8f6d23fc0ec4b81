using System.Numerics;
using Brimwell.App.Style;
using Brimwell.Platform.UI;

namespace Brimwell.App.Account;

/// <summary>
/// The registration page: the zone drop-down (zones, then one empty entry), one toggle per user
/// group, and the labels of the six checked fields, marked after a failed submission.
/// </summary>
public sealed class RegisterView
{
    public RegisterController RegisterController { get; set; }

    /// <summary>Container of the group toggles.</summary>
    public Widget ToggleGroupParent { get; set; }

    /// <summary>The toggle every group toggle is copied from (kept out of the page).</summary>
    public Toggle GroupToggleTemplate { get; set; }

    public List<GroupToggle> GroupToggles { get; } = [];

    public Dropdown DropdownArea { get; set; }

    public Label? TextAccount { get; set; }

    public Label? TextPassword { get; set; }

    public Label? TextName { get; set; }

    public Label? TextPhone { get; set; }

    public Label? TextGroup { get; set; }

    public Label? TextPrivacy { get; set; }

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
