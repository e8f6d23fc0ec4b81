namespace Brimwell.App.Common;

/// <summary>Addresses the server hands out for files: only absolute http and https ones are fetched.</summary>
public static class WebAddress
{
    /// <summary>True for an absolute http:// or https:// address with a host; false for a bare path, file:// and anything else.</summary>
    public static bool IsFetchable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
