namespace Brimwell.App.Shell;

/// <summary>Something that can be done and undone: a page brought to the front, a menu button marked.</summary>
public interface ICommand
{
    void Execute();

    void Undo();
}
