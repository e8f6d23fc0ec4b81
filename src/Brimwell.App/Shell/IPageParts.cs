using Brimwell.App.Lists;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>
/// What a page lends the app-wide handlers while it is in front: its list for the scrolling keys,
/// its own keys, and its rows for the scripts. A page implements what it has; the rest has no effect.
/// </summary>
public interface IPageParts
{
    /// <summary>The page these parts belong to.</summary>
    PageId Page { get; }

    /// <summary>The list that Up, Down, Page Up/Down, Home and End scroll; null when the page has none.</summary>
    ScrollList? KeyList => null;

    /// <summary>A key pressed while the page is in front (after its list has scrolled for it).</summary>
    void OnKey(Key key, KeyModifiers mods) { }

    /// <summary>The page's list is filled: its content routine has ended with rows in the list.</summary>
    bool RowsShown => false;

    /// <summary>The active row whose title shows <paramref name="text"/>, or null.</summary>
    ListCell? RowShowing(string text) => null;
}
