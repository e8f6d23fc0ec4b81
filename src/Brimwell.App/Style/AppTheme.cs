using SkiaSharp;

namespace Brimwell.App.Style;

/// <summary>
/// The app's house colours, type sizes and metrics (reference units). The colours and sizes the
/// platform's widgets share come from the platform's theme, so a page and a widget never differ.
/// </summary>
public static class AppTheme
{
    public static readonly SKColor Primary = Platform.UI.Theme.Primary;
    public static readonly SKColor PrimaryDark = Platform.UI.Theme.PrimaryDark;
    public static readonly SKColor Background = Platform.UI.Theme.Background;
    public static readonly SKColor TextColor = Platform.UI.Theme.TextColor;
    public static readonly SKColor SecondaryText = Platform.UI.Theme.SecondaryText;
    public static readonly SKColor Divider = Platform.UI.Theme.Divider;
    public static readonly SKColor PressedLight = Platform.UI.Theme.PressedLight;
    public static readonly SKColor Card = SKColors.White;
    public static readonly SKColor Error = SKColors.Red;

    /// <summary>The download button of a chapter.</summary>
    public static readonly SKColor Download = SKColor.Parse("#F29F05");

    /// <summary>Text on the download colour (7.8:1; white on it is only 2.2:1).</summary>
    public static readonly SKColor DownloadText = SKColor.Parse("#2B1A00");

    /// <summary>The download button while pressed: darker, never grey (grey reads as disabled).</summary>
    public static readonly SKColor DownloadPressed = SKColor.Parse("#D98C00");

    /// <summary>A toggle button in its on state (已加入書籤): the pale primary tint of a done mark, outlined; primary dark text on it is 6.9:1.</summary>
    public static readonly SKColor ToggledOn = SKColor.Parse("#E6F0EE");

    /// <summary>The on toggle while pressed (primary dark text 5.8:1).</summary>
    public static readonly SKColor ToggledOnPressed = SKColor.Parse("#CDE0DC");

    /// <summary>The button of a chapter for members only.</summary>
    public static readonly SKColor Member = SKColor.Parse("#7B4FB5");

    /// <summary>The members-only button while pressed.</summary>
    public static readonly SKColor MemberPressed = SKColor.Parse("#5E3A8E");

    /// <summary>The dim over the page behind a notice.</summary>
    /// <summary>The quiet strip that says the app is offline.</summary>
    public static readonly SKColor OfflineStrip = SKColor.Parse("#FFF1D6");

    public static readonly SKColor Dim = new(0, 0, 0, 115);

    /// <summary>The lighter dim behind the waiting ring.</summary>
    public static readonly SKColor WaitDim = new(0, 0, 0, 77);

    /// <summary>A switch button's fill while it is on (the player's repeat).</summary>
    public static readonly SKColor ToggleOn = new(0xDC, 0xEE, 0xE9);

    /// <summary>The tile of the placeholder cover.</summary>
    public static readonly SKColor CoverTile = SKColor.Parse("#E8F2EF");

    /// <summary>The news ticker's strip: a light tint of the primary, so the band reads as news, not as empty space.</summary>
    public static readonly SKColor NewsStrip = SKColor.Parse("#E3F0EC");

    /// <summary>The unread-news dot of the menu bar.</summary>
    public static readonly SKColor NewsDot = SKColor.Parse("#E02F2F");

    /// <summary>The unread-news count's badge: white text on it at 5:1 (pure red gives 4:1).</summary>
    public static readonly SKColor Badge = SKColor.Parse("#D32F2F");

    /// <summary>The tooltip's face, as dark as the network-failure bar.</summary>
    public static readonly SKColor TooltipBackground = SKColor.Parse("#1F2933");

    /// <summary>The marked sidebar entry's face: the primary at 12 % on white.</summary>
    public static readonly SKColor SidebarTint = SKColor.Parse("#E5EFEC");

    /// <summary>The key in a tooltip, lighter than its white name: 7:1 on the tooltip's face.</summary>
    public static readonly SKColor TooltipKey = SKColor.Parse("#AEB8BF");

    /// <summary>Text, icons and marks on a primary or dark fill.</summary>
    public static readonly SKColor OnPrimary = SKColors.White;

    /// <summary>The white of the bars, the logo page, the plates and buttons that stand on a page.</summary>
    public static readonly SKColor Surface = SKColors.White;

    /// <summary>A download's progress filling a row from the left.</summary>
    public static readonly SKColor Progress = Primary.WithAlpha(46);

