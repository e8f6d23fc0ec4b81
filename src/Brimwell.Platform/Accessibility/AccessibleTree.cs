using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.Platform.Accessibility;

/// <summary>
/// The accessible tree of a <see cref="UiRoot"/>: the application, its window, the pages shown and, below
/// them, the widgets a screen reader reads. Only what is on screen is in it (a row scrolled away, a
/// hidden page, a faded-out card are not). It is built from the widgets on demand, on the frame thread,
/// and nothing builds it while no reader asks: a host's bridge calls <see cref="Refresh"/> when it is
/// asked something, and takes the changes since the last build from <see cref="TakeEvents"/>.
/// </summary>
public sealed class AccessibleTree
{
    public const int ApplicationId = 0;
    public const int FrameId = 1;

    private const int MaxPending = 2000;

    private readonly UiRoot ui;
    private readonly ConditionalWeakTable<Widget, StrongBox<int>> ids = new();
    private readonly List<AccessibleEvent> pending = [];
    private Dictionary<int, AccessibleNode> nodes = [];
    private int nextId = FrameId + 1;
    private long builtAtDraw = -1;
    private bool built;
    private int focusedId = -1;
    private bool windowActive = true;

    public AccessibleTree(UiRoot ui, string applicationName)
    {
        this.ui = ui;
        ApplicationName = applicationName;
        Application = new AccessibleNode(ApplicationId, AccessibleRole.Application, null) { Name = applicationName };
    }

    public UiRoot Ui => ui;

    public string ApplicationName { get; }

    /// <summary>The root as last built (the application, with the window as its one child).</summary>
    public AccessibleNode Application { get; private set; }

    /// <summary>The window has the keyboard (the frame's Active state).</summary>
    public bool WindowActive
    {
        get => windowActive;
        set { if (windowActive != value) { windowActive = value; builtAtDraw = -1; } }
    }

    /// <summary>Times the tree was built (none while no reader asks).</summary>
    public long BuildCount { get; private set; }

    /// <summary>The keyboard focus is not where the last build found it: a reader should hear of it now.</summary>
    public bool FocusMoved => built && ((Widget?)ui.Focused ?? ui.FocusedControl) != builtFocus;

    private Widget? builtFocus;

    /// <summary>Built once and the widgets changed since.</summary>
    public bool IsStale => built && (ui.Dirty || ui.DrawCount != builtAtDraw);

    /// <summary>Builds the tree again when the widgets changed since the last build; its changes go to <see cref="TakeEvents"/>.</summary>
    public AccessibleNode Refresh()
    {
        ui.MainThread.Check("the accessible tree was read");
        if (built && !ui.Dirty && ui.DrawCount == builtAtDraw) return Application;
        if (ui.Dirty) ui.Layout();
        var before = nodes;
        var hadTree = built;
        Build();
        if (hadTree) Compare(before, nodes);
        // Nobody took them for long (a bridge that stopped asking): the oldest go.
        if (pending.Count > MaxPending) pending.RemoveRange(0, pending.Count - MaxPending);
        return Application;
    }

    /// <summary>The node with this id in the tree as last refreshed, or null when it is gone (off screen, removed).</summary>
    public AccessibleNode? Find(int id)
    {
        Refresh();
        return nodes.GetValueOrDefault(id);
    }

    /// <summary>The changes found by the refreshes since the last call, oldest first.</summary>
    public List<AccessibleEvent> TakeEvents()
    {
        var list = new List<AccessibleEvent>(pending);
        pending.Clear();
        return list;
    }

    /// <summary>The deepest node at a point of the page (reference units), or null.</summary>
    public AccessibleNode? At(Vector2 p)
    {
        Refresh();
        AccessibleNode? Deepest(AccessibleNode n)
        {
            for (var i = n.Children.Count - 1; i >= 0; i--)
            {
                if (Deepest(n.Children[i]) is { } hit) return hit;
            }
            return n.Widget != null && n.Bounds.Contains(p.X, p.Y) ? n : null;
        }
        return Deepest(Application);
    }

    /// <summary>The controls a screen reader would announce without a name (icon buttons nobody named, pictures without a description).</summary>
    public List<AccessibleNode> Unnamed()
    {
        Refresh();
        return Application.Descendants().Where(n => n.Widget != null && NeedsName(n.Role) && n.Name.Length == 0 && n.Description.Length == 0).ToList();
    }

    private static bool NeedsName(AccessibleRole r) => IsControl(r) || r is AccessibleRole.Image or AccessibleRole.ListItem or AccessibleRole.Alert;

    // ---- what readers ask of a node (frame thread) ----

    /// <summary>Does the node's action: a press clicks the control as the pointer would.</summary>
    public bool DoAction(AccessibleNode node, int index)
    {
        if (index < 0 || index >= node.Actions.Count || node.Widget is not Button b || !b.EffectiveInteractable || !b.ActiveInHierarchy) return false;
        b.Click();
        return true;
    }

