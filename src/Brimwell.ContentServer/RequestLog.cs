using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Brimwell.ContentServer;

/// <summary>Structured log lines: one JSON object per line. They name the path, never the query (a reset token or a
/// URL signature lives there) and never a form field (passwords, e-mail addresses).</summary>
internal static class RequestLog
{
    /// <summary>A writer per thread, reused: a line costs its string and nothing else.</summary>
    [ThreadStatic] private static Formatter? t_formatter;

    private sealed class Formatter : IDisposable
    {
        public readonly ArrayBufferWriter<byte> Buffer = new(1024);
        public readonly Utf8JsonWriter Writer;

        public Formatter() => Writer = new Utf8JsonWriter(Buffer);

        public void Dispose() => Writer.Dispose();
    }

    public static string Line(string name, HttpContext? ctx, params ReadOnlySpan<(string Key, object? Value)> fields)
    {
        var w = Begin(name, ctx);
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
        return End();
    }

    /// <summary>The line of an answered request: its id, method, path, the status sent and the time taken.</summary>
    public static string Request(HttpContext ctx, long elapsedTicks)
    {
        var w = Begin("request", ctx);
        w.WriteString("request_id", ctx.TraceIdentifier);
        w.WriteString("method", ctx.Request.Method);
        w.WriteString("path", ctx.Request.Path.Value ?? "");
        w.WriteNumber("status", ctx.Response.StatusCode);
        w.WriteNumber("ms", Math.Round(Stopwatch.GetElapsedTime(0, elapsedTicks).TotalMilliseconds, 2));
        return End();
    }

    private static Utf8JsonWriter Begin(string name, HttpContext? ctx)
    {
        var f = t_formatter ??= new Formatter();
        var w = f.Writer;
        w.WriteStartObject();
        Span<char> text = stackalloc char[64];
        DateTime.UtcNow.TryFormat(text, out var n, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        w.WriteString("at", text[..n]);
        w.WriteString("event", name);
        if (ctx?.Connection.RemoteIpAddress is { } ip && ip.TryFormat(text, out n)) w.WriteString("client", text[..n]);
        return w;
    }

    private static string End()
    {
        var f = t_formatter!;
        f.Writer.WriteEndObject();
        f.Writer.Flush();
        var line = Encoding.UTF8.GetString(f.Buffer.WrittenSpan);
        // A long line (a stack trace) does not keep its buffer.
        if (f.Buffer.Capacity > 64 * 1024)
        {
            f.Dispose();
            t_formatter = null;
        }
        else
        {
            f.Buffer.ResetWrittenCount();
            f.Writer.Reset(f.Buffer);
        }
        return line;
    }
}
