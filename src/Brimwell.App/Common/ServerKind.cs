namespace Brimwell.App.Common;

/// <summary>Which server base address the request core uses.</summary>
public enum ServerKind
{
    Test = 0,
    Release = 1,
}
