/*
 * Bundles the privacy page's layout, view and controller into one object, and all three must be
 * given when it is created.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Options;

/// <summary>The privacy policy page as made.</summary>
public sealed class PrivacyPage
{
    public required Navigator.CanvasLayout Layout { get; init; }
    public required PrivacyPolicyView PrivacyPolicyView { get; init; }
    public required PrivacyPolicyController PrivacyPolicyController { get; init; }
}
