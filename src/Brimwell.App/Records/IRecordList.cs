using System.Collections;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>What a record board's controller asks of its list model.</summary>
public interface IRecordList
{
    bool IsEditModel { get; }

    void SetEditModel(bool enabled);

    void SetRemoveData(int id, bool enabled);

    /// <summary>The id a removal uses for every held record, in list order (chapter ids, or part ids for the history).</summary>
    int[] RecordIds();

    /// <summary>The ids ticked so far.</summary>
    int[] SelectedIds();
}
