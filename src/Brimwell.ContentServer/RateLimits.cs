using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Brimwell.ContentServer;

/// <summary>How many account requests (login, register, forgotten) one client address and one e-mail address may make
/// per window. On PostgreSQL the counts are kept in the database, so the figures hold for the whole fleet whatever the
/// number of instances; on SQLite (one instance) in the process.</summary>
public sealed record RateLimitOptions
{
    /// <summary>Requests per window from one client address (a school's pupils may share one address).</summary>
    public int PerAddress { get; init; } = 60;

    /// <summary>Requests per window naming one e-mail address.</summary>
    public int PerAccount { get; init; } = 6;

    public TimeSpan Window { get; init; } = TimeSpan.FromMinutes(1);
}

/// <summary>The outcome of one counted attempt: within the limit, or refused until the window ends.</summary>
internal readonly record struct RateVerdict(bool Allowed, TimeSpan RetryAfter);

/// <summary>Fixed-window counters by key (any string: "login-address:203.0.113.7", "recovery:a@b.cd"). Windows are
/// aligned to the clock (a window of a minute starts on the minute), so every instance counts into the same one.</summary>
internal interface IRateCounter
{
    /// <summary>Counts one attempt under the key in the window now open and tells whether it is within the limit.</summary>
    Task<RateVerdict> HitAsync(string key, int limit, TimeSpan window, CancellationToken cancellationToken = default);

    /// <summary>Forgets windows that have ended.</summary>
    Task<int> SweepAsync(CancellationToken cancellationToken = default);
}

/// <summary>Shared parts of both counters: the clock and the window arithmetic.</summary>
internal abstract class RateCounter(TimeProvider clock) : IRateCounter
{
    protected TimeProvider Clock => clock;

    /// <summary>The window holding now: its start and end in Unix milliseconds.</summary>
    protected (long Start, long End) WindowOf(TimeSpan window)
    {
        var length = Math.Max(1, (long)window.TotalMilliseconds);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var start = now - (now % length + length) % length;
        return (start, start + length);
    }

    protected RateVerdict Verdict(long hits, int limit, long end) =>
        hits <= limit ? new RateVerdict(true, TimeSpan.Zero)
            : new RateVerdict(false, TimeSpan.FromMilliseconds(Math.Max(1, end - clock.GetUtcNow().ToUnixTimeMilliseconds())));

    public abstract Task<RateVerdict> HitAsync(string key, int limit, TimeSpan window, CancellationToken cancellationToken = default);

    public abstract Task<int> SweepAsync(CancellationToken cancellationToken = default);
}

/// <summary>The counters of a single instance (SQLite), in the process.</summary>
internal sealed class LocalRateCounter(TimeProvider clock) : RateCounter(clock)
{
    private sealed class Window(long start, long end)
    {
        public long Start = start, End = end, Hits;
    }

    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);

    public override Task<RateVerdict> HitAsync(string key, int limit, TimeSpan window, CancellationToken cancellationToken = default)
    {
        var (start, end) = WindowOf(window);
        var w = _windows.GetOrAdd(key, _ => new Window(start, end));
        long hits;
        lock (w)
        {
            if (w.Start < start) { w.Start = start; w.End = end; w.Hits = 0; }
            hits = ++w.Hits;
        }
        return Task.FromResult(Verdict(hits, limit, w.End));
    }

    public override Task<int> SweepAsync(CancellationToken cancellationToken = default)
    {
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var removed = 0;
        foreach (var (key, w) in _windows)
            if (w.End <= now && _windows.TryRemove(KeyValuePair.Create(key, w))) removed++;
        return Task.FromResult(removed);
    }
}

/// <summary>The fleet's counters: one row per key in the database, counted with one upsert, so every instance over the
/// database counts into the same window. The key is stored as its SHA-256 (an address a guesser typed is not kept).</summary>
internal sealed class DatabaseRateCounter(IContentStore store, TimeProvider clock) : RateCounter(clock)
{
    private const string Upsert = """
        INSERT INTO rate_counters(key_hash, window_start, window_end, hits) VALUES(@k, @s, @e, 1)
        ON CONFLICT(key_hash) DO UPDATE SET
            hits = CASE WHEN rate_counters.window_start >= excluded.window_start THEN rate_counters.hits + 1 ELSE 1 END,
            window_end = CASE WHEN rate_counters.window_start >= excluded.window_start THEN rate_counters.window_end ELSE excluded.window_end END,
            window_start = CASE WHEN rate_counters.window_start >= excluded.window_start THEN rate_counters.window_start ELSE excluded.window_start END
        RETURNING hits, window_end
        """;

    public override async Task<RateVerdict> HitAsync(string key, int limit, TimeSpan window, CancellationToken cancellationToken = default)
    {
        var (start, end) = WindowOf(window);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
        await using var db = await store.ReadAsync(cancellationToken).ConfigureAwait(false);
        // One statement in its own transaction: the row lock orders the instances' counts.
        var row = await db.RowsAsync(Upsert, x => (Hits: x.Long(0), End: x.Long(1)), ("@k", hash), ("@s", start), ("@e", end)).ConfigureAwait(false);
        return Verdict(row[0].Hits, limit, row[0].End);
    }

    public override async Task<int> SweepAsync(CancellationToken cancellationToken = default)
    {
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var db = await store.ReadAsync(cancellationToken).ConfigureAwait(false);
        return await db.ExecAsync("DELETE FROM rate_counters WHERE window_end <= @n", ("@n", now)).ConfigureAwait(false);
    }
}

/// <summary>The account endpoints' limits: per client address, then per (normalised) e-mail address, each a window of
/// <see cref="IRateCounter"/>. Only requests that reach the endpoint count: a wrong secret or a broken body is refused
/// (403, 400) before. A refused request gets the app's reply shape.</summary>
internal static class RateLimits
{
    internal const string TooMany = "嘗試次數過多，請稍後再試";

    /// <summary>Counts an account request (after <see cref="ApiGate"/> has read its form and checked the secret) and,
    /// when a limit is reached, answers it: true when the request has been refused.</summary>
    public static async ValueTask<bool> RefuseAsync(ApiRequest r, RateLimitOptions limits)
    {
        var ctx = r.Context;
        var server = r.Server;
        var address = (ctx.Connection.RemoteIpAddress ?? IPAddress.None).ToString();
        var verdict = await server.RateCounter.HitAsync("account-address:" + address, limits.PerAddress, limits.Window, ctx.RequestAborted);
        var email = EmailAddress.TryNormalise(r.Text("email")) ?? r.Text("email");
        if (verdict.Allowed && email.Length > 0)
            verdict = await server.RateCounter.HitAsync("account-email:" + email, limits.PerAccount, limits.Window, ctx.RequestAborted);
        if (verdict.Allowed) return false;

        // The app reads only 200 replies: the refusal is an application failure in its usual shape.
        ctx.Response.Headers.RetryAfter = ((int)Math.Ceiling(verdict.RetryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        server.Log(RequestLog.Line("rate_limited", ctx, ("request_id", ctx.TraceIdentifier), ("path", ctx.Request.Path.Value ?? "")));
        server.Metrics?.RateLimited();
        await Api.WriteJsonAsync(ctx, StatusCodes.Status200OK, Api.Fail(TooMany));
        return true;
    }
}
