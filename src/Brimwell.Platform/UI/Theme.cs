using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>The colours and sizes the platform's own widgets draw with (reference units); an app's house style builds on them.</summary>
public static class Theme
{
    public static readonly SKColor Primary = SKColor.Parse("#2E7D6B");
    public static readonly SKColor PrimaryDark = SKColor.Parse("#1F5A4D");
    public static readonly SKColor Background = SKColor.Parse("#F5F7F6");
    public static readonly SKColor TextColor = SKColor.Parse("#1F2933");
    /// <summary>Secondary text: 5.4:1 on the background, 4.7:1 on the divider colour.</summary>
    public static readonly SKColor SecondaryText = SKColor.Parse("#5B6770");
    public static readonly SKColor Divider = SKColor.Parse("#E3E8E6");

    /// <summary>
    /// A light button's face while pressed: as dark as primary text on it allows (4.5:1), since the
    /// divider colour under primary text is only 4:1.
    /// </summary>
    public static readonly SKColor PressedLight = SKColor.Parse("#F2F7F5");

    public const float BodySize = 42;
    public const float ButtonTextSize = 44;
    public const float LineHeight = 1.35f;

    public const float ButtonHeight = 120;
    public const float ButtonRadius = 24;
    public const float FieldHeight = 130;
    public const float DisabledOpacity = 0.4f;
}
