namespace Brimwell.App.Account;

/// <summary>The audio downloader's clean-up (AudioDownloader).</summary>
public interface IAudioDownloadCleaner
{
    /// <summary>Forgets the merged part lists and stops every download.</summary>
    void Cleaner();

    /// <summary>Stops every running download.</summary>
    void CleanerDownloadCoroutines();
}
