using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.Platform.Accessibility;

/// <summary>
/// One object of the accessible tree as it stood when the tree was last built: what a screen reader
/// reads of a widget. The id stays with the widget for as long as it lives.
/// </summary>
public sealed class AccessibleNode
{
    private readonly List<AccessibleNode> children = [];

    internal AccessibleNode(int id, AccessibleRole role, Widget? widget)
    {
        Id = id;
        Role = role;
        Widget = widget;
    }

    public int Id { get; }

    public AccessibleRole Role { get; }

    /// <summary>The widget it stands for; null for the application and the window.</summary>
    public Widget? Widget { get; }

    public string Name { get; internal set; } = "";

    public string Description { get; internal set; } = "";

    public AccessibleStates States { get; internal set; }

    /// <summary>Names of the actions it takes ("press").</summary>
    public IReadOnlyList<string> Actions { get; internal set; } = [];

    /// <summary>The slider's range and position, or null.</summary>
    public AccessibleValue? Value { get; internal set; }

    /// <summary>The text of a label or field (a password field's masked), or null for objects without text.</summary>
    public string? Text { get; internal set; }

    /// <summary>Where the caret stands in a field's text.</summary>
    public int Caret { get; internal set; }

    /// <summary>Its rectangle on the page in reference units, y down, after rotations and scales.</summary>
    public SKRect Bounds { get; internal set; }

    public AccessibleNode? Parent { get; private set; }

    public IReadOnlyList<AccessibleNode> Children => children;

    public int IndexInParent { get; private set; } = -1;

    public bool Has(AccessibleStates s) => (States & s) == s;

    internal void Add(AccessibleNode child)
    {
        child.Parent = this;
        child.IndexInParent = children.Count;
        children.Add(child);
    }

    /// <summary>This node and everything below it, depth first.</summary>
    public IEnumerable<AccessibleNode> Descendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.Descendants()) yield return d;
    }

    public override string ToString() => $"{Role} '{Name}' #{Id}";
}

public enum AccessibleEventKind
{
    /// <summary>A state of the node turned on or off (focused, checked, selected, enabled, showing).</summary>
    StateChanged,
    NameChanged,
    DescriptionChanged,
    ValueChanged,
    /// <summary>A field's or label's text changed.</summary>
    TextChanged,
    /// <summary>A child came (<see cref="AccessibleEvent.On"/>) or went, at <see cref="AccessibleEvent.Index"/>.</summary>
    ChildrenChanged,
    /// <summary>The page in front changed: the window's name is now the page's.</summary>
    PageChanged,
    /// <summary>A notice appeared.</summary>
    AlertShown,
}

/// <summary>A change between two builds of the tree, to be told to screen readers.</summary>
public sealed record AccessibleEvent(AccessibleEventKind Kind, AccessibleNode Node, AccessibleStates State = AccessibleStates.None,
    bool On = false, int Index = 0, AccessibleNode? Child = null, string OldText = "")
{
    public override string ToString() => Kind switch
    {
        AccessibleEventKind.StateChanged => $"{State}={(On ? 1 : 0)} {Node}",
        AccessibleEventKind.ChildrenChanged => $"{(On ? "add" : "remove")} {Child} at {Index} of {Node}",
        _ => $"{Kind} {Node}",
    };
}
