using System.Text;
using Brimwell.Platform.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brimwell.Platform.Tests.Net;

/// <summary>A real Kestrel server on a free loopback port with the endpoints the exchange tests need.</summary>
public sealed class TestServer : IAsyncLifetime
{
    /// <summary>
    /// 4 MiB is 64 chunks of 64 KiB, so the half falls exactly after chunk 32; the equality test in
    /// the large GET relies on that.
    /// </summary>
    public const int LargeSize = 4 * 1024 * 1024;

    private WebApplication? app;

    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>The large GET sends half its body, then waits for this before sending the rest.</summary>
    public SemaphoreSlim LargeGate { get; } = new(0);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();

        app.MapGet("/ok", () => Results.Text("hello 世界", "text/plain; charset=utf-8"));
        app.MapGet("/empty", () => Results.Ok());
        app.MapPost("/empty", () => Results.Ok());
        app.MapPost("/notfound", () => Results.Json(new { status = false, messages = "找不到" }, statusCode: 404));
        app.MapPost("/fail", () => Results.Json(new { status = false, messages = "server error" }, statusCode: 500));
        app.MapGet("/created", () => Results.Text("made", statusCode: 201));
        app.MapPost("/hang", async (HttpContext c) =>
        {
            try { await Task.Delay(Timeout.Infinite, c.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/hang-get", async (HttpContext c) =>
        {
            try { await Task.Delay(Timeout.Infinite, c.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/drop", async (HttpContext c) =>
        {
            c.Response.ContentLength = 10_000;
            await c.Response.Body.WriteAsync(new byte[100]);
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        app.MapGet("/large", async (HttpContext c) =>
        {
            var chunk = new byte[64 * 1024];
            for (int i = 0; i < chunk.Length; i++) chunk[i] = (byte)i;
            c.Response.ContentType = "application/octet-stream";
            c.Response.ContentLength = LargeSize;
            for (int sent = 0; sent < LargeSize; sent += chunk.Length)
            {
                if (sent == LargeSize / 2)
                {
                    await c.Response.Body.FlushAsync();
                    await LargeGate.WaitAsync(TimeSpan.FromSeconds(60));
                }
                await c.Response.Body.WriteAsync(chunk);
            }
        });
        app.MapGet("/set-cookie", (HttpContext c) =>
        {
            c.Response.Cookies.Append("sid", "abc123", new CookieOptions { Path = "/" });
            return Results.Text("set");
        });
        app.MapGet("/cookie", (HttpContext c) => Results.Text(c.Request.Headers.Cookie.ToString()));
        app.MapPost("/form", async (HttpContext c) =>
        {
            c.Request.EnableBuffering();
            string body;
            using (var reader = new StreamReader(c.Request.Body, Encoding.UTF8, leaveOpen: true)) body = await reader.ReadToEndAsync();
            c.Request.Body.Position = 0;
            return Results.Json(new
            {
                body,
                contentType = c.Request.ContentType ?? "",
                contentLength = c.Request.ContentLength ?? -1,
                chunked = c.Request.Headers.TransferEncoding.ToString(),
                fields = c.Request.HasFormContentType
                    ? (await c.Request.ReadFormAsync()).Select(f => f.Key + "=" + f.Value).ToArray()
                    : [],
            });
        });
        app.MapGet("/media/{mode}/{key}", (HttpContext c, string mode, string key) => ServeMediaAsync(c, mode, key));
        app.MapGet("/redirect", () => Results.Redirect("/ok"));
        app.MapGet("/redirect-out", () => Results.Redirect("http://example.test/ok"));

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = $"http://127.0.0.1:{Port}";
    }

    public const int MediaSize = 300_000;

    /// <summary>The media file the media endpoints serve.</summary>
    public static readonly byte[] Media = MakeMedia();

    private static byte[] MakeMedia()
    {
        var data = new byte[MediaSize];
        new Random(26).NextBytes(data);
        return data;
    }

    /// <summary>Requests each media key received, with the Range header each carried ("" for none).</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, List<string>> MediaRanges { get; } = new();

    // drop: the first request of a key stops at half the file; norange: the same, and ranges are ignored;
    // stall: the first request sends half, then nothing; trickle: the file in ten pieces a tenth of a second apart;
    // flipped: every 200th byte changed, under the digest of the file; nodigest: no Repr-Digest.
    private async Task ServeMediaAsync(HttpContext c, string mode, string key)
    {
        var ranges = MediaRanges.GetOrAdd(key, _ => []);
        int nth;
        lock (ranges)
        {
            ranges.Add(c.Request.Headers.Range.ToString());
            nth = ranges.Count;
        }
        var body = Media;
        if (mode == "flipped")
        {
            body = (byte[])Media.Clone();
            for (var i = 0; i < body.Length; i += 200) body[i] ^= 0x5A;
        }
        if (mode != "nodigest") c.Response.Headers["Repr-Digest"] = "sha-256=:" + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Media)) + ":";
        c.Response.Headers.ETag = "\"m1\"";
        c.Response.ContentType = "application/octet-stream";
        long from = 0;
        var range = c.Request.Headers.Range.ToString();
        if (mode != "norange" && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            from = long.Parse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
            c.Response.StatusCode = 206;
            c.Response.Headers.ContentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
        }
        c.Response.ContentLength = body.Length - from;
        var first = nth == 1;
        var half = body.Length / 2;
        if (first && mode is "drop" or "norange" && c.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionSocketFeature>()?.Socket is { } socket)
        {
            // The half goes straight into the kernel and the drop is a close after it, so no reset and no
            // write still queued in the server can take the half away before the client has read it.
            var head = new StringBuilder("HTTP/1.1 200 OK\r\n");
            foreach (var (name, value) in c.Response.Headers.Where(h => h.Key != "Content-Length")) head.Append(name).Append(": ").Append(value.ToString()).Append("\r\n");
            head.Append("Content-Length: ").Append(body.Length).Append("\r\n\r\n");
            await socket.SendAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await socket.SendAsync(body.AsMemory(0, half));
            socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            c.Abort();
            return;
        }
        if (first && mode is "drop" or "norange" or "stall")
        {
            await c.Response.Body.WriteAsync(body.AsMemory(0, half));
            await c.Response.Body.FlushAsync();
            if (mode == "stall")
            {
                try { await Task.Delay(Timeout.Infinite, c.RequestAborted); } catch (OperationCanceledException) { }
            }
            else
            {
                // A reset that overtakes the half still unread discards it on the client: give the client the
                // time to read it (well under the idle limit), so the drop comes after the half, as it means to.
                try { await Task.Delay(300, c.RequestAborted); } catch (OperationCanceledException) { }
            }
            c.Abort();
            return;
        }
        if (mode == "trickle")
        {
            var piece = body.Length / 10;
            for (var i = 0; i < 10; i++)
            {
                await c.Response.Body.WriteAsync(body.AsMemory(i * piece, i == 9 ? body.Length - i * piece : piece));
                await c.Response.Body.FlushAsync();
                if (i < 9) await Task.Delay(100);
            }
            return;
        }
        await c.Response.Body.WriteAsync(body.AsMemory((int)from));
    }

    public async Task DisposeAsync()
    {
        // Frees a download still waiting at the gate, which could otherwise hold up the shutdown.
        LargeGate.Release(100);
        if (app is not null) await app.DisposeAsync();
    }

    /// <summary>Polls an exchange the way a routine does, with a generous deadline.</summary>
    public static async Task<HttpExchange> Finish(HttpExchange exchange, int seconds = 60)
    {
        exchange.Send();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!exchange.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("exchange did not finish: " + exchange);
            await Task.Delay(5);
        }
        return exchange;
    }
}
