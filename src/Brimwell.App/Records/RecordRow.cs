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
    RowSelection ISelectableRow.Selection => ToggleHelper;

    public string Title = "";
    public string SubjectTitle = "";
    public string ChapterTitle = "";
    public RowDownload DownloadHelper = new();
    public AudioInfo AudioInfo = new();
    public RowSelection ToggleHelper = new();

    public abstract int GetId();

    public virtual RowDownload GetDownloadHelper() => DownloadHelper;
}
