using System.Globalization;
using System.Numerics;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Records;

/// <summary>A chapter row of the bookmark and download boards; the chapter title is the row's title.</summary>
public sealed class ChapterRecordCell : RecordCell<ChapterRecordRow>
{
    /// <summary>Bytes the row's chapter takes on the device; the download board shows them.</summary>
    private readonly Func<int, long>? sizeOf;

    private ChapterRecordCell(Func<int, long>? sizeOf) : base("Cell_CompleteChapter") => this.sizeOf = sizeOf;

    public static ChapterRecordCell Create(float referenceWidth, Func<int, long>? sizeOf = null)
    {
        var c = new ChapterRecordCell(sizeOf);
        c.Make(referenceWidth);
        return c;
    }

    public override void AdjustInitial()
    {
        base.AdjustInitial();
        ChapterTitle.Active = false;
    }

    protected override void Arrange(bool editing)
    {
        base.Arrange(editing);
        if (!WideRow) Title.Place(0, 1, Title.SizeDelta.X, 124, Left(editing), -120);
    }

    protected override Label[] WideLabels => [Title, SubjectTitle, Duration];

    protected override IReadOnlyList<float> WideShares => RecordColumns.ChapterShares;

    protected override string DetailText(ChapterRecordRow record)
    {
        var text = base.DetailText(record);
        if (sizeOf is null) return text;
        var bytes = sizeOf(record.ChapterId);
        return bytes > 0 ? text.Replace("尚未下載", "已下載部分", StringComparison.Ordinal) + "・" + ChapterFiles.SizeText(bytes) : text;
    }

    protected override int LengthOnDevice(ChapterRecordRow record) => ChapterFiles.GetRecordAudioLength(record.ChapterId);

    // A chapter with some files on the device but not all says so: a tap fetches the rest.
    protected override string DownloadLabel(ChapterRecordRow record) =>
        sizeOf is not null && sizeOf(record.ChapterId) > 0 ? "未完成" : "下載";
}
