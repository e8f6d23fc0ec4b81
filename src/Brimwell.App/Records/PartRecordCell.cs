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
        return path is null ? 0 : HistoryList.CompletePartContent.DecodeInfo(Files.TryReadAllText(path, Catalogue.PartFiles.MaxInfoBytes))?.AudioLength ?? 0;
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
