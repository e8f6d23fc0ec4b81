/*
 * Keeps the parts of one built registration page together, with the privacy toggle and submit
 * button reachable beside the view and controller; the required init properties are set at
 * construction.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Account;

/// <summary>The registration page, as made.</summary>
public sealed class RegisterPage
{
    public required Navigator.CanvasLayout Layout { get; init; }
    public required RegisterView RegisterView { get; init; }
    public required RegisterController RegisterController { get; init; }
    public required Toggle Privacy { get; init; }
    public required Button Submit { get; init; }
}
