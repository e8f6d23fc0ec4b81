namespace Brimwell.App.Common;

/// <summary>Where the app runs: set once at start from the platform's app information.</summary>
public static class RunEnvironment
{
    public static RunPlatform Platform { get; set; } = RunPlatform.Desktop;

    /// <summary>The development environment (the --dev switch on desktop).</summary>
    public static bool IsDevelopment { get; set; }
}
