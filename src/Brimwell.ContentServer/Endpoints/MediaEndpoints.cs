using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimwell.ContentServer;

/// <summary>Covers and pictures (drawn on first request) and the audio clips, members-only ones behind a signed URL.</summary>
internal static partial class MediaEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet("/media/art/{name}", (HttpContext ctx, string name) => ServeArtAsync(ctx, name, server));
        app.MapGet("/media/audio/{name}", (HttpContext ctx, string name) => ServeAudioAsync(ctx, name, server));
    }

    /// <summary>
    /// Allows no slash and only the dot before the extension: "unit-3.mp3" fits, "Unit.mp3" and
    /// "../a.png" do not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9-]{1,40}\\.(png|mp3|wav)$")]
    private static partial Regex MediaName();

    /// <summary>A refusal or a miss is kept by no cache: a 404 would otherwise be, and the file may exist a moment later.</summary>
    private static void Refuse(HttpContext ctx, int status)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.CacheControl = "no-store";
    }

    private static async Task ServeArtAsync(HttpContext ctx, string name, ServerContext server)
    {
        if (!MediaName().IsMatch(name) || await server.Art.GetAsync(name) is not { } path) { Refuse(ctx, 404); return; }
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        await SendFileAsync(ctx, path, "image/png");
    }

    private static async Task ServeAudioAsync(HttpContext ctx, string name, ServerContext server)
    {
        if (!MediaName().IsMatch(name)) { Refuse(ctx, 404); return; }
        List<(string Clip, bool Members)> row;
        await using (var db = await server.Store.ReadAsync())
            row = await db.RowsAsync("SELECT p.clip, ch.member_enabled FROM parts p JOIN chapters ch ON ch.c_id = p.c_id WHERE p.audio_name = @n",
                x => (x.GetString(0), x.Long(1) != 0), ("@n", name));
        if (row.Count == 0) { Refuse(ctx, 404); return; }
        var (clip, membersOnly) = row[0];
        if (membersOnly)
        {
            var q = ctx.Request.Query;
            if (!Secrets.CheckMediaSignature(server.Store.MediaKey, name, q["exp"].ToString(), q["sig"].ToString(), DateTimeOffset.UtcNow))
            {
                Refuse(ctx, StatusCodes.Status403Forbidden);
                return;
            }
            // A member's file: never in a shared cache (the signature in the URL is no login for whoever asks next).
            ctx.Response.Headers.CacheControl = "private, no-store";
        }
        else ctx.Response.Headers.CacheControl = "public, max-age=86400";
        var path = Path.Combine(server.MediaDir, clip);
        await SendFileAsync(ctx, path, clip.EndsWith(".wav", StringComparison.Ordinal) ? "audio/wav" : "audio/mpeg");
    }

    // The sha-256 of each media file sent, by path, length and time written.
    private static readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), string> Digests = new();

    /// <summary>The Repr-Digest value of a file: its whole content's sha-256, whatever range is sent.</summary>
    private static async Task<string> DigestAsync(string path, CancellationToken token)
    {
        var info = new FileInfo(path);
        var key = (path, info.Length, info.LastWriteTimeUtc);
        if (Digests.TryGetValue(key, out var known)) return known;
        await using var stream = File.OpenRead(path);
        var value = "sha-256=:" + Convert.ToBase64String(await SHA256.HashDataAsync(stream, token)) + ":";
        Digests[key] = value;
        return value;
    }

    private static async Task SendFileAsync(HttpContext ctx, string path, string contentType)
    {
        if (File.Exists(path)) ctx.Response.Headers["Repr-Digest"] = await DigestAsync(path, ctx.RequestAborted);
        if (FaultMiddleware.CutAfter(ctx) is long cut)
        {
            // Announce the whole file, send the first bytes, then drop: a download cut short.
            var bytes = await File.ReadAllBytesAsync(path, ctx.RequestAborted);
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, (int)Math.Min(cut, bytes.Length)), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            ctx.Abort();
            return;
        }
        if (FaultMiddleware.DamageEvery(ctx) is int every)
        {
            var bytes = await File.ReadAllBytesAsync(path, ctx.RequestAborted);
            for (var i = every - 1; i < bytes.Length; i += every) bytes[i] ^= 0x5A;
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
            return;
        }
        await Results.File(path, contentType, enableRangeProcessing: true).ExecuteAsync(ctx);
    }
}
