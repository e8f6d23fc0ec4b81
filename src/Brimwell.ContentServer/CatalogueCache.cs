using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Brimwell.ContentServer;

/// <summary>How a built catalogue reply may be kept.</summary>
internal enum ReplyUse
{
    /// <summary>The same for every request with the same fields.</summary>
    Shared,
    /// <summary>What a request without a login gets (a members-only chapter's list with plain audio URLs).</summary>
    GuestsOnly,
    /// <summary>Made for one member (signed URLs): never kept.</summary>
    Personal,
}

/// <summary>One kept reply: the JSON bytes as sent and their entity tag.</summary>
internal sealed class CachedReply(byte[] body, bool guestsOnly)
{
    public byte[] Body => body;

    public bool GuestsOnly => guestsOnly;

    public string ETag { get; } = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 12)) + "\"";

    public static CachedReply Of(JsonObject reply, bool guestsOnly) => new(Api.Serialise(reply), guestsOnly);

    /// <summary>304 when the request names this reply's tag in If-None-Match, else the reply; either way with the tag
    /// and "no-cache" (a client may keep it and ask again with the tag).</summary>
    public Task WriteAsync(HttpContext ctx, ServerMetrics? metrics)
    {
        var response = ctx.Response;
        response.Headers.ETag = ETag;
        response.Headers.CacheControl = "no-cache";
        if (ctx.Request.Headers.IfNoneMatch.Count == 0) return WriteBodyAsync(ctx);
        var tag = new EntityTagHeaderValue(ETag);
        foreach (var asked in ctx.Request.GetTypedHeaders().IfNoneMatch)
        {
            if (!asked.Equals(EntityTagHeaderValue.Any) && !asked.Compare(tag, useStrongComparison: false)) continue;
            metrics?.NotModified();
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        return WriteBodyAsync(ctx);
    }

    private Task WriteBodyAsync(HttpContext ctx)
    {
        var response = ctx.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }
}

/// <summary>The catalogue replies of one instance, kept as sent. The catalogue is read-mostly: any change to its tables
/// (by any instance or tool) empties every instance's cache, told by the store's watch (PostgreSQL's LISTEN/NOTIFY, a
/// version row on SQLite). While the watch is not running nothing is kept or served, so no change can be missed.</summary>
internal sealed class CatalogueCache
{
    /// <summary>The most reply bytes kept (a client varying page sizes or Host headers fills it, and then nothing more is
    /// kept until the next change).</summary>
    internal const long MaxBytes = 64L << 20;

    private readonly ConcurrentDictionary<string, CachedReply> _entries = new(StringComparer.Ordinal);
    private long _generation, _bytes;
    private volatile bool _live;

    public bool Live => _live;

    /// <summary>Counts changes: a reply built from an older catalogue than the current count is not kept.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    public int Count => _entries.Count;

    public void Invalidate()
    {
        Interlocked.Increment(ref _generation);
        _entries.Clear();
        Interlocked.Exchange(ref _bytes, 0);
    }

    /// <summary>The watch runs (from here on a change is told) or has stopped (one could go untold).</summary>
    public void SetLive(bool live)
    {
        if (live) { Invalidate(); _live = true; }
        else { _live = false; Invalidate(); }
    }

    public CachedReply? Get(string key) => _live && _entries.TryGetValue(key, out var reply) ? reply : null;

    /// <summary>Keeps a reply built when <see cref="Generation"/> was <paramref name="builtAt"/>, unless the catalogue
    /// changed meanwhile.</summary>
    public void Put(string key, CachedReply reply, long builtAt)
    {
        if (!_live || builtAt != Generation) return;
        if (Interlocked.Add(ref _bytes, reply.Body.Length) > MaxBytes) { Interlocked.Add(ref _bytes, -reply.Body.Length); return; }
        _entries[key] = reply;
        // A change between the check and the store: drop what was just put.
        if (builtAt != Generation) _entries.TryRemove(KeyValuePair.Create(key, reply));
    }
}
