using System.Numerics;
using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Catalogue;

/// <summary>The catalogue pages' screen objects, as made.</summary>
public sealed class CatalogueViews
{
    public required NewsTicker NewsTicker { get; init; }
    /// <summary>The news strip's text, which opens the News page.</summary>
    public required Button MarqueeOpenNews { get; init; }
    public required SubjectView SubjectView { get; init; }
    public required SubjectController SubjectController { get; init; }
    public required RetryNotice SubjectRetryNotice { get; init; }
    /// <summary>繼續收聽 under the subject page's tabs; <c>Player/ContinueListening</c> fills it.</summary>
    public required ContinueCard ContinueCard { get; init; }
    public required ChapterView ChapterView { get; init; }
    public required ChapterController ChapterController { get; init; }
    public required RetryNotice ChapterRetryNotice { get; init; }
    public required PartView PartView { get; init; }
    public required PartController PartController { get; init; }
    /// <summary>The chapter and part pages side by side in a wide window.</summary>
    public required ChapterSplit Split { get; init; }
}
