using Brimwell.App.Bars;
using Brimwell.App.Player;
using Brimwell.Platform.Hosting;

namespace Brimwell.App;

/// <summary>
/// The window's title: while a part plays its title ("第一段 課文朗讀 – Brimwell"), otherwise the page's
/// ("播放歷史 – Brimwell"), the product's name alone on a page named after it. Set only when it changes.
/// </summary>
public sealed class WindowTitle(IHostBridge host, PageTitle page, PlayerState player, string productName)
{
    public const string Dash = " – ";

    /// <summary>The title last handed to the window.</summary>
    public string Shown { get; private set; } = "";

    public string Compose()
    {
        if (player.IsPlayRequested() && player.CurrentPartContent is { } part) return Flat(part.GetTitle()) + Dash + productName;
        var title = Flat(page.Title);
        return title.Length == 0 || title == productName ? productName : title + Dash + productName;
    }

    /// <summary>Hands the title to the window when it changed; asks for no frames.</summary>
    public bool Update()
    {
        var title = Compose();
        if (title != Shown)
        {
            Shown = title;
            host.SetWindowTitle(title);
        }
        return false;
    }

    private static string Flat(string text) => text.Replace('\n', ' ').Replace('\u00A0', ' ').Trim();
}
