/*
 * Runs a small HTTP server on the loopback address that hands out files from the temporary folder.
 * Url turns a file's path into an address, and Serve reverses that for each request, one at a
 * time, until Dispose closes the listener. Both keep to the same root folder.
 */
using System.Net;
using System.Net.Sockets;

namespace Brimwell.App.Tests;

/// <summary>
/// Serves the tests' own picture files over HTTP on loopback (the app fetches only http and https
/// addresses): a file below the temporary folder is at <see cref="Url"/> of its path.
/// </summary>
public sealed class PictureServer : IDisposable
{
    public static PictureServer Shared { get; } = new();

    private readonly HttpListener listener = new();
    private readonly string root = Path.GetFullPath(Path.GetTempPath());
    private readonly int port;

    private PictureServer()
    {
        // Port 0 lets the system choose a free port. The listener's prefix needs a definite
        // number, so the probe reads it and frees the port before the listener takes it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>The address of a file below the temporary folder.</summary>
    public string Url(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new ArgumentException("not below " + root, nameof(path));
        var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
        // Each segment is escaped by itself so that the slashes stay: "a b/c.png" becomes
        // "a%20b/c.png".
        return $"http://127.0.0.1:{port}/" + string.Join('/', rel.Split('/').Select(Uri.EscapeDataString));
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                var rel = Uri.UnescapeDataString(c.Request.Url!.AbsolutePath.TrimStart('/'));
                // The full path is resolved before the check, so ".." segments are already worked
                // out when it is compared with the root. Outside paths and absent files alike
                // answer 404.
                var file = Path.GetFullPath(Path.Combine(root, rel));
                if (!file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file))
                {
                    c.Response.StatusCode = 404;
                }
                else
                {
                    var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                    c.Response.ContentLength64 = bytes.Length;
                    await c.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or HttpListenerException) { c.Response.StatusCode = 500; }
            finally { c.Response.Close(); }
        }
    }

    public void Dispose() => listener.Close();
}
