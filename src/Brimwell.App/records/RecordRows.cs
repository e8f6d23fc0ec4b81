using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>Builds the record boards' rows from downloaded chapters and parts.</summary>
public static class RecordRows
{
    public static CellDto_CompleteChapter CreateCell(ICompleteChapterContent context, Func<ICompleteChapterContent, bool> IsMember, Func<ICompleteChapterContent, bool> IsDownload, Action? onComplete, Action? onFail) => new()
    {
        c_id = context.GetCId(),
        title = context.GetChapterTitle(),
        chapter_title = context.GetChapterTitle(),
        subject_title = context.GetSubjectTitle(),
        member_enabled = context.GetMemberEnabled(),
        downloadHelper = CellDtoFactoy.CreateDownloadHelper(context, IsMember, IsDownload, onComplete, onFail),
        audioInfo = CellDtoFactoy.CreateAudioInfo("", context.GetAudioLength()),
        toggleHelper = new ToggleHelper(),
    };

    public static CellDto_CompletePart CreateCell(ICompletePartContent context, Func<ICompletePartContent, bool> IsMember, Func<ICompletePartContent, bool> IsDownload, Action? onComplete, Action? onFail) => new()
    {
        p_id = context.GetPId(),
        c_id = context.GetCId(),
        title = context.GetTitle(),
        subject_title = context.GetSubjectTitle(),
        chapter_title = context.GetChapterTitle(),
        downloadHelper = CellDtoFactoy.CreateDownloadHelper(context, IsMember, IsDownload, onComplete, onFail),
        audioInfo = CellDtoFactoy.CreateAudioInfo("", context.GetAudioLength()),
        toggleHelper = new ToggleHelper(),
    };
}
