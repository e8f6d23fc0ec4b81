using Brimwell.App.Common;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>
/// The pages passed through since the subject page (the root), for the back button and the back
/// key. Learns page changes from the switcher's page event; asks it to go back through its own event.
/// </summary>
public sealed class NavigationHistory : ILoginListener
{
    public List<PageId> Commands { get; } = [];

    private Widget? prevButton;

    /// <summary>The back button, shown only while there is a page to go back to.</summary>
    public Widget? PrevButton
    {
        get => prevButton;
        set
        {
            prevButton = value;
            ButtonStatus();
        }
    }

    /// <summary>Raised with the page to go back to.</summary>
    public event Action<PageId>? CommandStepEvent;

    public NavigationHistory() => ButtonStatus();

    public int LastCommandId => Commands.Count - 1;

    public bool IsPrev => LastCommandId > 0;

    public void UpdatePageStatus(PageId status)
    {
        if (!Commands.Contains(PageId.Subject) && status != PageId.Subject) return;
        if (IsFirstStep(status))
        {
            ClearStep();
            return;
        }
        AddPage(status);
        ButtonStatus();
    }

    public void Previous()
    {
        if (LastCommandId <= 0) return;
        var target = GetPrerStatus(LastCommandId - 1);
        ReMoveCommand(LastCommandId);
        CommandStepEvent?.Invoke(target);
        ButtonStatus();
    }

    public PageId GetLastPage() => GetPrerStatus(LastCommandId);

    public PageId GetLast2Page() => GetPrerStatus(LastCommandId - 1);

    public void ClearStep()
    {
        Commands.Clear();
        Commands.Add(PageId.Subject);
        ButtonStatus();
    }

    public void UpdateLoginData(ILoginRecord context) => ClearStep();

    private static bool IsFirstStep(PageId status) => status == PageId.Subject;

    private void AddPage(PageId status)
    {
        if (Commands.Count > 0 && Commands[^1] == status) return;
        Commands.Add(status);
    }

    private void ReMoveCommand(int id)
    {
        if (id >= 0 && id < Commands.Count) Commands.RemoveAt(id);
    }

    private PageId GetPrerStatus(int id) => id >= 0 && id < Commands.Count ? Commands[id] : PageId.NONE;

    private void ButtonStatus()
    {
        if (prevButton is not null) prevButton.Active = LastCommandId > 0;
    }
}
