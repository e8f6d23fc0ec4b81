using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimwell.ContentServer;

/// <summary>What GET /metrics reports, in Prometheus's text format: requests by route and status, a latency histogram by
/// route, requests in flight, the database pool's use and waits, the password-hashing queue, rate-limit refusals and
/// the catalogue cache. Routes are the endpoints' patterns (a path that matched none is "unmatched"), never raw paths,
/// so the series stay few whatever clients send.</summary>
internal sealed class ServerMetrics
{
    private static readonly double[] Bounds = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private sealed class Histogram
    {
        public readonly long[] Counts = new long[Bounds.Length + 1];
        public long SumTicks;
    }

    private readonly ConcurrentDictionary<(string Route, int Status), long[]> _requests = new();
    private readonly ConcurrentDictionary<string, Histogram> _latency = new(StringComparer.Ordinal);
    private long _inFlight, _rateLimited, _cacheHits, _cacheMisses, _notModified;

    /// <summary>Gauges read when the page is drawn: name, help, value.</summary>
    private readonly List<(string Name, string Help, Func<double> Read)> _gauges = [];

    public void AddGauge(string name, string help, Func<double> read) => _gauges.Add((name, help, read));

    public void RateLimited() => Interlocked.Increment(ref _rateLimited);

    public void CacheHit() => Interlocked.Increment(ref _cacheHits);

    public void CacheMiss() => Interlocked.Increment(ref _cacheMisses);

    public void NotModified() => Interlocked.Increment(ref _notModified);

    /// <summary>The outermost middleware: counts the status each request was answered with and how long it took.</summary>
    public Func<HttpContext, RequestDelegate, Task> Middleware => async (ctx, next) =>
    {
        var start = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref _inFlight);
        try { await next(ctx); }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            Record(Route(ctx), ctx.Response.StatusCode, Stopwatch.GetTimestamp() - start);
        }
    };

    // The fallback's catch-all pattern is what "unmatched" means too.
    private static string Route(HttpContext ctx) => (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText is { } pattern && !pattern.StartsWith("{*", StringComparison.Ordinal)
        ? "/" + pattern.TrimStart('/') : "unmatched";

    private void Record(string route, int status, long ticks)
    {
        Interlocked.Increment(ref _requests.GetOrAdd((route, status), _ => new long[1])[0]);
        var h = _latency.GetOrAdd(route, _ => new Histogram());
        var seconds = (double)ticks / Stopwatch.Frequency;
        var i = 0;
        while (i < Bounds.Length && seconds > Bounds[i]) i++;
        Interlocked.Increment(ref h.Counts[i]);
        Interlocked.Add(ref h.SumTicks, ticks);
    }

    private static string Label(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
        .Replace("\n", "\\n", StringComparison.Ordinal);

    private static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The page, in the text exposition format (version 0.0.4).</summary>
    public string Render()
    {
        var sb = new StringBuilder();
        void Head(string name, string help, string type) => sb.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n')
            .Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

        Head("brimwell_http_requests_total", "Requests answered, by route and the status sent.", "counter");
        foreach (var ((route, status), count) in _requests.OrderBy(p => p.Key.Route, StringComparer.Ordinal).ThenBy(p => p.Key.Status))
            sb.Append(CultureInfo.InvariantCulture, $"brimwell_http_requests_total{{route=\"{Label(route)}\",status=\"{status}\"}} {Interlocked.Read(ref count[0])}\n");

        Head("brimwell_http_request_duration_seconds", "Time from a request's arrival to its answer, by route.", "histogram");
        foreach (var (route, h) in _latency.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            long cumulative = 0;
            for (var i = 0; i <= Bounds.Length; i++)
            {
                cumulative += Interlocked.Read(ref h.Counts[i]);
                var le = i < Bounds.Length ? Number(Bounds[i]) : "+Inf";
                sb.Append(CultureInfo.InvariantCulture, $"brimwell_http_request_duration_seconds_bucket{{route=\"{Label(route)}\",le=\"{le}\"}} {cumulative}\n");
            }
            sb.Append(CultureInfo.InvariantCulture, $"brimwell_http_request_duration_seconds_sum{{route=\"{Label(route)}\"}} {Number((double)Interlocked.Read(ref h.SumTicks) / Stopwatch.Frequency)}\n");
            sb.Append(CultureInfo.InvariantCulture, $"brimwell_http_request_duration_seconds_count{{route=\"{Label(route)}\"}} {cumulative}\n");
        }

        Head("brimwell_http_requests_in_flight", "Requests being handled now.", "gauge");
        sb.Append(CultureInfo.InvariantCulture, $"brimwell_http_requests_in_flight {Interlocked.Read(ref _inFlight)}\n");
        Head("brimwell_rate_limited_total", "Account requests refused by the rate limits.", "counter");
        sb.Append(CultureInfo.InvariantCulture, $"brimwell_rate_limited_total {Interlocked.Read(ref _rateLimited)}\n");
        Head("brimwell_catalogue_cache_total", "Catalogue replies answered from this instance's cache or built.", "counter");
        sb.Append(CultureInfo.InvariantCulture, $"brimwell_catalogue_cache_total{{result=\"hit\"}} {Interlocked.Read(ref _cacheHits)}\n");
        sb.Append(CultureInfo.InvariantCulture, $"brimwell_catalogue_cache_total{{result=\"miss\"}} {Interlocked.Read(ref _cacheMisses)}\n");
        sb.Append(CultureInfo.InvariantCulture, $"brimwell_catalogue_cache_total{{result=\"not_modified\"}} {Interlocked.Read(ref _notModified)}\n");
        foreach (var (name, help, read) in _gauges)
        {
            Head(name, help, "gauge");
            sb.Append(name).Append(' ').Append(Number(read())).Append('\n');
        }
        return sb.ToString();
    }
}
