namespace Brimwell.App.Common;

/// <summary>The platform families the request core tells the server about.</summary>
public enum RunPlatform
{
    Other = 0,
    Android,
    Apple,
    Desktop,
}