    /// <summary>Moves the keyboard focus to a field or control.</summary>
    public bool GrabFocus(AccessibleNode node)
    {
        if (!node.Has(AccessibleStates.Focusable) || node.Widget is not { } w) return false;
        ui.FocusByKeyboard(w);
        return true;
    }

    /// <summary>Sets a slider as a drag would (its listeners hear it).</summary>
    public bool SetValue(AccessibleNode node, double value)
    {
        if (node.Widget is not Slider s || !s.EffectiveInteractable || double.IsNaN(value)) return false;
        s.Value = (float)value;
        return true;
    }

    /// <summary>Replaces a field's text as typing would.</summary>
    public bool SetText(AccessibleNode node, string text)
    {
        if (node.Widget is not InputField f || !f.EffectiveInteractable) return false;
        f.Value = text.Replace("\r", "").Replace("\n", "");
        return true;
    }

    public bool InsertText(AccessibleNode node, int position, string text)
    {
        if (node.Widget is not InputField f || !f.EffectiveInteractable) return false;
        var v = f.Value;
        position = Math.Clamp(position, 0, v.Length);
        return SetText(node, v.Insert(position, text));
    }

    public bool DeleteText(AccessibleNode node, int start, int end)
    {
        if (node.Widget is not InputField f || !f.EffectiveInteractable) return false;
        var v = f.Value;
        start = Math.Clamp(start, 0, v.Length);
        end = end < 0 ? v.Length : Math.Clamp(end, start, v.Length);
        return SetText(node, v.Remove(start, end - start));
    }

    /// <summary>The children of a tab row or list that can be chosen.</summary>
    public static List<AccessibleNode> Selectable(AccessibleNode container) =>
        container.Children.Where(c => c.Has(AccessibleStates.Selectable)).ToList();

    /// <summary>Chooses a tab or row as a press on it would.</summary>
    public bool SelectChild(AccessibleNode container, int index)
    {
        if (index < 0 || index >= container.Children.Count) return false;
        var child = container.Children[index];
        if (!child.Has(AccessibleStates.Selectable)) return false;
        if (child.Has(AccessibleStates.Selected)) return true;
        return child.Actions.Count > 0 && DoAction(child, 0);
    }

    // ---- building ----

    private int IdOf(Widget w) => ids.GetValue(w, _ => new StrongBox<int>(nextId++)).Value;

    private void Build()
    {
        BuildCount++;
        var map = new Dictionary<int, AccessibleNode>();
        var app = new AccessibleNode(ApplicationId, AccessibleRole.Application, null) { Name = ApplicationName };
        var frame = new AccessibleNode(FrameId, AccessibleRole.Frame, null)
        {
            States = AccessibleStates.Enabled | AccessibleStates.Sensitive | AccessibleStates.Visible | AccessibleStates.Showing | (windowActive ? AccessibleStates.Active : 0),
            Bounds = ui.WindowRect,
        };
        app.Add(frame);
        map[ApplicationId] = app;
        map[FrameId] = frame;
        var shown = ui.VisibleCanvasesTopFirst();
        var page = "";
        for (var i = 0; i < shown.Count && page.Length == 0; i++) page = shown[i].AccessibleName;
        frame.Name = page.Length > 0 ? page : ApplicationName;
        for (var i = shown.Count - 1; i >= 0; i--) Visit(shown[i], frame, 1, ui.ScreenRect, false, map);
        focusedId = -1;
        Widget? focus = (Widget?)ui.Focused ?? ui.FocusedControl;
        builtFocus = focus;
        if (focus != null && ids.TryGetValue(focus, out var fid) && map.ContainsKey(fid.Value)) focusedId = fid.Value;
        nodes = map;
        Application = app;
        builtAtDraw = ui.DrawCount;
        built = true;
    }

    private AccessibleRole RoleOf(Widget w) => w.AccessibleRole == AccessibleRole.Auto ? w.DefaultAccessibleRole : w.AccessibleRole;

    /// <summary>Roles a person operates; inside one, only other such controls are exposed (its labels make its name).</summary>
    private static bool IsControl(AccessibleRole r) => r is AccessibleRole.Button or AccessibleRole.ToggleButton or AccessibleRole.CheckBox
        or AccessibleRole.ComboBox or AccessibleRole.Entry or AccessibleRole.PasswordText or AccessibleRole.Slider or AccessibleRole.Tab;

    /// <summary>Roles named by the text inside them.</summary>
    private static bool TakesInnerText(AccessibleRole r) => IsControl(r) || r is AccessibleRole.ListItem or AccessibleRole.Alert;

