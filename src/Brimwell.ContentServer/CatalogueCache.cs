using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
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

/// <summary>Writes the fields a catalogue reply depends on into its cache key, as the endpoint reads them; false when
/// the reply is not to be kept.</summary>
internal delegate bool CacheKeyFields(ApiRequest r, ref CacheKey key);

/// <summary>A cache key written into a buffer on the stack (a longer one into a rented array), so a request answered
/// from the cache makes no string for it.</summary>
internal ref struct CacheKey(Span<char> buffer)
{
    private Span<char> _buffer = buffer;
    private char[]? _rented;
    private int _length;

    public readonly ReadOnlySpan<char> Text => _buffer[.._length];

    public void Add(scoped ReadOnlySpan<char> text)
    {
        if (_length + text.Length > _buffer.Length) Grow(text.Length);
        text.CopyTo(_buffer[_length..]);
        _length += text.Length;
    }

    public void Add(char c) => Add(new ReadOnlySpan<char>(in c));

    /// <summary>One field, after a separator.</summary>
    public void Field(scoped ReadOnlySpan<char> text)
    {
        Add('|');
        Add(text);
    }

    public void Field(int value)
    {
        Add('|');
        Add(value);
    }

    public void Add(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        Add(digits[..n]);
    }

    private void Grow(int more)
    {
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + more));
        _buffer[.._length].CopyTo(bigger);
        if (_rented != null) ArrayPool<char>.Shared.Return(_rented);
        _buffer = _rented = bigger;
    }

    public void Dispose()
    {
        if (_rented != null) ArrayPool<char>.Shared.Return(_rented);
        _rented = null;
    }
}

/// <summary>One kept reply: the JSON bytes as sent and their entity tag.</summary>
internal sealed class CachedReply(byte[] body, bool guestsOnly)
{
    public byte[] Body => body;

    public bool GuestsOnly => guestsOnly;

    public string ETag => (string)_etag!;

    // Taken once, as the header value sent with every answer of this reply.
    private readonly Microsoft.Extensions.Primitives.StringValues _etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 12)) + "\"";

    public static CachedReply Of(JsonObject reply, bool guestsOnly) => new(Api.Serialise(reply), guestsOnly);

    /// <summary>304 when the request names this reply's tag in If-None-Match, else the reply; either way with the tag
    /// and "no-cache" (a client may keep it and ask again with the tag).</summary>
    public Task WriteAsync(HttpContext ctx, ServerMetrics? metrics)
    {
        var response = ctx.Response;
        response.Headers.ETag = _etag;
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

    private readonly ConcurrentDictionary<string, CachedReply> _entries;
    private readonly ConcurrentDictionary<string, CachedReply>.AlternateLookup<ReadOnlySpan<char>> _bySpan;
    private long _generation, _bytes;
    private volatile bool _live;

    public CatalogueCache()
    {
        _entries = new(StringComparer.Ordinal);
        _bySpan = _entries.GetAlternateLookup<ReadOnlySpan<char>>();
    }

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

    /// <summary>The kept reply for this request to the endpoint at <paramref name="path"/>, or null; then
    /// <paramref name="key"/> is the key to keep the reply under (null: not to be kept). The key is the path, the
    /// fields as read and the origin the reply's URLs are built on.</summary>
    public CachedReply? Find(string path, CacheKeyFields fields, ApiRequest r, out string? key)
    {
        key = null;
        var k = new CacheKey(stackalloc char[256]);
        try
        {
            k.Add(path);
            if (!fields(r, ref k)) return null;
            var request = r.Context.Request;
            k.Add('|');
            k.Add(request.Scheme);
            k.Add("://");
            k.Add(request.Host.ToUriComponent());
            k.Add('/');
            if (_live && _bySpan.TryGetValue(k.Text, out var hit) && !(hit.GuestsOnly && r.HasLogin)) return hit;
            key = k.Text.ToString();
            return null;
        }
        finally { k.Dispose(); }
    }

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
