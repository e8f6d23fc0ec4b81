using Brimwell.App.Account;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Records;

/// <summary>What the record pages attach to when they are connected to the rest of the app.</summary>
public sealed record RecordLinks
{
    public required Navigator Switcher { get; init; }
    public required NavigationHistory History { get; init; }
    public required Notices Notice { get; init; }
    public required LogoutService Logout { get; init; }
    public required CurrentChapter PartDataCur { get; init; }
    /// <summary>Where the removed downloads are forgotten.</summary>
    public required ConfigurationStore Configuration { get; init; }
    public ChapterCatalogue? Chapter { get; init; }
    public PartLoader? Part { get; init; }
    public DownloadFailureBar? NetFail { get; init; }
}
