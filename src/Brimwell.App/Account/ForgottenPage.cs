/*
 * Carries what AccountPages.BuildForgotten made and has no behaviour of its own; the required,
 * init-only members must all be set at creation, and Connect then reads the view and controller.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Account;

/// <summary>The password-recovery page, as made.</summary>
public sealed class ForgottenPage
{
    public required Navigator.CanvasLayout Layout { get; init; }
    public required ForgottenPasswordView ForgottenPasswordView { get; init; }
    public required ForgottenPasswordController ForgottenPasswordController { get; init; }
    public required Button Submit { get; init; }
}
