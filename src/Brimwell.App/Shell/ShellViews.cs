using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Shell;

/// <summary>The shell's overlays, as made; Enter answers a notice with its 確定, as a click on it does.</summary>
public sealed class ShellViews : IPageParts
{
    public required NoticeView NoticeView { get; init; }
    public required NoticeController NoticeController { get; init; }
    public required WaitingOverlay WaitingOverlay { get; init; }
    public required DownloadFailureBar DownloadFailureBar { get; init; }

    PageId IPageParts.Page => PageId.Notice;

    void IPageParts.OnKey(Key key, KeyModifiers mods)
    {
        if (key == Key.Enter && mods == KeyModifiers.None && NoticeView.ApplyButton.Active) NoticeController.OnClickApply();
        else if (key == Key.C && (mods == KeyModifiers.Control || mods == KeyModifiers.Meta)) NoticeController.OnClickCopy();
    }
}
