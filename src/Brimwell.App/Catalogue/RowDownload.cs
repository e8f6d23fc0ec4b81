using System.Collections;
using System.Globalization;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>Download state and callbacks of one chapter-like or part record; the state is worked out on every call.</summary>
public sealed class RowDownload
{
    /// <summary>True when the item may not be downloaded without logging in.</summary>
    public Func<bool>? IsMember { get; set; }

    /// <summary>True when the item's audio files are on the device.</summary>
    public Func<bool>? IsDownload { get; set; }

    /// <summary>Download progress 0 to 1; set by the cell bound last.</summary>
    public Action<float>? OnProgress { get; set; }

    /// <summary>The latest download progress, 0 to 1, kept for the cell that is bound next.</summary>
    public float Progress { get; set; }

    /// <summary>Run first when a download of the item has finished; set by the screen that built the record.</summary>
    public Action? OnCompleteExternal { get; set; }

    /// <summary>Run second; set by the cell bound last.</summary>
    public Action? OnCompleteCellDto { get; set; }

    /// <summary>Run when one file of the download failed; set by the screen that built the record.</summary>
    public Action? OnFailExternal { get; set; }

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
