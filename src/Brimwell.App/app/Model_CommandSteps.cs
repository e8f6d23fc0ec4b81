using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>
/// The pages passed through since the subject page (the root), for the back button and the back
/// key. Learns page changes from the switcher's page event; asks it to go back through its own event.
/// </summary>
public sealed class Model_CommandSteps : IUpdateLoginData
{
    public readonly List<PageStatus> Commands = [];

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
    public event Action<PageStatus>? CommandStepEvent;

    public Model_CommandSteps() => ButtonStatus();

    public int LastCommandId => Commands.Count - 1;

    public bool IsPrev => LastCommandId > 0;

    public void UpdatePageStatus(PageStatus status)
    {
        if (!Commands.Contains(PageStatus.Subject) && status != PageStatus.Subject) return;
        if (IsFirstStep(status))
        {
            CleanrStep();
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

    public PageStatus GetLastPage() => GetPrerStatus(LastCommandId);

    public PageStatus GetLast2Page() => GetPrerStatus(LastCommandId - 1);

    public void CleanrStep()
    {
        Commands.Clear();
        Commands.Add(PageStatus.Subject);
        ButtonStatus();
    }

    public void UpdateLoginData(ILoginData context) => CleanrStep();

    private static bool IsFirstStep(PageStatus status) => status == PageStatus.Subject;

    private void AddPage(PageStatus status)
    {
        if (Commands.Count > 0 && Commands[^1] == status) return;
        Commands.Add(status);
    }

    private void ReMoveCommand(int id)
    {
        if (id >= 0 && id < Commands.Count) Commands.RemoveAt(id);
    }

    private PageStatus GetPrerStatus(int id) => id >= 0 && id < Commands.Count ? Commands[id] : PageStatus.NONE;

    private void ButtonStatus()
    {
        if (prevButton is not null) prevButton.Active = LastCommandId > 0;
    }
}
