using System.Collections;
using System.Globalization;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.ScrollList.Basic;

/// <summary>An item of a <see cref="ScrollList"/>.</summary>
public interface IRow
{
    /// <summary>The subject, chapter or part id the item stands for.</summary>
    int GetId();
}

/// <summary>A chapter-like item: it can start the download of its chapter.</summary>
public interface IChapterRow
{
    int GetCId();

    RowDownload GetDownloadHelper();
}

/// <summary>Loading state of a subject record's cover.</summary>
public enum CoverStatus
{
    None = 0,
    Rolling = 1,
    Complete = 2,
}

/// <summary>A subject item; owns its cover image and its loading state across re-binds.</summary>
public sealed class SubjectRow : IRow
{
    public int Id;
    public string Title = "";
    public string Image = "";
    public string ImageThumb = "";

    /// <summary>The loaded cover; the record owns it.</summary>
    public Texture? Cover;

    public CoverStatus Status = CoverStatus.None;

    /// <summary>Run when a cover load of this record ends; set by the cell bound last.</summary>
    public Action<SubjectRow>? OnComplete;

    public CoverDownloader Downloader = new();

    public int GetId() => Id;

    /// <summary>
    /// The cover loading routine, run by the subject screen's cover queue: the cover is decoded to fit
    /// <paramref name="maxWidth"/> by <paramref name="maxHeight"/> pixels. <paramref name="keepShown"/>
    /// keeps the cover there is until the new one replaces it (a decode again into a grown box).
    /// </summary>
    public IEnumerator SendRequest(int maxWidth = ImageDecoder.DefaultBox, int maxHeight = ImageDecoder.DefaultBox, bool keepShown = false)
    {
        if (!keepShown) Cover = null;
        Status = CoverStatus.Rolling;
        yield return Downloader.SendRequest(Id.ToString(CultureInfo.InvariantCulture), Image, CoverFolder.Subject, GetTexture, LostTexture, maxWidth, maxHeight);
        Status = CoverStatus.Complete;
        OnComplete?.Invoke(this);
    }

    public void GetTexture(Texture tex) => Cover = tex;

    public void LostTexture(string meg) => Log.Info(meg);

    /// <summary>Frees the cover at once (the record set is being replaced).</summary>
    public void DestroyCover()
    {
        Cover?.Dispose();
        Cover = null;
    }
}

/// <summary>A chapter item of the chapter screen.</summary>
public sealed class ChapterRow : IRow, IChapterRow
{
    public int Id = -1;
    public string Title = "";

    /// <summary>Copy of the members-only flag; the download decision reads <see cref="RowDownload.IsMember"/>.</summary>
    public bool MemberEnabled;

    public RowDownload DownloadHelper = new();

    /// <summary>True when the chapter's whole part list is known and empty; set by the screen that built the record.</summary>
    public Func<bool>? IsWithoutAudio;

    public int GetId() => Id;

    public int GetCId() => Id;

    public RowDownload GetDownloadHelper() => DownloadHelper;
}

/// <summary>A part item of the part screen.</summary>
public sealed class PartRow : IRow
{
    public int Id;
    public string Title = "";
    public RowDownload DownloadHelper = new();
    public AudioInfo AudioInfo = new();

    public int GetId() => Id;
}

/// <summary>Base of the rows of the record boards.</summary>
public abstract class RecordRow : ISelectableRow
{
    RowSelection ISelectableRow.Selection => ToggleHelper;

    public string Title = "";
    public string SubjectTitle = "";
    public string ChapterTitle = "";
    public RowDownload DownloadHelper = new();
    public AudioInfo AudioInfo = new();
    public RowSelection ToggleHelper = new();

    public abstract int GetId();

    public virtual RowDownload GetDownloadHelper() => DownloadHelper;
}

/// <summary>A chapter row of a record board.</summary>
public sealed class ChapterRecordRow : RecordRow, IChapterRow
{
    public int ChapterId;
    public bool MemberEnabled;

    public override int GetId() => ChapterId;

    public int GetCId() => ChapterId;
}

/// <summary>A part row of a record board; it downloads its whole chapter.</summary>
public sealed class PartRecordRow : RecordRow, IChapterRow
{
    public int PartId;
    public int ChapterId;

    public override int GetId() => PartId;

    public int GetCId() => ChapterId;
}

/// <summary>An audio URL and its measured length in seconds (negative: not measured).</summary>
public sealed class AudioInfo
{
    public string Audio = "";
    public int duration = -1;

    /// <summary>Minutes and seconds, two digits each ("mm':'ss"); hours are dropped, a negative length reads 00:00.</summary>
    public string Duration() => Format(duration);

    public static string Format(int seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(seconds, 0));
        return span.ToString("mm':'ss", CultureInfo.InvariantCulture);
    }
}

/// <summary>Download state and callbacks of one chapter-like or part record; the state is worked out on every call.</summary>
public sealed class RowDownload
{
    /// <summary>True when the item may not be downloaded without logging in.</summary>
    public Func<bool>? IsMember;

    /// <summary>True when the item's audio files are on the device.</summary>
    public Func<bool>? IsDownload;

    /// <summary>Download progress 0 to 1; set by the cell bound last.</summary>
    public Action<float>? OnProgress;

    /// <summary>The latest download progress, 0 to 1, kept for the cell that is bound next.</summary>
    public float Progress;

    /// <summary>Run first when a download of the item has finished; set by the screen that built the record.</summary>
    public Action? OnCompleteExternal;

    /// <summary>Run second; set by the cell bound last.</summary>
    public Action? OnCompleteCellDto;

    /// <summary>Run when one file of the download failed; set by the screen that built the record.</summary>
    public Action? OnFailExternal;

    public DownloadStatus Status()
    {
        try
        {
            if (IsMember!()) return DownloadStatus.Member;
            return IsDownload!() ? DownloadStatus.Pass : DownloadStatus.Download;
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return DownloadStatus.Error;
        }
    }

    /// <summary>Keeps the progress and shows it in the cell bound last.</summary>
    public void SetProgress(float value)
    {
        Progress = value;
        OnProgress?.Invoke(value);
    }

    public void OnComplete()
    {
        OnCompleteExternal?.Invoke();
        OnCompleteCellDto?.Invoke();
    }
}

/// <summary>Edit-mode state of a record-board row's check box.</summary>
public sealed class RowSelection
{
    public bool IsEditing;
    public bool IsSelected;

    /// <summary>Set by the cell bound last.</summary>
    public Action<bool>? OnEdit;

    public void OnEditing(bool on)
    {
        IsEditing = on;
        if (!on) IsSelected = false;
        OnEdit?.Invoke(on);
    }
}
