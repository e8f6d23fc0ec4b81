namespace Brimwell.App.Player;

/// <summary>Receives the ids of listened parts (the listening history's put model).</summary>
public interface IHistoryRecorder
{
    void UpdateHistory(int id);
}
