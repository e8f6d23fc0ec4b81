using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>
/// Decides which page is in front: a page's canvas moves onto its own layer, the page before it
/// back to "Default". The notice and waiting pages are overlays on top of the page in front.
/// </summary>
public sealed class Navigator
{
    /// <summary>One page's canvas and its front layer; executing brings it to the front.</summary>
    public sealed class CanvasLayout : ICommand
    {
        public string Defaultlayer { get; } = UiRoot.DefaultLayer;
        public string LayerName { get; set; } = string.Empty;
        public Canvas? Canvas { get; set; }

        public CanvasLayout()
        {
        }

        public CanvasLayout(Canvas? canvas, string layerName)
        {
            this.Canvas = canvas;
            this.LayerName = layerName;
        }

        public void Execute() => SetLayerName(LayerName);

        public void Undo() => SetLayerName(Defaultlayer);

        private void SetLayerName(string value)
        {
            if (Canvas is null || value.Length == 0) return;
            Canvas.Layer = value;
        }
    }

    public NavigationHistory? BackStack { get; set; }

    public PageId CurrentStatus { get; set; } = PageId.NONE;

    public CanvasLayout CanvasLogo { get; set; } = new();
    public CanvasLayout CanvasNotice { get; set; } = new();
    public CanvasLayout CanvasWait { get; set; } = new();
    public CanvasLayout CanvasSubject { get; set; } = new();
    public CanvasLayout CanvasDownload { get; set; } = new();
    public CanvasLayout CanvasChapter { get; set; } = new();
    public CanvasLayout CanvasPart { get; set; } = new();
    public CanvasLayout CanvasAudio { get; set; } = new();
    public CanvasLayout CanvasBookmarks { get; set; } = new();
    public CanvasLayout CanvasHistory { get; set; } = new();
    public CanvasLayout CanvasOption { get; set; } = new();
    public CanvasLayout CanvasGuide { get; set; } = new();
    public CanvasLayout CanvasMember { get; set; } = new();
    public CanvasLayout CanvasRegister { get; set; } = new();
    public CanvasLayout CanvasForgotten { get; set; } = new();
    public CanvasLayout CanvasPrivacyPolicy { get; set; } = new();
    public CanvasLayout CanvasNews { get; set; } = new();

    /// <summary>Raised for every switch to a page that is not an overlay.</summary>
    public event Action<PageId>? PageStatusEvent;

    /// <summary>Raised for every switch, overlays included, after <see cref="PageStatusEvent"/>.</summary>
    public event Action<PageId>? SpecialPageStatusEvent;

    /// <summary>Holds the page (not overlay) in front.</summary>
    public CommandInvoker Invoker { get; } = new();

    private ICommand? special;

    /// <summary>The overlay in front, or null.</summary>
    public ICommand? Special => special;

    public static bool IsSpecialPage(PageId status) => status is PageId.Notice or PageId.Wait;

    public PageId GetCurrentStatus() => CurrentStatus;

    public void SwitchPage(PageId status)
    {
        CurrentStatus = status;
        SetPageCanvas(status);
        UpdatePageStatus(status);
    }

    /// <summary>Shows the page at the top of the navigation history (the logo page when it is empty).</summary>
    public void SwitchLastPage() => SwitchPage(BackStack?.GetLastPage() ?? PageId.NONE);

    /// <summary>Every page's layout, by page (the table the switcher works from).</summary>
    public IEnumerable<(PageId Page, CanvasLayout Layout)> Layouts()
    {
        foreach (var page in Enum.GetValues<PageId>())
        {
            var layout = Lookup(page);
            if (layout is not null) yield return (page, layout);
        }
    }

    private void SetPageCanvas(PageId status)
    {
        UndoSpecial();
        if (IsSpecialPage(status)) ExecuteSpecial(status);
        else Invoker.ExecuteCommand(GetCommand(status));
    }

    private void UpdatePageStatus(PageId status)
    {
        if (!IsSpecialPage(status)) PageStatusEvent?.Invoke(status);
        SpecialPageStatusEvent?.Invoke(status);
    }

    private void UndoSpecial()
    {
        if (special is null) return;
        special.Undo();
        special = null;
    }

    private void ExecuteSpecial(PageId status)
    {
        special = GetCommand(status);
        special.Execute();
    }

    private ICommand GetCommand(PageId status)
    {
        var layout = Lookup(status);
        if (layout is not null) return layout;
        Log.Error("page " + PageIdNames.NameOf(status) + " has no canvas: nothing is shown for it");
        return new CanvasLayout();
    }

    private CanvasLayout? Lookup(PageId status) => status switch
    {
        PageId.NONE => CanvasLogo,
        PageId.Notice => CanvasNotice,
        PageId.Wait => CanvasWait,
        PageId.Subject => CanvasSubject,
        PageId.Download => CanvasDownload,
        PageId.Chapter => CanvasChapter,
        PageId.Part => CanvasPart,
        PageId.Audio => CanvasAudio,
        PageId.Bookmarks => CanvasBookmarks,
        PageId.History => CanvasHistory,
        PageId.Option => CanvasOption,
        PageId.Guide => CanvasGuide,
        PageId.Member => CanvasMember,
        PageId.Register => CanvasRegister,
        PageId.Forgotten => CanvasForgotten,
        PageId.PrivacyPolicy => CanvasPrivacyPolicy,
        PageId.News => CanvasNews,
        _ => null,
    };
}
