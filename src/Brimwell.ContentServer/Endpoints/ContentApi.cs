using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Brimwell.ContentServer;

/// <summary>The HTTP surface: the request pipeline, the form-POST JSON endpoints under /api/v1/ (one file per feature),
/// the reset page, the media files and /health.</summary>
internal static class ContentApi
{
    public static void Map(WebApplication app, ServerContext server, FaultSwitches? faults)
    {
        var options = server.Options;
        app.Use(Outermost(server.Metrics, options.LogRequests ? RequestLine(options) : null, options.Log));
        if (options.TrustedProxies is { Count: > 0 })
        {
            // Behind the load balancer the client's own address is the forwarded one (for the rate limits and the log).
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(NormalisePath);
        app.UseRouting();
        // After routing, so a faulty reply is counted under its endpoint's route.
        if (faults != null) app.Use(new FaultMiddleware(faults).InvokeAsync);

        var api = new ApiGroup(app.MapGroup("/api/v1"), server);
        CatalogueEndpoints.Map(api);
        AccountEndpoints.Map(api);
        RecordEndpoints.Map(api);
        ResetEndpoints.Map(app, server);
        MediaEndpoints.Map(app, server);
        app.MapGet("/health", (Func<HttpContext, Task<IResult>>)(ctx => HealthAsync(ctx, server)));
        // For the fleet's monitoring, on the loopback address like everything else: the load balancer need not pass it on.
        if (server.Metrics is { } m) app.MapGet("/metrics", () => Results.Text(m.Render(), "text/plain; version=0.0.4; charset=utf-8"));
        app.MapFallback(ctx => Api.WriteJsonAsync(ctx, StatusCodes.Status404NotFound, Api.Fail("找不到這個網址")));
    }

    /// <summary>The first handler of every request, in one step: it answers what no endpoint caught
    /// (<see cref="ErrorBoundary"/>), then writes the request's log line and counts it, both with the status sent.</summary>
    private static Func<HttpContext, RequestDelegate, Task> Outermost(ServerMetrics? metrics, RequestLineSink? requestLog, Action<string>? log) =>
        async (ctx, next) =>
        {
            var start = Stopwatch.GetTimestamp();
            metrics?.Started();
            try { await next(ctx); }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { /* the client went away */ }
            catch (Exception e) { await ErrorBoundary.AnswerAsync(ctx, e, log); }
            finally
            {
                var elapsed = Stopwatch.GetTimestamp() - start;
                requestLog?.Invoke(RequestEntry.Of(ctx, elapsed));
                metrics?.Finished(ctx, elapsed);
            }
        };

    private delegate void RequestLineSink(in RequestEntry entry);

    /// <summary>The request lines' way out: as fields to the writer's thread, or formatted here for the log.</summary>
    private static RequestLineSink? RequestLine(ContentServerOptions options) =>
        options.RequestLogWriter is { } writer ? writer.Write
        : options.Log is { } log ? (in RequestEntry entry) => log(RequestLog.Request(entry))
        : null;

    private static Task NormalisePath(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value;
        if (path != null && path.Contains("//", StringComparison.Ordinal)) ctx.Request.Path = new PathString(PathRules.CollapseSlashes(path));
        return next(ctx);
    }

    internal static readonly TimeSpan HealthDeadline = TimeSpan.FromSeconds(2);

    /// <summary>For a load balancer: 200 while the database answers within two seconds, 503 otherwise. The answer keeps
    /// the deadline whatever the database does (a frozen one does not answer a cancel either): a ping still running
    /// then ends on its own timeouts.</summary>
    private static async Task<IResult> HealthAsync(HttpContext ctx, ServerContext server)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        timeout.CancelAfter(HealthDeadline);
        bool ok;
        try { ok = await server.Store.PingAsync(timeout.Token).WaitAsync(HealthDeadline, ctx.RequestAborted); }
        catch (TimeoutException) { ok = false; }
        return Api.Json(ok ? new() { ["status"] = true, ["engine"] = server.Store.Engine } : Api.Fail("資料庫沒有回應"),
            ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }
}
