using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace Brimwell.ContentServer;

/// <summary>How many account requests (login, register, forgotten) one client address and one e-mail address may make
/// per window. Limits are per instance: behind a load balancer over N instances a client can reach N times as many.</summary>
public sealed record RateLimitOptions
{
    /// <summary>Requests per window from one client address (a school's pupils may share one address).</summary>
    public int PerAddress { get; init; } = 60;

    /// <summary>Requests per window naming one e-mail address.</summary>
    public int PerAccount { get; init; } = 6;

    public TimeSpan Window { get; init; } = TimeSpan.FromMinutes(1);
}

/// <summary>The account endpoints' limits, as ASP.NET Core's rate limiter: one limiter per client address chained
/// with one per (normalised) e-mail address. A refused request gets the app's reply shape.</summary>
internal static class RateLimits
{
    internal const string TooMany = "嘗試次數過多，請稍後再試";
    private const string FormKey = "brimwell.ratelimit.form";

    /// <summary>Marks an endpoint as limited.</summary>
    public sealed class Limited;

    public static readonly Limited Marker = new();

    private static bool IsLimited(HttpContext ctx) => ctx.GetEndpoint()?.Metadata.GetMetadata<Limited>() is not null;

    // Only requests that will reach the endpoint count: a wrong secret or a broken body is refused (403, 400) before.
    private static bool Counts(HttpContext ctx) => ctx.Items.ContainsKey(FormKey);

    public static void Configure(RateLimiterOptions o, RateLimitOptions limits, Action<string>? log)
    {
        FixedWindowRateLimiterOptions Window(int permits) => new()
        {
            PermitLimit = permits, Window = limits.Window, QueueLimit = 0, AutoReplenishment = true,
        };
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            !Counts(ctx)
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter("a:" + (ctx.Connection.RemoteIpAddress ?? IPAddress.None), _ => Window(limits.PerAddress)));
        var byAccount = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            var email = Counts(ctx) && ctx.Items[FormKey] is IFormCollection form
                ? EmailAddress.TryNormalise(form["email"].ToString()) ?? "" : "";
            return email.Length == 0 ? RateLimitPartition.GetNoLimiter("") : RateLimitPartition.GetFixedWindowLimiter("e:" + email, _ => Window(limits.PerAccount));
        });
        o.GlobalLimiter = new Both(byAddress, byAccount);
        o.OnRejected = async (context, cancellationToken) =>
        {
            var ctx = context.HttpContext;
            // The app reads only 200 replies: the refusal is an application failure in its usual shape.
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                ctx.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            log?.Invoke(RequestLog.Line("rate_limited", ctx, ("path", ctx.Request.Path.Value ?? "")));
            await Api.WriteJsonAsync(ctx, StatusCodes.Status200OK, Api.Fail(TooMany));
        };
    }

    /// <summary>The address limiter, then the account limiter, each taking at most one permit per request. (The rate
    /// limiting middleware asks again, to wait, after a refusal; through the framework's chained limiter a request the
    /// second limiter refused then took two permits from the first.) With no queue there is nothing to wait for: the
    /// second asking only looks (zero permits) and takes nothing unless both have room by then.</summary>
    private sealed class Both(PartitionedRateLimiter<HttpContext> first, PartitionedRateLimiter<HttpContext> second) : PartitionedRateLimiter<HttpContext>
    {
        public override RateLimiterStatistics? GetStatistics(HttpContext resource) => first.GetStatistics(resource);

        protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
        {
            var a = first.AttemptAcquire(resource, permitCount);
            if (!a.IsAcquired) return a;
            var b = second.AttemptAcquire(resource, permitCount);
            if (!b.IsAcquired) { a.Dispose(); return b; }
            b.Dispose();
            return a;
        }

        protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken)
        {
            foreach (var limiter in new[] { first, second })
            {
                var look = limiter.AttemptAcquire(resource, 0);
                if (!look.IsAcquired) return ValueTask.FromResult(look);
                look.Dispose();
            }
            return ValueTask.FromResult(AttemptAcquireCore(resource, permitCount));
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) { first.Dispose(); second.Dispose(); }
            base.Dispose(disposing);
        }
    }

    /// <summary>Reads the form of a limited request before the limiter runs, so the per-account limiter can see the
    /// e-mail address (the rate limiter's partitioners cannot wait for a body).</summary>
    public static Func<HttpContext, RequestDelegate, Task> ReadFormFirst(string clientSecret) => async (ctx, next) =>
    {
        if (IsLimited(ctx) && await ClientSecretFilter.ReadFormAsync(ctx) is { } form && Secrets.FixedTimeEquals(form["client_secret"].ToString(), clientSecret))
            ctx.Items[FormKey] = form;
        await next(ctx);
    };
}
