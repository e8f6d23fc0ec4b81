using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>The catalogue's models, as made.</summary>
public sealed class CatalogueData
{
    public required Model_YearGrade Model_YearGrade { get; init; }
    public required Model_Subjects Model_Subjects { get; init; }
    public required Model_Chapter Model_Chapter { get; init; }
    public required Model_Part Model_Part { get; init; }
    public required Model_PartDataCur Model_PartDataCur { get; init; }
    public required Model_PartManager Model_PartManager { get; init; }
    public required Model_AudioManager Model_AudioManager { get; init; }
}

/// <summary>The catalogue data: years, grades, subjects, chapters, parts, the part manifest and the audio downloader.</summary>
internal static class CatalogueModels
{
    /// <summary>The models, made before the pages (each binds its request object as it is made).</summary>
    public static CatalogueData Build(Scheduler scheduler, Model_SwitchCanvas switcher)
    {
        var yearGrade = new Model_YearGrade(scheduler);
        var subjects = new Model_Subjects(scheduler);
        var chapter = new Model_Chapter(scheduler);
        var part = new Model_Part(scheduler);
        var partDataCur = new Model_PartDataCur();
        var partManager = new Model_PartManager(scheduler, part, partDataCur, switcher);
        // The downloader: the manifest's clean-up reaches it (and the logout, given it by the account).
        var audioManager = new Model_AudioManager(scheduler, switcher, partManager);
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
