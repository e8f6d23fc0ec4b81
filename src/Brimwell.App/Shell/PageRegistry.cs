using Brimwell.App.Lists;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>Every page's parts by page, and the one key handler that hands a key to the page in front.</summary>
public sealed class PageRegistry
{
    private readonly Dictionary<PageId, IPageParts> pages = [];
    private readonly Navigator switcher;

    public PageRegistry(Navigator switcher, UiInput input)
    {
        this.switcher = switcher;
        input.KeyDown += OnKeyDown;
    }

    /// <summary>Registers a page's parts; each page has one.</summary>
    public void Register(IPageParts parts)
    {
        if (!pages.TryAdd(parts.Page, parts)) throw new InvalidOperationException("the parts of page " + parts.Page + " are registered twice");
    }

    /// <summary>The parts of the page (or overlay) in front, or null.</summary>
    public IPageParts? Current => pages.GetValueOrDefault(switcher.GetCurrentStatus());

    private void OnKeyDown(Key key, KeyModifiers mods)
    {
        var parts = Current;
        if (parts is null) return;
        if (parts.KeyList is { Count: > 0 } list && mods == KeyModifiers.None && !MoveRowFocus(list, key)) ScrollByKey(list, key);
        parts.OnKey(key, mods);
    }

    /// <summary>The row of the list that holds the keyboard focus, and the focused control in it.</summary>
    private static (ListCell? Row, Widget? Control) FocusedRow(ScrollList list)
    {
        var focused = list.Root?.FocusedControl;
        for (Widget? w = focused; w != null && w != list; w = w.Parent)
        {
            if (w is ListCell c && c.Parent == list) return (c, focused);
        }
        return (null, null);
    }

    /// <summary>
    /// While a row has the keyboard focus, Up and Down (and the page keys, Home and End) move it to
    /// another row, scrolling just enough to show that row whole. False when no row has the focus.
    /// </summary>
    private static bool MoveRowFocus(ScrollList list, Key key)
    {
        var (row, _) = FocusedRow(list);
        if (row is null) return false;
        var page = Math.Max(1, list.ItemsInView - 1);
        // In a grid the arrows go by rows and along them.
        var grid = list.Columns > 1;
        var target = key switch
        {
            Key.Down => row.Index + list.Columns,
            Key.Up => row.Index - list.Columns,
            Key.Right when grid => row.Index + 1,
            Key.Left when grid => row.Index - 1,
            Key.PageDown => row.Index + page,
            Key.PageUp => row.Index - page,
            Key.Home => 0,
            Key.End => list.Count - 1,
            _ => -1,
        };
        if (target == -1) return false;
        target = Math.Clamp(target, 0, list.Count - 1);
        list.BringIntoView(target);
        if (target == row.Index) return true;
        var root = list.Root;
        if (root is null) return true;
        // The row may not be bound yet (a long jump): focus it once the list has placed it.
        void FocusWhenPlaced()
        {
            if (list.CellFor(target) is { } cell && FirstStop(cell) is { } stop) root.FocusByKeyboard(stop);
        }
        if (list.CellFor(target) is not null) FocusWhenPlaced();
        else
        {
            list.JumpTo(key == Key.End || target > row.Index ? Math.Max(0, target - list.ItemsInView + 1) : target);
            list.Refresh();
            FocusWhenPlaced();
        }
        return true;
    }

    private static Button? FirstStop(Widget w)
    {
        if (w is Button { TabStop: true } b && b.Active) return b;
        foreach (var c in w.Children)
            if (FirstStop(c) is { } found) return found;
        return null;
    }

    /// <summary>Up, down, page and home/end keys scroll the list.</summary>
    private static void ScrollByKey(ScrollList list, Key key)
    {
        var page = Math.Max(1, (int)(list.Rect.Height / Math.Max(1, list.CellPitch)) - 3);
        switch (key)
        {
            case Key.Down: list.ScrollByKeys(1); break;
            case Key.Up: list.ScrollByKeys(-1); break;
            case Key.PageDown: list.ScrollByKeys(page); break;
            case Key.PageUp: list.ScrollByKeys(-page); break;
            case Key.Home: list.ScrollTo(0, 0.35f); break;
            case Key.End: list.ScrollTo(list.Count - 1, 0.35f); break;
        }
    }
}
