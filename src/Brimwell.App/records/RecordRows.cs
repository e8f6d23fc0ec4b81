/*
 * Turns downloaded chapter and part records into rows for the record boards, leaving download
 * state and audio info to RowFactory. Ids, titles and audio length are copied when the row is
 * built, so a later change in the record needs a new row. The download helper keeps the record
 * itself and asks the predicates about it again on each call.
 */
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>Builds the record boards' rows from downloaded chapters and parts.</summary>
public static class RecordRows
{
    public static ChapterRecordRow CreateCell(IChapterRecord context, Func<IChapterRecord, bool> IsMember, Func<IChapterRecord, bool> IsDownload, Action? onComplete, Action? onFail) => new()
    {
        c_id = context.GetCId(),
        title = context.GetChapterTitle(),
        chapter_title = context.GetChapterTitle(),
        subject_title = context.GetSubjectTitle(),
        member_enabled = context.GetMemberEnabled(),
        downloadHelper = RowFactory.CreateDownloadHelper(context, IsMember, IsDownload, onComplete, onFail),
        audioInfo = RowFactory.CreateAudioInfo("", context.GetAudioLength()),
        toggleHelper = new RowSelection(),
    };

    /// <summary>
    /// Both ids are needed: the part id identifies the row in the list, while its download goes by
    /// the chapter id.
    /// </summary>
    public static PartRecordRow CreateCell(IPartRecord context, Func<IPartRecord, bool> IsMember, Func<IPartRecord, bool> IsDownload, Action? onComplete, Action? onFail) => new()
    {
        p_id = context.GetPId(),
        c_id = context.GetCId(),
        title = context.GetTitle(),
        subject_title = context.GetSubjectTitle(),
        chapter_title = context.GetChapterTitle(),
        downloadHelper = RowFactory.CreateDownloadHelper(context, IsMember, IsDownload, onComplete, onFail),
        audioInfo = RowFactory.CreateAudioInfo("", context.GetAudioLength()),
        toggleHelper = new RowSelection(),
    };
}
