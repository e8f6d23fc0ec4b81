using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Options;

/// <summary>The option page as made.</summary>
public sealed class OptionPage
{
    public required Navigator.CanvasLayout Layout { get; init; }
    public required OptionView OptionView { get; init; }
    public required OptionController OptionController { get; init; }
    /// <summary>離開播放頁時暫停: leaving the player pauses it.</summary>
    public required Toggle PauseOnLeave { get; init; }
    /// <summary>記住播放速度: the chosen speed carries over to the next list and launch.</summary>
    public required Toggle KeepSpeed { get; init; }
}
