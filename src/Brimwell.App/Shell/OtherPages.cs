using Brimwell.App.Style;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>
/// The pages whose screens come with their own features: each exists as a canvas (the title bar names
/// it), so the switcher, the history and the notices work for every page from the start.
/// </summary>
internal static class OtherPages
{
    /// <summary>A page with an empty content area, on its own front layer.</summary>
    public static Navigator.CanvasLayout Plain(UiRoot ui, PageId page, string canvasName)
    {
        Canvas canvas = PageKit.Page(ui, canvasName);
        PageKit.Content(canvas, page + "Content");
        return new(canvas, ShellPages.PageLayer(page));
    }
}
