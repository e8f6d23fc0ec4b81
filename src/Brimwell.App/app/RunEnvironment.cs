namespace Brimwell;

/// <summary>The platform families the request core tells the server about.</summary>
public enum RunPlatform
{
    Other = 0,
    Android,
    Apple,
    Desktop,
}

/// <summary>Where the app runs: set once at start from the platform's app information.</summary>
public static class RunEnvironment
{
    public static RunPlatform Platform { get; set; } = RunPlatform.Desktop;

    /// <summary>The development environment (the --dev switch on desktop).</summary>
    public static bool IsDevelopment { get; set; }
}
