using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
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
        w.WriteEndObject();
        return End();
    }

    /// <summary>The line of an answered request: its id, method, path, the status sent and the time taken.</summary>
    public static string Request(in RequestEntry entry)
    {
        Write(Begin(), entry);
        return End();
    }

    /// <summary>Writes an answered request's line as one JSON object (the writer is reset by the caller).</summary>
    public static void Write(Utf8JsonWriter w, in RequestEntry entry)
    {
        Head(w, "request", entry.At, entry.Client);
        w.WriteString("request_id", entry.RequestId);
        w.WriteString("method", entry.Method);
        w.WriteString("path", entry.Path);
        w.WriteNumber("status", entry.Status);
        w.WriteNumber("ms", Math.Round(entry.Milliseconds, 2));
        w.WriteEndObject();
    }

    private static Utf8JsonWriter Begin() => (t_formatter ??= new Formatter()).Writer;

    private static Utf8JsonWriter Begin(string name, HttpContext? ctx)
    {
        var w = Begin();
        Head(w, name, DateTime.UtcNow, ctx?.Connection.RemoteIpAddress);
        return w;
    }

    private static void Head(Utf8JsonWriter w, string name, DateTime at, IPAddress? client)
    {
        w.WriteStartObject();
        Span<char> text = stackalloc char[64];
        at.TryFormat(text, out var n, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        w.WriteString("at", text[..n]);
        w.WriteString("event", name);
        if (client != null && client.TryFormat(text, out n)) w.WriteString("client", text[..n]);
    }

    private static string End()
    {
        var f = t_formatter!;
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

/// <summary>An answered request's line as its fields, taken on the request thread: formatted there for
/// <see cref="ContentServerOptions.Log"/>, or on the writer's own thread by <see cref="LogWriter"/>.</summary>
internal readonly record struct RequestEntry(DateTime At, IPAddress? Client, string RequestId, string Method, string Path, int Status, double Milliseconds)
{
    public static RequestEntry Of(HttpContext ctx, long elapsedTicks) => new(DateTime.UtcNow, ctx.Connection.RemoteIpAddress, ctx.TraceIdentifier,
        ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Response.StatusCode, Stopwatch.GetElapsedTime(0, elapsedTicks).TotalMilliseconds);
}
