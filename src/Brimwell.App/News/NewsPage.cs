/*
 * Carries what NewsPages.Build creates to NewsPages.Connect, which subscribes the view; Build
 * itself subscribes nothing to the model.
 */
using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;

namespace Brimwell.App.News;

/// <summary>The News page's objects, as put together.</summary>
public sealed class NewsPage
{
    public required Canvas Canvas { get; init; }
    public required ScrollArea Scroll { get; init; }
    /// <summary>
    /// Built inactive, and the same instance the view receives.
    /// </summary>
    public required Widget ItemTemplate { get; init; }
    public required NewsView View { get; init; }
    public required NewsController Controller { get; init; }
}
