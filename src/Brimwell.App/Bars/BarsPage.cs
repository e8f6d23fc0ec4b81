/*
 * Carries the widgets, view and controller that BarsPages.Build creates to the code that uses
 * them: BarsPages.Connect subscribes their events, and WideShell moves the same instances between
 * the phone and sidebar frames.
 */
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Bars;

/// <summary>The two bars' objects, as put together.</summary>
public sealed class BarsPage
{
    public required Canvas Canvas { get; init; }
    public required Widget TitleBar { get; init; }
    public required Widget MenuBar { get; init; }
    public required Button PrevButton { get; init; }
    public required MenuBarView MenuBarView { get; init; }
    public required MenuBarController MenuBarController { get; init; }
    public required PageTitle PageTitle { get; init; }
    public required TitleBarView TitleBarView { get; init; }
}
