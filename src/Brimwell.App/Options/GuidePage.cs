/*
 * Carries the built guide page's canvas layout and its scroll view together, and neither can be
 * left unset at creation.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Options;

/// <summary>The guide page as made.</summary>
public sealed class GuidePage
{
    public required Navigator.CanvasLayout Layout { get; init; }
    public required GuideView GuideView { get; init; }
}
