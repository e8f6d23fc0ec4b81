namespace Brimwell.Tests;

/// <summary>A fact about Unix file modes or links: reported as skipped on Windows, where there are none to check (shared by the test projects through a linked source file).</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes and symbolic links only";
    }
}
