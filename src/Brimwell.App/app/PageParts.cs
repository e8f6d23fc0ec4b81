using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>
/// What a page lends the app-wide handlers while it is in front: its list for the scrolling keys,
/// its own keys, and its rows for the scripts. A page implements what it has; the rest has no effect.
/// </summary>
public interface IPageParts
{
    /// <summary>The page these parts belong to.</summary>
    PageStatus Page { get; }

    /// <summary>The list that Up, Down, Page Up/Down, Home and End scroll; null when the page has none.</summary>
    ScrollView? KeyList => null;

    /// <summary>A key pressed while the page is in front (after its list has scrolled for it).</summary>
    void OnKey(Key key, KeyModifiers mods) { }

    /// <summary>The page's list is filled: its content routine has ended with rows in the list.</summary>
    bool RowsShown => false;

    /// <summary>The active row whose title shows <paramref name="text"/>, or null.</summary>
    Cell? RowShowing(string text) => null;
}

/// <summary>Every page's parts by page, and the one key handler that hands a key to the page in front.</summary>
public sealed class PageRegistry
{
    private readonly Dictionary<PageStatus, IPageParts> pages = [];
    private readonly Model_SwitchCanvas switcher;

    public PageRegistry(Model_SwitchCanvas switcher, UiInput input)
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
        if (parts.KeyList is { Count: > 0 } list) ScrollByKey(list, key);
        parts.OnKey(key, mods);
    }

    /// <summary>Up, down, page and home/end keys scroll the list.</summary>
    private static void ScrollByKey(ScrollView list, Key key)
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
