/*
 * Copies a record's ids and texts into a new row through one CreateCell overload per record kind,
 * and leaves the download helper and audio information to RowFactory, which receives the caller's
 * checks and callbacks unchanged.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;

namespace Brimwell.App.Records;

/// <summary>Builds the record boards' rows from downloaded chapters and parts.</summary>
public static class RecordRows
{
    /// <summary>
    /// A chapter is its own heading, so Title and ChapterTitle both come from GetChapterTitle; keep
    /// them equal.
    /// </summary>
    public static ChapterRecordRow CreateCell(IChapterRecord context, Func<IChapterRecord, bool> isMember, Func<IChapterRecord, bool> isDownloaded, Action? onComplete, Action? onFail) => new()
    {
        ChapterId = context.GetCId(),
        Title = context.GetChapterTitle(),
        ChapterTitle = context.GetChapterTitle(),
        SubjectTitle = context.GetSubjectTitle(),
        MemberEnabled = context.GetMemberEnabled(),
        DownloadHelper = RowFactory.CreateDownloadHelper(context, isMember, isDownloaded, onComplete, onFail),
        AudioInfo = RowFactory.CreateAudioInfo("", context.GetAudioLength()),
        ToggleHelper = new RowSelection(),
    };

    /// <summary>
    /// Title is the part's own here, with ChapterTitle naming its chapter. The fresh RowSelection
    /// means a rebuilt row shares no tick state with the one it replaces.
    /// </summary>
    public static PartRecordRow CreateCell(IPartRecord context, Func<IPartRecord, bool> isMember, Func<IPartRecord, bool> isDownloaded, Action? onComplete, Action? onFail) => new()
    {
        PartId = context.GetPId(),
        ChapterId = context.GetCId(),
        Title = context.GetTitle(),
        SubjectTitle = context.GetSubjectTitle(),
        ChapterTitle = context.GetChapterTitle(),
        DownloadHelper = RowFactory.CreateDownloadHelper(context, isMember, isDownloaded, onComplete, onFail),
        AudioInfo = RowFactory.CreateAudioInfo("", context.GetAudioLength()),
        ToggleHelper = new RowSelection(),
    };
}
