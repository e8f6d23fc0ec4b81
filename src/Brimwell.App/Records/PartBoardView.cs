/*
 * Turns a history reply into part rows and hands them to the base board's Fill, which replaces the
 * earlier rows and updates the count.
 */
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.UI;

namespace Brimwell.App.Records;

/// <summary>The history board: part rows.</summary>
public class PartBoardView : RecordBoardView<IPartRecordList>
{
    public DownloadFailureBar? DownloadFailureBar { get; set; }

    public PartBoardView(PageId page, PartManifest partManager, RecordBoardWidgets widgets, RecordBoardTexts texts, ConfigurationStore configuration)
        : base(page, partManager, widgets, texts, configuration)
    {
    }

    public override void UpdateRecordData(IPartRecordList context)
    {
        var records = new List<RecordRow>();
        // Download state is asked by chapter id, as a part row downloads its whole chapter.
        // DownloadFailureBar is read when the callback runs, so one assigned later still works.
        foreach (var p in context.GetData())
            records.Add(RecordRows.CreateCell(p, _ => false, r => PartManager.IsDownload(r.GetCId()), OnComplete(p.GetCId()), () => DownloadFailureBar?.ShowNotice()));
        Fill(records);
    }
}
