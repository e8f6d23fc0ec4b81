/*
 * Maps catalogue records to the row records that the lists show, with the `CreateCell` overload
 * chosen by the record's interface. Chapter rows go through `CreateDownloadHelper`, whose lambdas
 * hold on to the record, so `RowDownload.Status` reflects its state at the time of asking. Subject
 * rows carry only image addresses; `SubjectRow` loads the cover later.
 */
using Brimwell.App.Common;
using Brimwell.App.Lists;

namespace Brimwell.App.Catalogue;

/// <summary>Builds the list records from catalogue records.</summary>
public static class RowFactory
{
    /// <summary>
    /// A null audio path becomes an empty string, so `Audio` is not null in the row.
    /// </summary>
    public static AudioInfo CreateAudioInfo(string audio, int dur) => new() { Audio = audio ?? "", Seconds = dur };

    /// <summary>A helper whose predicates ask <paramref name="context"/> afresh on every call.</summary>
    public static RowDownload CreateDownloadHelper<T>(T context, Func<T, bool> isMember, Func<T, bool> isDownloaded, Action? onComplete, Action? onFail) => new()
    {
        IsMember = () => isMember(context),
        IsDownload = () => isDownloaded(context),
        OnCompleteExternal = onComplete,
        OnFailExternal = onFail,
    };

    public static TabRow CreateCell(IYearOrGrade content) => new() { Id = content.GetId(), Title = content.GetTitle() };

    public static SubjectRow CreateCell(ISubject context) => new()
    {
        Id = context.GetSId(),
        Title = context.GetTitle(),
        Image = context.GetImage(),
        ImageThumb = context.GetImageThumb(),
    };

    /// <summary>
    /// The helper starts without predicates, and `Status()` reports `Error` until both `IsMember`
    /// and `IsDownload` are set.
    /// </summary>
    public static PartRow CreateCell(IPart context, int duration) => new()
    {
        Id = context.GetPId(),
        Title = context.GetTitle(),
        DownloadHelper = new RowDownload(),
        AudioInfo = CreateAudioInfo(context.GetAudio(), duration),
    };

    public static ChapterRow CreateCell(IChapter context, Func<IChapter, bool> isMember, Func<IChapter, bool> isDownloaded, Action? onComplete, Action? onFail) => new()
    {
        Id = context.GetCId(),
        Title = context.GetTitle(),
        MemberEnabled = context.GetMemberEnabled(),
        DownloadHelper = CreateDownloadHelper(context, isMember, isDownloaded, onComplete, onFail),
    };
}
