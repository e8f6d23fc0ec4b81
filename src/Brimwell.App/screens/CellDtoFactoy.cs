/*
 * Maps catalogue records to the rows that the scroll lists bind, and supplies the audio and
 * download helpers the record boards also use. Texts and ids are copied once, while download state
 * stays live through closures over the record.
 */
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>Builds the list records from catalogue records.</summary>
public static class RowFactory
{
    /// <summary>
    /// The duration passes through unchanged, so a negative value still means not measured.
    /// </summary>
    public static AudioInfo CreateAudioInfo(string audio, int dur) => new() { Audio = audio ?? "", duration = dur };

    /// <summary>A helper whose predicates ask <paramref name="context"/> afresh on every call.</summary>
    public static RowDownload CreateDownloadHelper<T>(T context, Func<T, bool> IsMember, Func<T, bool> IsDownload, Action? onComplete, Action? onFail) => new()
    {
        IsMember = () => IsMember(context),
        IsDownload = () => IsDownload(context),
        OnCompleteExternal = onComplete,
        OnFailExternal = onFail,
    };

    public static ScrollList.Focus.TabRow CreateCell(IYearOrGrade content) => new() { id = content.GetId(), title = content.GetTitle() };

    public static SubjectRow CreateCell(ISubject context) => new()
    {
        id = context.GetSId(),
        title = context.GetTitle(),
        image = context.GetImage(),
        image_thumb = context.GetImageThumb(),
    };

    /// <summary>
    /// The helper gets no predicates here, so its Status() answers Error until IsMember and
    /// IsDownload are set.
    /// </summary>
    public static PartRow CreateCell(IPart context, int duration) => new()
    {
        id = context.GetPId(),
        title = context.GetTitle(),
        downloadHelper = new RowDownload(),
        AudioInfo = CreateAudioInfo(context.GetAudio(), duration),
    };

    /// <summary>
    /// The status asks IsMember first, so a members-only chapter already on the device still reads
    /// Member, not Pass, while IsMember answers true.
    /// </summary>
    public static ChapterRow CreateCell(IChapter context, Func<IChapter, bool> IsMember, Func<IChapter, bool> IsDownload, Action? onComplete, Action? onFail) => new()
    {
        id = context.GetCId(),
        title = context.GetTitle(),
        member_enabled = context.GetMemberEnabled(),
        downloadHelper = CreateDownloadHelper(context, IsMember, IsDownload, onComplete, onFail),
    };
}
