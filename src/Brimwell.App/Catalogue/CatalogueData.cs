/*
 * Carries the single set of models from CatalogueModels.Build to both Connect methods and the page
 * builders, so subscriptions and views share the same instances.
 */
using Brimwell.Platform.Core;

namespace Brimwell.App.Catalogue;

/// <summary>The catalogue's models, as made.</summary>
public sealed class CatalogueData
{
    public required YearsAndGrades YearsAndGrades { get; init; }
    public required SubjectCatalogue SubjectCatalogue { get; init; }
    public required ChapterCatalogue ChapterCatalogue { get; init; }
    public required PartLoader PartLoader { get; init; }
    public required CurrentChapter CurrentChapter { get; init; }
    /// <summary>
    /// Built over the PartLoader and CurrentChapter held here, so those must stay the same
    /// instances.
    /// </summary>
    public required PartManifest PartManifest { get; init; }
    public required AudioDownloader AudioDownloader { get; init; }
}
