/*
 * Draws a listened part's row, adding to the base cell a length read from the part's info file on
 * the device and the place where listening stopped.
 */
using System.Globalization;
using System.Numerics;
using Brimwell.App.Storage;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Records;

/// <summary>A listened part's row on the history board.</summary>
public sealed class PartRecordCell : RecordCell<PartRecordRow>
{
    private PartRecordCell() : base("Cell_CompletePart") { }

    public static PartRecordCell Create(float referenceWidth)
    {
        var c = new PartRecordCell();
        c.Make(referenceWidth);
        return c;
    }

    protected override int LengthOnDevice(PartRecordRow record)
    {
        var path = DataFolders.Instance?.GetAudioLengthPath(Id(record.ChapterId), Id(record.PartId));
        // No data folders, or info that decodes to null, gives a length of 0; the read is capped
        // at MaxInfoBytes.
        return path is null ? 0 : HistoryList.CompletePartContent.DecodeInfo(Files.TryReadAllText(path, Catalogue.PartFiles.MaxInfoBytes))?.AudioLength ?? 0;
    }

    /// <summary>The length, then where the part was stopped ("聽到 03:12") when a place is kept.</summary>
    protected override string DetailText(PartRecordRow record)
    {
        // Without data folders the place is empty text, and the base detail is then returned
        // alone, with no trailing wide space.
        var heard = DataFolders.Instance is { } folders ? ResumePoints.HeardText(new ResumePoints(folders).Stored(record.ChapterId, record.PartId)) : "";
        var text = base.DetailText(record);
        return heard.Length == 0 ? text : text + "　" + heard;
    }

    /// <summary>
    /// Invariant formatting keeps the ids in the path independent of the device's culture.
    /// </summary>
    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
