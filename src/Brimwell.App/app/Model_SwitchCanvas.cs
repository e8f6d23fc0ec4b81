using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>
/// Decides which page is in front: a page's canvas moves onto its own layer, the page before it
/// back to "Default". The notice and waiting pages are overlays on top of the page in front.
/// </summary>
public sealed class Navigator
{
    /// <summary>One page's canvas and its front layer; executing brings it to the front.</summary>
    public sealed class CanvasLayout : ICommand
    {
        public readonly string defaultlayer = UiRoot.DefaultLayer;
        public string layerName = string.Empty;
        public Canvas? canvas;

        public CanvasLayout()
        {
        }

        public CanvasLayout(Canvas? canvas, string layerName)
        {
            this.canvas = canvas;
            this.layerName = layerName;
        }

        public void Execute() => SetLayerName(layerName);

        public void Undo() => SetLayerName(defaultlayer);

        private void SetLayerName(string value)
        {
            if (canvas is null || value.Length == 0) return;
            canvas.Layer = value;
        }
    }

    public BackStack? model_CommandSteps;

    public PageId currentStatus = PageId.NONE;

    public CanvasLayout Canvas_Logo = new();
    public CanvasLayout Canvas_Notice = new();
    public CanvasLayout Canvas_Wait = new();
    public CanvasLayout Canvas_Subject = new();
    public CanvasLayout Canvas_Download = new();
    public CanvasLayout Canvas_Chapter = new();
    public CanvasLayout Canvas_Part = new();
    public CanvasLayout Canvas_Audio = new();
    public CanvasLayout Canvas_Bookmarks = new();
    public CanvasLayout Canvas_History = new();
    public CanvasLayout Canvas_Option = new();
    public CanvasLayout Canvas_Guide = new();
    public CanvasLayout Canvas_Member = new();
    public CanvasLayout Canvas_Register = new();
    public CanvasLayout Canvas_Forgetten = new();
    public CanvasLayout Canvas_PrivacyPolicy = new();
    public CanvasLayout Canvas_News = new();

    /// <summary>Raised for every switch to a page that is not an overlay.</summary>
    public event Action<PageId>? PageStatusEvent;

    /// <summary>Raised for every switch, overlays included, after <see cref="PageStatusEvent"/>.</summary>
    public event Action<PageId>? SpecialPageStatusEvent;

    /// <summary>Holds the page (not overlay) in front.</summary>
    public readonly CommandInvoker Invoker = new();

    private ICommand? special;

    /// <summary>The overlay in front, or null.</summary>
    public ICommand? Special => special;

    public static bool IsSpecialPage(PageId status) => status is PageId.Notice or PageId.Wait;

    public PageId GetCurrentStatus() => currentStatus;

    public void SwitchPage(PageId status)
    {
        currentStatus = status;
        SetPageCanvas(status);
        UpdatePageStatus(status);
    }

    /// <summary>Shows the page at the top of the navigation history (the logo page when it is empty).</summary>
    public void SwitchLastPage() => SwitchPage(model_CommandSteps?.GetLastPage() ?? PageId.NONE);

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
        else Invoker.ExectueCommand(GetCommand(status));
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
        Log.Info(PageIdNames.NameOf(status) + " null canvas");
        return new CanvasLayout();
    }

    private CanvasLayout? Lookup(PageId status) => status switch
    {
        PageId.NONE => Canvas_Logo,
        PageId.Notice => Canvas_Notice,
        PageId.Wait => Canvas_Wait,
        PageId.Subject => Canvas_Subject,
        PageId.Download => Canvas_Download,
        PageId.Chapter => Canvas_Chapter,
        PageId.Part => Canvas_Part,
        PageId.Audio => Canvas_Audio,
        PageId.Bookmarks => Canvas_Bookmarks,
        PageId.History => Canvas_History,
        PageId.Option => Canvas_Option,
        PageId.Guide => Canvas_Guide,
        PageId.Member => Canvas_Member,
        PageId.Register => Canvas_Register,
        PageId.Forgotten => Canvas_Forgetten,
        PageId.PrivacyPolicy => Canvas_PrivacyPolicy,
        PageId.News => Canvas_News,
        _ => null,
    };
}
