namespace Brimwell.Platform.Accessibility;

/// <summary>What a widget is to a screen reader. Each host maps these to its own system's roles.</summary>
public enum AccessibleRole
{
    /// <summary>The role of the kind of widget (a button is a button, a label a label, a plain container nothing).</summary>
    Auto,
    /// <summary>Not exposed itself; its children are exposed in its place.</summary>
    None,
    Application,
    /// <summary>The window; named after the page in front.</summary>
    Frame,
    /// <summary>A page (a canvas) or a group of controls.</summary>
    Panel,
    TabList,
    Tab,
    Button,
    ToggleButton,
    CheckBox,
    ComboBox,
    Entry,
    PasswordText,
    Label,
    Heading,
    List,
    ListItem,
    ScrollPane,
    Slider,
    /// <summary>A picture, named or described by what it shows.</summary>
    Image,
    /// <summary>A notice, announced when it appears.</summary>
    Alert,
}

/// <summary>The state set of an accessible node.</summary>
[Flags]
public enum AccessibleStates
{
    None = 0,
    Enabled = 1 << 0,
    Sensitive = 1 << 1,
    Visible = 1 << 2,
    Showing = 1 << 3,
    Focusable = 1 << 4,
    Focused = 1 << 5,
    Checkable = 1 << 6,
    Checked = 1 << 7,
    Selectable = 1 << 8,
    Selected = 1 << 9,
    Editable = 1 << 10,
    SingleLine = 1 << 11,
    Active = 1 << 12,
    Horizontal = 1 << 13,
    ReadOnly = 1 << 14,
}

/// <summary>The range and position of a slider, and the position in words when the slider gives them ("1 分 23 秒").</summary>
public readonly record struct AccessibleValue(double Minimum, double Maximum, double Current, double Step, string Text = "");
