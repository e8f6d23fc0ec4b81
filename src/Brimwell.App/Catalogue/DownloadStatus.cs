namespace Brimwell.App.Catalogue;

/// <summary>What pressing a chapter or part cell does; worked out afresh whenever asked.</summary>
public enum DownloadStatus
{
    Error = -1,
    Pass = 0,
    Download = 1,
    Member = 2,
}