    private void Visit(Widget w, AccessibleNode parent, float alpha, SKRect clip, bool absorbed, Dictionary<int, AccessibleNode> map)
    {
        if (!w.Active || w.AccessibleHidden) return;
        if (w is Group g) alpha *= g.Opacity;
        if (alpha <= 0.002f) return;
        var r = w.Rect;
        // A clipping widget with no area (a bar folded shut) shows nothing of what it holds.
        if (w.ClipChildren && (r.Width <= 0 || r.Height <= 0)) return;
        var onScreen = r.Width <= 0 || r.Height <= 0 ? clip.Contains(r.MidX, r.MidY) : r.IntersectsWith(clip);
        var role = RoleOf(w);
        AccessibleNode? node = null;
        if (onScreen && role != AccessibleRole.None && (!absorbed || IsControl(role) || role is AccessibleRole.List or AccessibleRole.ScrollPane))
        {
            // A label with nothing to say is not read out.
            if (!(role is AccessibleRole.Label or AccessibleRole.Heading && string.IsNullOrEmpty(w.Text) && w.AccessibleName.Length == 0))
            {
                node = Make(w, role);
                parent.Add(node);
                map[node.Id] = node;
            }
        }
        var childClip = w.ClipChildren ? SKRect.Intersect(clip, r) : clip;
        var into = node ?? parent;
        var inner = absorbed || (node != null && TakesInnerText(role));
        var kids = w.Children;
        if (w.TabOrderByPlace && kids.Count > 1)
        {
            // Recycled cells sit in the tree in pool order: read them as they are placed.
            foreach (var c in kids.Where(c => c.Active).OrderBy(c => c.Rect.Top).ThenBy(c => c.Rect.Left)) Visit(c, into, alpha, childClip, inner, map);
        }
        else
        {
            for (var i = 0; i < kids.Count; i++) Visit(kids[i], into, alpha, childClip, inner, map);
        }
    }

    private AccessibleNode Make(Widget w, AccessibleRole role)
    {
        var n = new AccessibleNode(IdOf(w), role, w)
        {
            Name = NameOf(w, role),
            Description = w.AccessibleDescription,
            Bounds = BoundsOf(w),
        };
        var s = AccessibleStates.Visible | AccessibleStates.Showing;
        var usable = !IsControl(role) || w.EffectiveInteractable;
        if (usable) s |= AccessibleStates.Enabled | AccessibleStates.Sensitive;
        if ((w is Button or InputField or Slider { TabStop: true }) && w.EffectiveInteractable) s |= AccessibleStates.Focusable;
        if (w == (Widget?)ui.Focused || w == ui.FocusedControl) s |= AccessibleStates.Focused;
        var on = w is Toggle t && t.IsOn;
        if (role is AccessibleRole.CheckBox or AccessibleRole.ToggleButton)
        {
            s |= AccessibleStates.Checkable;
            if (on) s |= AccessibleStates.Checked;
        }
        if (role is AccessibleRole.Tab or AccessibleRole.ListItem)
        {
            s |= AccessibleStates.Selectable;
            if (on || w.AccessibleSelected) s |= AccessibleStates.Selected;
        }
        else if (w.AccessibleSelected) s |= AccessibleStates.Selected;
        switch (w)
        {
            case InputField f:
                s |= AccessibleStates.SingleLine;
                s |= f.EffectiveInteractable ? AccessibleStates.Editable : AccessibleStates.ReadOnly;
                n.Text = f.Text ?? "";
                n.Caret = f.IsFocused ? f.CaretPosition : 0;
                break;
            case Slider sl:
                s |= AccessibleStates.Horizontal;
                n.Value = new AccessibleValue(sl.Min, sl.Max, sl.Value, sl.WholeNumbers ? 1 : Math.Abs(sl.Max - sl.Min) / 100.0, sl.ValueText?.Invoke(sl.Value) ?? "");
                break;
            case Dropdown d:
                n.Text = d.SelectedText ?? "";
                break;
            case Label l when role is AccessibleRole.Label or AccessibleRole.Heading:
                n.Text = l.Text ?? "";
                break;
        }
        if (w is Button && w.EffectiveInteractable) n.Actions = PressAction;
        n.States = s;
        return n;
    }

    private static readonly string[] PressAction = ["press"];

    private static string NameOf(Widget w, AccessibleRole role)
    {
        if (w.AccessibleName.Length > 0) return w.AccessibleName;
        switch (w)
        {
            case Label l: return Plain(l.Text ?? "");
            case InputField f: return f.Placeholder;
            case Dropdown d: return d.Placeholder;
        }
        if (!TakesInnerText(role)) return "";
        var sb = new StringBuilder();
        // A row reads out everything in it; a control or notice not what its own controls say.
        InnerText(w, sb, true, role is AccessibleRole.ListItem);
        return sb.ToString();
    }

