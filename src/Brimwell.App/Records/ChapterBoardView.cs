using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.UI;

namespace Brimwell.App.Records;

/// <summary>The bookmark and download boards: chapter rows.</summary>
public class ChapterBoardView : RecordBoardView<IChapterRecordList>
{
    private readonly Dictionary<int, long> sizes = [];
    private long totalBytes;

    public DownloadFailureBar? DownloadFailureBar { get; set; }

    /// <summary>The board shows the space each chapter takes on the device (the download board).</summary>
    public bool ShowSizes { get; set; }

    public ChapterBoardView(PageId page, PartManifest partManager, RecordBoardWidgets widgets, RecordBoardTexts texts, ConfigurationStore configuration)
        : base(page, partManager, widgets, texts, configuration)
    {
    }

    /// <summary>Bytes the listed chapter takes on the device, as measured when the list came.</summary>
    public long SizeOf(int chapterId) => sizes.TryGetValue(chapterId, out var b) ? b : 0;

    public long TotalBytes => totalBytes;

    public override void UpdateRecordData(IChapterRecordList context)
    {
        sizes.Clear();
        totalBytes = 0;
        var records = new List<RecordRow>();
        foreach (var c in context.GetData())
        {
            sizes[c.GetCId()] = c.GetDiskBytes();
            totalBytes += c.GetDiskBytes();
            records.Add(RecordRows.CreateCell(c, _ => false, r => PartManager.IsDownload(r.GetCId()), OnComplete(c.GetCId()), () => DownloadFailureBar?.ShowNotice()));
        }
        Fill(records);
    }

    protected override string SummaryExtra() => ShowSizes && totalBytes > 0 ? "・占用 " + ChapterFiles.SizeText(totalBytes) : "";
}
