namespace Brimwell.App.Shell;

/// <summary>Remembers the one command executed last and not undone.</summary>
public sealed class CommandInvoker
{
    private ICommand? command;

    public ICommand? Command => command;

    public void ExecuteCommand(ICommand next)
    {
        UnDo();
        next.Execute();
        command = next;
    }

    public void UnDo()
    {
        if (command is null) return;
        command.Undo();
        command = null;
    }
}
