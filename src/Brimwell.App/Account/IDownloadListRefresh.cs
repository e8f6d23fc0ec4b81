namespace Brimwell.App.Account;

/// <summary>The downloads list model (DownloadList): fetches the list again.</summary>
public interface IDownloadListRefresh
{
    void StartRequest();
}
