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

    /// <summary>One route's counts: by status sent (an array indexed by the code) and the latency histogram. Made once
    /// per route, so counting a request makes no label and takes no lock.</summary>
    private sealed class Series(string route)
    {
        public string Route => route;
        public readonly long[] ByStatus = new long[1000];
        public readonly long[] Buckets = new long[Bounds.Length + 1];
        public long SumTicks;
    }

    private readonly ConcurrentDictionary<string, Series> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Endpoint, Series> _byEndpoint = new();
    private readonly Series _unmatched;
    private long _inFlight, _rateLimited, _cacheHits, _cacheMisses, _notModified;

    public ServerMetrics() => _unmatched = _routes.GetOrAdd("unmatched", r => new Series(r));

    /// <summary>Gauges read when the page is drawn: name, help, value.</summary>
    private readonly List<(string Name, string Help, Func<double> Read)> _gauges = [];

    public void AddGauge(string name, string help, Func<double> read) => _gauges.Add((name, help, read));

    public void RateLimited() => Interlocked.Increment(ref _rateLimited);

    public void CacheHit() => Interlocked.Increment(ref _cacheHits);

    public void CacheMiss() => Interlocked.Increment(ref _cacheMisses);

    public void NotModified() => Interlocked.Increment(ref _notModified);

    /// <summary>A request has arrived (the outermost middleware calls this, then <see cref="Finished"/>).</summary>
    public void Started() => Interlocked.Increment(ref _inFlight);

    /// <summary>A request has been answered: counted under its route with the status sent and how long it took.</summary>
    public void Finished(HttpContext ctx, long ticks)
    {
        Interlocked.Decrement(ref _inFlight);
        var series = ctx.GetEndpoint() is { } endpoint ? _byEndpoint.GetOrAdd(endpoint, SeriesOf) : _unmatched;
        Interlocked.Increment(ref series.ByStatus[Math.Clamp(ctx.Response.StatusCode, 0, 999)]);
        var seconds = (double)ticks / Stopwatch.Frequency;
        var i = 0;
        while (i < Bounds.Length && seconds > Bounds[i]) i++;
        Interlocked.Increment(ref series.Buckets[i]);
        Interlocked.Add(ref series.SumTicks, ticks);
    }

    // The fallback's catch-all pattern is what "unmatched" means too.
    private Series SeriesOf(Endpoint endpoint) =>
        (endpoint as RouteEndpoint)?.RoutePattern.RawText is { } pattern && !pattern.StartsWith("{*", StringComparison.Ordinal)
            ? _routes.GetOrAdd("/" + pattern.TrimStart('/'), r => new Series(r)) : _unmatched;

    private static string Label(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
        .Replace("\n", "\\n", StringComparison.Ordinal);

    private static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The page, in the text exposition format (version 0.0.4).</summary>
    public string Render()
    {
        var sb = new StringBuilder();
        void Head(string name, string help, string type) => sb.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n')
            .Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

        var routes = _routes.Values.OrderBy(r => r.Route, StringComparer.Ordinal).ToList();
        Head("brimwell_http_requests_total", "Requests answered, by route and the status sent.", "counter");
        foreach (var r in routes)
            for (var status = 0; status < r.ByStatus.Length; status++)
                if (Interlocked.Read(ref r.ByStatus[status]) is var count and > 0)
                    sb.Append(CultureInfo.InvariantCulture, $"brimwell_http_requests_total{{route=\"{Label(r.Route)}\",status=\"{status}\"}} {count}\n");

        Head("brimwell_http_request_duration_seconds", "Time from a request's arrival to its answer, by route.", "histogram");
        foreach (var r in routes)
        {
            // "unmatched" is there from the start: shown once a request has come to it.
            if (r.Buckets.Sum() == 0) continue;
            long cumulative = 0;
            for (var i = 0; i <= Bounds.Length; i++)
            {
                cumulative += Interlocked.Read(ref r.Buckets[i]);
                var le = i < Bounds.Length ? Number(Bounds[i]) : "+Inf";
                sb.Append(CultureInfo.InvariantCulture, $"brimwell_http_request_duration_seconds_bucket{{route=\"{Label(r.Route)}\",le=\"{le}\"}} {cumulative}\n");
            }
            sb.Append(CultureInfo.InvariantCulture, $"brimwell_http_request_duration_seconds_sum{{route=\"{Label(r.Route)}\"}} {Number((double)Interlocked.Read(ref r.SumTicks) / Stopwatch.Frequency)}\n");
            sb.Append(CultureInfo.InvariantCulture, $"brimwell_http_request_duration_seconds_count{{route=\"{Label(r.Route)}\"}} {cumulative}\n");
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
        // The runtime's own: what a request costs in garbage shows here first.
        Head("brimwell_gc_allocated_bytes_total", "Bytes allocated by the process since it started.", "counter");
        sb.Append(CultureInfo.InvariantCulture, $"brimwell_gc_allocated_bytes_total {GC.GetTotalAllocatedBytes()}\n");
        Head("brimwell_gc_collections_total", "Garbage collections since the process started, by generation.", "counter");
        for (var g = 0; g <= GC.MaxGeneration; g++)
            sb.Append(CultureInfo.InvariantCulture, $"brimwell_gc_collections_total{{generation=\"{g}\"}} {GC.CollectionCount(g)}\n");
        Head("brimwell_gc_pause_seconds_total", "Time the process was paused for garbage collection.", "counter");
        sb.Append(CultureInfo.InvariantCulture, $"brimwell_gc_pause_seconds_total {Number(GC.GetTotalPauseDuration().TotalSeconds)}\n");
        return sb.ToString();
    }
}
