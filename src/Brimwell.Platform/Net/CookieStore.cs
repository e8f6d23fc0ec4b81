using System.Net;

namespace Brimwell.Platform.Net;

/// <summary>
/// The one cookie store of the app: cookies a server sets are sent back on later exchanges
/// until <see cref="Clear"/> forgets them all. Safe to use from transfer threads.
/// </summary>
public static class CookieStore
{
    private static CookieContainer container = new();

    /// <summary>Forgets every cookie; exchanges already running keep what they had.</summary>
    public static void Clear() => Volatile.Write(ref container, new CookieContainer());

    /// <summary>Number of cookies held now.</summary>
    public static int Count => Volatile.Read(ref container).Count;

    /// <summary>The Cookie header value for a request to <paramref name="uri"/>, or empty text.</summary>
    public static string HeaderFor(Uri uri) => Volatile.Read(ref container).GetCookieHeader(uri);

    /// <summary>Stores the cookies of one Set-Cookie header received from <paramref name="uri"/>; a malformed one is ignored.</summary>
    public static void Accept(Uri uri, string setCookieHeader)
    {
        try { Volatile.Read(ref container).SetCookies(uri, setCookieHeader); }
        catch (CookieException) { }
    }
}
