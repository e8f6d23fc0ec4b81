using System.Collections;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>The selection of a record list and the event that carries it to the removal once confirmed.</summary>
public sealed class RecordRemoval : IRecordRemoval
{
    public List<int> Chapters { get; set; } = [];

    /// <summary>Raised with this selection when the user confirms the removal.</summary>
    public EventList<IRecordRemoval> RemoveRecordEvent { get; } = new();

    public void Initial() => Chapters = [];

    public void SetRemoveData(int id, bool enabled)
    {
        if (enabled)
        {
            if (!Chapters.Contains(id)) Chapters.Add(id);
        }
        else
        {
            Chapters.Remove(id);
        }
    }

    /// <summary>Raises the removal of <paramref name="ids"/>, a copy the listeners may keep.</summary>
    public void UpdateRecordData(int[] ids) => RemoveRecordEvent.Invoke(new RecordRemoval { Chapters = [.. ids] });

    public int[] GetRemoveIds() => [.. Chapters];
}
