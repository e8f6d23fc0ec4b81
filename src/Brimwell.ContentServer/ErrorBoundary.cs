using System.Data.Common;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brimwell.ContentServer;

/// <summary>What the outermost handler does with an exception no endpoint caught: it is logged once, with the request's
/// id, and answered in the reply shape: 503 with Retry-After when the database could not be had in time, 500 otherwise. The log line names
/// the exception's type, its database code and (for a 500) where it was thrown, never its message, which can quote a
/// field's value.</summary>
internal static class ErrorBoundary
{
    internal const int RetryAfterSeconds = 5;
    internal const string Unavailable = "伺服器暫時無法使用，請稍後再試";
    internal const string Failed = "伺服器發生錯誤，請稍後再試";

    /// <summary>Answers a request whose handling threw (the outermost middleware calls this from its catch).</summary>
    public static async Task AnswerAsync(HttpContext ctx, Exception e, Action<string>? log)
    {
        var unavailable = DatabaseUnavailable(e);
        log?.Invoke(RequestLog.Line(unavailable ? "database_unavailable" : "unhandled_exception", ctx,
            ("request_id", ctx.TraceIdentifier), ("method", ctx.Request.Method), ("path", ctx.Request.Path.Value ?? ""),
            ("exception", e.GetType().FullName), ("inner", e.InnerException?.GetType().FullName), ("code", Code(e)),
            ("stack", unavailable ? null : e.StackTrace?.Trim())));
        // Too late for a reply of its own: the server ends the response as it can.
        if (ctx.Response.HasStarted) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        ctx.Response.Clear();
        if (unavailable) ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Api.WriteJsonAsync(ctx, unavailable ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
            Api.Fail(unavailable ? Unavailable : Failed));
    }

    /// <summary>A wait for a connection or a statement that ran out of time, a connection that broke or could not be
    /// made, a server refusing connections: the database could not be had, which a retry later may clear.</summary>
    internal static bool DatabaseUnavailable(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case PostgresException p:
                    return p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
                           || p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
                               or PostgresErrorCodes.QueryCanceled or PostgresErrorCodes.InvalidCatalogName;
                case NpgsqlException { IsTransient: true }:
                case SqliteException { SqliteErrorCode: 5 or 6 }:
                case TimeoutException:
                    return true;
            }
        }
        return false;
    }

    private static string? Code(Exception e) => e switch
    {
        PostgresException p => p.SqlState,
        SqliteException s => s.SqliteErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
        DbException { ErrorCode: not 0 } d => d.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };
}
