/*
 * Groups the layout, view, controller and password toggle of one built member page; required init
 * properties make the builder supply them all and keep the references fixed afterwards.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Account;

/// <summary>The member page, as made.</summary>
public sealed class MemberPage
{
    public required Navigator.CanvasLayout Layout { get; init; }
    public required MemberView MemberView { get; init; }
    public required MemberController MemberController { get; init; }
    public required Toggle ShowPassword { get; init; }
}