    /// <summary>A ticked row on a record board: a pale primary tint (with a primary edge).</summary>
    public static readonly SKColor TickedRow = new(0xE6, 0xF2, 0xEE);

    /// <summary>The 已下載 chip of a record row.</summary>
    public static readonly SKColor DoneChip = Primary.WithAlpha(30);

    /// <summary>The disc behind an empty board's icon.</summary>
    public static readonly SKColor EmptyDisc = Primary.WithAlpha(24);

    /// <summary>A chosen group on the registration form.</summary>
    public static readonly SKColor ChosenToggle = Primary.WithAlpha(36);

    /// <summary>The sentence the player is in, marked on the sentence strip.</summary>
    public static readonly SKColor SentenceMark = Primary.WithAlpha(64);

    /// <summary>A button on a coloured fill while pressed: the fill darkened.</summary>
    public static readonly SKColor PressedOnFill = new(0, 0, 0, 40);

    public const float TitleSize = 56;
    public const float CellTitleSize = 46;
    public const float BodySize = Platform.UI.Theme.BodySize;
    public const float CaptionSize = 34;

    /// <summary>The sidebar's entry labels in a wide window.</summary>
    public const float SidebarTextSize = 40;

    /// <summary>A second line under a title (a record's chapter) and small figures.</summary>
    public const float SubtitleSize = 40;

    /// <summary>One-line text of a strip or a toggle, a little under the body size.</summary>
    public const float StripTextSize = 38;

    /// <summary>The product name on the logo page.</summary>
    public const float LogoNameSize = 76;
    public const float ButtonTextSize = Platform.UI.Theme.ButtonTextSize;
    public const float LineHeight = Platform.UI.Theme.LineHeight;

    public const float CardRadius = 28;

    /// <summary>Small marks: the selected tab's underline, a meter's bars.</summary>
    public const float MarkRadius = 4;

    /// <summary>The unread-news dot (a circle of 20).</summary>
    public const float DotRadius = 10;

    /// <summary>A cover picture inside a card, and a row of a list inside a card.</summary>
    public const float CoverRadius = 16;

    /// <summary>A count badge and a status chip (half their height).</summary>
    public const float BadgeRadius = 32;

    /// <summary>The picture box of the guide.</summary>
    public const float PictureRadius = 24;

    /// <summary>The waiting plate.</summary>
    public const float PlateRadius = 40;

    /// <summary>The logo's mark.</summary>
    public const float LogoRadius = 64;

    /// <summary>The disc behind an empty board's icon (a circle of 220).</summary>
    public const float EmptyDiscRadius = 110;

    /// <summary>A chapter row's round download button.</summary>
    public const float DownloadButtonRadius = 38;

    /// <summary>A picture on the player's cover strip and the now-playing strip's cover.</summary>
    public const float SmallCoverRadius = 12;

    /// <summary>A text button on the player's panel (repeat, sleep).</summary>
    public const float PanelButtonRadius = 28;

    /// <summary>The sleep button's caption.</summary>
    public const float SleepTextSize = 32;

    /// <summary>A row of the player's play list.</summary>
    public const float PlayListRowRadius = 20;

    /// <summary>A tooltip's corners and text.</summary>
    public const float TooltipRadius = 12;
    public const float TooltipTextSize = 30;

    /// <summary>The play disc of the continue-listening card (a circle of 96).</summary>
    public const float PlayDiscRadius = 48;

    /// <summary>A round button (half its size): the speed steps, the now-playing bar's next.</summary>
    public const float RoundButtonRadius = 50;

    /// <summary>The repeat button's caption.</summary>
    public const float RepeatTextSize = 30;

    /// <summary>The speed figure between the speed steps.</summary>
    public const float SpeedTextSize = 48;

    /// <summary>The − and + of the speed steps.</summary>
    public const float SpeedStepTextSize = 60;

    /// <summary>The seconds left of a practice pause, on the play button.</summary>
    public const float PauseSecondsSize = 64;

    /// <summary>The outline of a toggle or an outlined button.</summary>
    public const float OutlineWidth = 3;

    /// <summary>The primary edge of a ticked row.</summary>
    public const float TickedEdgeWidth = 5;
    public const float ButtonHeight = Platform.UI.Theme.ButtonHeight;
    public const float ButtonRadius = Platform.UI.Theme.ButtonRadius;
    public const float FieldHeight = Platform.UI.Theme.FieldHeight;
    public const float DisabledOpacity = Platform.UI.Theme.DisabledOpacity;
}
