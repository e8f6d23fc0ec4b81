/*
 * Keeps the texts, download state, audio information and tick state common to record rows, while
 * each concrete row supplies its own id through GetId.
 */
using System.Collections;
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>Base of the rows of the record boards.</summary>
public abstract class RecordRow : ISelectableRow
{
    /// <summary>
    /// Reads ToggleHelper on every access, so replacing that object also changes what
    /// ISelectableRow callers see.
    /// </summary>
    RowSelection ISelectableRow.Selection => ToggleHelper;

    public string Title { get; set; } = "";
    public string SubjectTitle { get; set; } = "";
    public string ChapterTitle { get; set; } = "";
    public RowDownload DownloadHelper { get; set; } = new();
    public AudioInfo AudioInfo { get; set; } = new();
    public RowSelection ToggleHelper { get; set; } = new();

    public abstract int GetId();

    public virtual RowDownload GetDownloadHelper() => DownloadHelper;
}
