namespace Brimwell;

/// <summary>Something that can be done and undone: a page brought to the front, a menu button marked.</summary>
public interface ICommand
{
    void Execute();

    void Undo();
}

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
