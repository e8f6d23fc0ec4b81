using System.Collections;
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;

namespace Brimwell.App.Catalogue;

/// <summary>
/// The part manifest: a copy of the parts of every chapter loaded since the last login change,
/// each with whether all its audio is on the device. Also opens a chapter for the part screen.
/// </summary>
public class PartManifest : ILoginListener
{
    private readonly List<ManifestEntry> manifestPartDatas = [];
    private readonly Scheduler scheduler;

    public PartLoader PartLoader { get; set; }

    /// <summary>The audio downloader; may be absent.</summary>
    public IAudioDownloadCleaner? AudioManager { get; set; }

    public CurrentChapter PartDataCur { get; set; }

    public Navigator Navigator { get; set; }

    public IChapterListView? IChapterListView { get; set; }

    public IPartListView? IPartListView { get; set; }

    public PartManifest(Scheduler scheduler, PartLoader partLoader, CurrentChapter partDataCur, Navigator navigator)
    {
        this.scheduler = scheduler;
        this.PartLoader = partLoader;
        PartDataCur = partDataCur;
        this.Navigator = navigator;
        Cleaner();
    }

    /// <summary>The manifest entries, in the order their chapters were first loaded.</summary>
    public IReadOnlyList<ManifestEntry> Entries => manifestPartDatas;

    /// <summary>The part loads of the newest chapter list, while they run.</summary>
    private Routine? chapterPartLoad;

    /// <summary>
    /// Listener of the chapter list. A newer list replaces the older one, so the older list's part loads
    /// stop here: stopping ends their waiting or in-flight exchange on the shared part request too, which
    /// frees its turn, and their end never puts the older list on the chapter page.
    /// </summary>
    public void UpdateChapterContents(IChapterList data, int index, bool switchToLastPage)
    {
        chapterPartLoad?.Stop();
        chapterPartLoad = scheduler.Start(CoGetPartData(data, index, switchToLastPage), this, nameof(CoGetPartData));
    }

    public IEnumerator CoGetPartData(IChapterList data, int index, bool switchToLastPage)
    {
        Navigator.SwitchPage(PageId.Wait);
        yield return PartLoader.UpdatePartDataCoro(data.GetData());
        IChapterListView?.SetChapterContent(data, index);
        if (switchToLastPage) Navigator.SwitchLastPage();
    }

    /// <summary>Listener of the part model: keeps a deep copy in the manifest.</summary>
    public void UpdatePartData(IPartList context)
    {
        if (context is not PartList source) return;
        var copy = source.Clone();
        var entry = GetManifestPartData(copy.Chapter.ChapterId);
        if (entry.IsEmpty())
        {
            manifestPartDatas.Add(new ManifestEntry(copy));
            return;
        }
        entry.SetChapterContent(copy);
        entry.UpdateFilesExists();
    }

    /// <summary>The entry of that chapter, or a new empty entry that is not added.</summary>
    public ManifestEntry GetManifestPartData(int chapterId) =>
        manifestPartDatas.Find(m => m.GetCId() == chapterId) ?? new ManifestEntry();

    public bool IsDownload(int chapterId) => GetManifestPartData(chapterId).IsDownload();

    /// <summary>The chapter's whole part list has arrived and holds no part.</summary>
    public bool IsWithoutAudio(int chapterId)
    {
        var entry = GetManifestPartData(chapterId);
        return !entry.IsEmpty() && entry.IsComplete() && entry.Held.Data.Count == 0;
    }

    /// <summary>A pressed chapter (a chapter-list or bookmark cell) opens its chapter.</summary>
    public void SetCurrentChapter(int chapterId) => SetChapterId(chapterId);

    /// <summary>A pressed history record opens its chapter and chooses its one part.</summary>
    public void SetCurrentChapter(int chapterId, int partId)
    {
        SetChapterId(chapterId);
        PartDataCur.SetCurrentPart([partId]);
    }

    public void SetChapterId(int chapterId)
    {
        var data = GetManifestPartData(chapterId).Held;
        var position = data.Chapter.ChapterId == PartDataCur.PartData.Chapter.ChapterId ? PartDataCur.Index : 0;
        IPartListView?.UpdatePartData(data, position);
        PartDataCur.UpdateCurrentPartData(data);
    }

    /// <summary>Loads the current chapter's next page when <paramref name="index"/> nears the end.</summary>
    public void SetCurrentPartIndex(int index)
    {
        if (!PartDataCur.HadNextPage(index)) return;
        scheduler.Start(UpdateCurrentPartIndex(PartDataCur.PartData, index), this, nameof(UpdateCurrentPartIndex));
    }

    public IEnumerator UpdateCurrentPartIndex(PartList part, int index)
    {
        yield return PartLoader.UpdatePartIndexCoro(part);
        if (!PartLoader.IsError()) PartDataCur.SetPartIndex(index);
        SetChapterId(part.Chapter.ChapterId);
    }

    public void Cleaner()
    {
        manifestPartDatas.Clear();
        AudioManager?.Cleaner();
    }

    public void UpdateLoginData(ILoginRecord context) => Cleaner();
}
