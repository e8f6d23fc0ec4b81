using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>Builds the list records from catalogue records.</summary>
public static class CellDtoFactoy
{
    public static AudioInformation CreateAudioInfo(string audio, int dur) => new() { Audio = audio ?? "", duration = dur };

    /// <summary>A helper whose predicates ask <paramref name="context"/> afresh on every call.</summary>
    public static DownloadHelper CreateDownloadHelper<T>(T context, Func<T, bool> IsMember, Func<T, bool> IsDownload, Action? onComplete, Action? onFail) => new()
    {
        IsMember = () => IsMember(context),
        IsDownload = () => IsDownload(context),
        OnCompleteExternal = onComplete,
        OnFailExternal = onFail,
    };

    public static ScrollList.Focus.CellDto CreateCell(IYearGradeContent content) => new() { id = content.GetId(), title = content.GetTitle() };

    public static CellDto_Subject CreateCell(ISubjectContect context) => new()
    {
        id = context.GetSId(),
        title = context.GetTitle(),
        image = context.GetImage(),
        image_thumb = context.GetImageThumb(),
    };

    public static CellDto_Part CreateCell(IPartContent context, int duration) => new()
    {
        id = context.GetPId(),
        title = context.GetTitle(),
        downloadHelper = new DownloadHelper(),
        AudioInfo = CreateAudioInfo(context.GetAudio(), duration),
    };

    public static CellDto_Chapter CreateCell(IChapterContent context, Func<IChapterContent, bool> IsMember, Func<IChapterContent, bool> IsDownload, Action? onComplete, Action? onFail) => new()
    {
        id = context.GetCId(),
        title = context.GetTitle(),
        member_enabled = context.GetMemberEnabled(),
        downloadHelper = CreateDownloadHelper(context, IsMember, IsDownload, onComplete, onFail),
    };
}
