using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Brimwell.ContentServer;

/// <summary>Structured log lines: one JSON object per line. They name the path, never the query (a reset token or a
/// URL signature lives there) and never a form field (passwords, e-mail addresses).</summary>
internal static class RequestLog
{
    public static string Line(string name, HttpContext? ctx, params (string Key, object? Value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("at", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            if (ctx?.Connection.RemoteIpAddress is { } ip) w.WriteString("client", ip.ToString());
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case double d: w.WriteNumber(key, Math.Round(d, 2)); break;
                    default: w.WriteString(key, value?.ToString()); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static Func<HttpContext, RequestDelegate, Task> Middleware(Action<string> log) => async (ctx, next) =>
    {
        var start = Stopwatch.GetTimestamp();
        try { await next(ctx); }
        finally
        {
            // Written after the error boundary inside has set the status it sent (a 500 or 503 for an exception).
            log(Line("request", ctx, ("request_id", ctx.TraceIdentifier), ("method", ctx.Request.Method), ("path", ctx.Request.Path.Value ?? ""),
                ("status", ctx.Response.StatusCode), ("ms", Stopwatch.GetElapsedTime(start).TotalMilliseconds)));
        }
    };
}
