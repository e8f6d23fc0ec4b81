/*
 * Words the question asked before downloaded chapters are removed, naming the space this frees;
 * the rest of the board's behaviour comes from ChapterBoardController.
 */
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;

namespace Brimwell.App.Records;

/// <summary>The download board: removal deletes the chapters' files on the device.</summary>
public sealed class DownloadsBoardController(DownloadList model, ChapterBoardView view, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    : ChapterBoardController(model, view, audioManager, partManager, switchCanvas)
{
    public DownloadList DownloadList { get; set; } = model;
    public ChapterBoardView ChapterBoardView { get; set; } = view;

    protected override string ConfirmText(int count)
    {
        long bytes = 0;
        // Adds up the view's sizes of the selected chapters; at a total of 0 the line about freed
        // space is left out.
        foreach (var id in List.SelectedIds()) bytes += ChapterBoardView.SizeOf(id);
        var frees = bytes > 0 ? "可釋出 " + ChapterFiles.SizeText(bytes) + " 空間，\n" : "";
        return "刪除所選的 " + Count(count) + " 個章節？\n" + frees + "之後需重新下載才能收聽。";
    }
}
