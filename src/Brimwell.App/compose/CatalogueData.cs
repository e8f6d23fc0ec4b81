using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>The catalogue's models, as made.</summary>
public sealed class CatalogueData
{
    public required YearsAndGrades Model_YearGrade { get; init; }
    public required SubjectCatalogue Model_Subjects { get; init; }
    public required ChapterCatalogue Model_Chapter { get; init; }
    public required PartLoader Model_Part { get; init; }
    public required CurrentChapter Model_PartDataCur { get; init; }
    public required PartManifest Model_PartManager { get; init; }
    public required AudioDownloader Model_AudioManager { get; init; }
}

/// <summary>The catalogue data: years, grades, subjects, chapters, parts, the part manifest and the audio downloader.</summary>
internal static class CatalogueModels
{
    /// <summary>The models, made before the pages (each binds its request object as it is made).</summary>
    public static CatalogueData Build(Scheduler scheduler, Navigator switcher)
    {
        var yearGrade = new YearsAndGrades(scheduler);
        var subjects = new SubjectCatalogue(scheduler);
        var chapter = new ChapterCatalogue(scheduler);
        var part = new PartLoader(scheduler);
        var partDataCur = new CurrentChapter();
        var partManager = new PartManifest(scheduler, part, partDataCur, switcher);
        // The downloader: the manifest's clean-up reaches it (and the logout, given it by the account).
        var audioManager = new AudioDownloader(scheduler, switcher, partManager);
        partManager.AudioManager = audioManager;
        return new CatalogueData
        {
            Model_YearGrade = yearGrade,
            Model_Subjects = subjects,
            Model_Chapter = chapter,
            Model_Part = part,
            Model_PartDataCur = partDataCur,
            Model_PartManager = partManager,
            Model_AudioManager = audioManager,
        };
    }

    /// <summary>The subscriptions between the models: each choice asks the next level.</summary>
    public static void Connect(CatalogueData d)
    {
        d.Model_YearGrade.CurrentYearGradeEvent += d.Model_Subjects.UpdateYearGradeData;
        d.Model_Subjects.CurrentSubjectEvent += d.Model_Chapter.UpdataSubjectData;
        d.Model_Chapter.ChapterDataEvent += d.Model_PartManager.UpdateChapterContents;
        d.Model_Part.PartDataEvent += d.Model_PartManager.UpdatePartData;
    }
}
