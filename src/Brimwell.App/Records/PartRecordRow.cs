using System.Collections;
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>A part row of a record board; it downloads its whole chapter.</summary>
public sealed class PartRecordRow : RecordRow, IChapterRow
{
    public int PartId { get; set; }
    public int ChapterId { get; set; }

    public override int GetId() => PartId;

    public int GetCId() => ChapterId;
}
