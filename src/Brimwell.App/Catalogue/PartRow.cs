/*
 * Carries one part's data to the scroll list; PartView builds the rows and fills in missing
 * lengths afterwards.
 */
using System.Collections;
using System.Globalization;
using Brimwell.App.Lists;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>A part item of the part screen.</summary>
public sealed class PartRow : IRow
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public RowDownload DownloadHelper { get; set; } = new();
    /// <summary>
    /// Negative seconds, a length not yet known, count as zero in the page's total.
    /// </summary>
    public AudioInfo AudioInfo { get; set; } = new();

    public int GetId() => Id;
}
