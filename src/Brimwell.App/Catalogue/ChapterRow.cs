using System.Collections;
using System.Globalization;
using Brimwell.App.Lists;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>A chapter item of the chapter screen.</summary>
public sealed class ChapterRow : IRow, IChapterRow
{
    public int Id { get; set; } = -1;
    public string Title { get; set; } = "";

    /// <summary>Copy of the members-only flag; the download decision reads <see cref="RowDownload.IsMember"/>.</summary>
    public bool MemberEnabled { get; set; }

    public RowDownload DownloadHelper { get; set; } = new();

    /// <summary>True when the chapter's whole part list is known and empty; set by the screen that built the record.</summary>
    public Func<bool>? IsWithoutAudio { get; set; }

    /// <summary>True while the row is the chapter shown beside the list (a wide window's part page).</summary>
    public Func<bool>? IsChosen { get; set; }

    public int GetId() => Id;

    public int GetCId() => Id;

    public RowDownload GetDownloadHelper() => DownloadHelper;
}
