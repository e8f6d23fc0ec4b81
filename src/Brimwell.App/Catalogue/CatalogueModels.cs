using Brimwell.App.Api;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;

namespace Brimwell.App.Catalogue;

/// <summary>The catalogue data: years, grades, subjects, chapters, parts, the part manifest and the audio downloader.</summary>
internal static class CatalogueModels
{
    /// <summary>The models, made before the pages (each binds its request object as it is made).</summary>
    public static CatalogueData Build(Scheduler scheduler, ApiClient client, DataFolders folders, ConfigurationStore configuration, Navigator switcher)
    {
        var yearGrade = new YearsAndGrades(scheduler, client);
        var subjects = new SubjectCatalogue(scheduler, client);
        var chapter = new ChapterCatalogue(scheduler, client);
        var part = new PartLoader(scheduler, client, folders);
        var partDataCur = new CurrentChapter();
        var partManager = new PartManifest(scheduler, part, partDataCur, switcher);
        // The downloader: the manifest's clean-up reaches it (and the logout, given it by the account).
        var audioManager = new AudioDownloader(scheduler, switcher, partManager, folders, configuration);
        partManager.AudioManager = audioManager;
        return new CatalogueData
        {
            YearsAndGrades = yearGrade,
            SubjectCatalogue = subjects,
            ChapterCatalogue = chapter,
            PartLoader = part,
            CurrentChapter = partDataCur,
            PartManifest = partManager,
            AudioDownloader = audioManager,
        };
    }

    /// <summary>The subscriptions between the models: each choice asks the next level.</summary>
    public static void Connect(CatalogueData d)
    {
        d.YearsAndGrades.CurrentYearGradeEvent += d.SubjectCatalogue.UpdateYearGradeData;
        d.SubjectCatalogue.CurrentSubjectEvent += d.ChapterCatalogue.UpdataSubjectData;
        d.ChapterCatalogue.ChapterDataEvent += d.PartManifest.UpdateChapterContents;
        d.PartLoader.PartDataEvent += d.PartManifest.UpdatePartData;
        d.AudioDownloader.CoverUrls = id => CoversOf(d, id);
    }

    /// <summary>A chapter's cover, and its subject's when the chapter is one of the subject on show.</summary>
    private static string[] CoversOf(CatalogueData d, int chapterId)
    {
        var listed = d.ChapterCatalogue.SelectChapter(chapterId);
        var held = d.PartManifest.GetManifestPartData(chapterId);
        var chapterCover = !held.IsEmpty() && held.GetImage().Length > 0 ? held.GetImage() : listed.GetImage();
        var subjectCover = listed.IsEmpty() ? "" : d.SubjectCatalogue.GetCurrentData().GetImage();
        return [.. new[] { chapterCover, subjectCover }.Where(u => !string.IsNullOrEmpty(u)).Distinct()];
    }
}