    /// <summary>The texts of the labels below a widget, in order (not those inside a control of their own unless <paramref name="all"/>).</summary>
    private static void InnerText(Widget w, StringBuilder sb, bool top, bool all)
    {
        if (!w.Active || w.AccessibleHidden) return;
        if (!top && !all && w is Button or InputField or Slider)
        {
            return;
        }
        if (!top && w.AccessibleName.Length > 0 && w is not Label)
        {
            Append(sb, w.AccessibleName);
            return;
        }
        if (w is Label { Text: { Length: > 0 } t } && !top) Append(sb, t);
        foreach (var c in w.Children) InnerText(c, sb, false, all);
    }

    private static void Append(StringBuilder sb, string t)
    {
        t = Plain(t);
        if (t.Length == 0) return;
        if (sb.Length > 0) sb.Append(' ');
        sb.Append(t);
    }

    /// <summary>Text as spoken: the no-break spaces that keep a title on one line are plain spaces.</summary>
    private static string Plain(string t) => t.Replace('\u00A0', ' ').Trim();

    private static SKRect BoundsOf(Widget w)
    {
        var m = SKMatrix.Identity;
        var any = false;
        for (var p = w; p != null; p = p.Parent)
        {
            if (!p.HasTransform) continue;
            m = m.PostConcat(p.LocalTransform());
            any = true;
        }
        return any ? m.MapRect(w.Rect) : w.Rect;
    }

    // ---- changes ----

    private int lastFocusedId = -1;

    private void Compare(Dictionary<int, AccessibleNode> before, Dictionary<int, AccessibleNode> after)
    {
        if (before.TryGetValue(FrameId, out var oldFrame) && oldFrame.Name != nodes[FrameId].Name)
            pending.Add(new AccessibleEvent(AccessibleEventKind.PageChanged, nodes[FrameId], OldText: oldFrame.Name));
        foreach (var (id, now) in after)
        {
            if (!before.TryGetValue(id, out var was))
            {
                if (now.Role == AccessibleRole.Alert) pending.Add(new AccessibleEvent(AccessibleEventKind.AlertShown, now));
                continue;
            }
            if (was.Name != now.Name && id != FrameId) pending.Add(new AccessibleEvent(AccessibleEventKind.NameChanged, now, OldText: was.Name));
            if (was.Description != now.Description) pending.Add(new AccessibleEvent(AccessibleEventKind.DescriptionChanged, now));
            var flipped = (was.States ^ now.States) & ~AccessibleStates.Focused;
            foreach (var s in Watched)
            {
                if ((flipped & s) != 0) pending.Add(new AccessibleEvent(AccessibleEventKind.StateChanged, now, s, (now.States & s) != 0));
            }
            if (was.Value is { } a && now.Value is { } b && a.Current != b.Current) pending.Add(new AccessibleEvent(AccessibleEventKind.ValueChanged, now));
            if (was.Text != null && now.Text != null && was.Text != now.Text) pending.Add(new AccessibleEvent(AccessibleEventKind.TextChanged, now, OldText: was.Text));
            CompareChildren(was, now, before, after);
        }
        if (focusedId != lastFocusedId)
        {
            if (lastFocusedId >= 0 && after.TryGetValue(lastFocusedId, out var left))
                pending.Add(new AccessibleEvent(AccessibleEventKind.StateChanged, left, AccessibleStates.Focused, false));
            if (focusedId >= 0) pending.Add(new AccessibleEvent(AccessibleEventKind.StateChanged, after[focusedId], AccessibleStates.Focused, true));
        }
        lastFocusedId = focusedId;
    }

    private static readonly AccessibleStates[] Watched =
        [AccessibleStates.Checked, AccessibleStates.Selected, AccessibleStates.Enabled, AccessibleStates.Sensitive, AccessibleStates.Active];

    private void CompareChildren(AccessibleNode was, AccessibleNode now, Dictionary<int, AccessibleNode> before, Dictionary<int, AccessibleNode> after)
    {
        var same = was.Children.Count == now.Children.Count;
        for (var i = 0; same && i < was.Children.Count; i++) same = was.Children[i].Id == now.Children[i].Id;
        if (same) return;
        var kept = new HashSet<int>(now.Children.Select(c => c.Id));
        for (var i = was.Children.Count - 1; i >= 0; i--)
        {
            var c = was.Children[i];
            if (!kept.Contains(c.Id)) pending.Add(new AccessibleEvent(AccessibleEventKind.ChildrenChanged, now, On: false, Index: i, Child: c));
        }
        var old = new HashSet<int>(was.Children.Select(c => c.Id));
        for (var i = 0; i < now.Children.Count; i++)
        {
            var c = now.Children[i];
            if (!old.Contains(c.Id)) pending.Add(new AccessibleEvent(AccessibleEventKind.ChildrenChanged, now, On: true, Index: i, Child: c));
        }
    }
}
