using System.Globalization;

namespace Brimwell.ContentServer;

/// <summary>One mail waiting in the outbox.</summary>
internal sealed record OutboxMail(long Id, string To, string Subject, string Text, string Html, string MessageId, long CreatedAt, int Attempts);

/// <summary>The outbox table as the mail queue: a mail is written in the transaction of the request that causes it,
/// then claimed, sent and marked by <see cref="MailSender"/>. A claim moves the row's next attempt past a lease, so
/// a sender that dies mid-send leaves it to be claimed again; on PostgreSQL rows being claimed by another instance
/// are skipped, so every mail goes out through one instance.</summary>
internal static class Outbox
{
    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static Task<int> EnqueueAsync(Db db, string to, string subject, string text, string html, string messageId, long createdAt) =>
        db.ExecAsync("INSERT INTO outbox(to_email, subject, body, html, message_id, created_at, next_attempt_ms) VALUES(@to, @s, @b, @h, @m, @t, 0)",
            ("@to", to), ("@s", subject), ("@b", text), ("@h", html), ("@m", messageId), ("@t", createdAt));

    /// <summary>Mails written to this address since the given time (sent or not).</summary>
    public static Task<long> CountSinceAsync(Db db, string to, long since) =>
        db.CountAsync("SELECT COUNT(*) FROM outbox WHERE to_email = @to AND created_at > @since", ("@to", to), ("@since", since));

    /// <summary>Takes up to <paramref name="limit"/> due mails for this sender until <paramref name="leaseUntilMs"/>.</summary>
    public static Task<List<OutboxMail>> ClaimAsync(IContentStore store, int limit, long nowMs, long leaseUntilMs, CancellationToken stop)
    {
        var skipLocked = store.Engine == "postgres" ? " FOR UPDATE SKIP LOCKED" : "";
        // The outer condition is checked again on the locked row, so a row claimed meanwhile is left alone.
        var sql = "UPDATE outbox SET next_attempt_ms = @lease, attempts = attempts + 1 " +
                  "WHERE next_attempt_ms <= @now AND sent_at IS NULL AND given_up_at IS NULL AND id IN (" +
                  "SELECT id FROM outbox WHERE next_attempt_ms <= @now AND sent_at IS NULL AND given_up_at IS NULL ORDER BY id LIMIT @limit" + skipLocked + ") " +
                  "RETURNING id, to_email, subject, body, html, message_id, created_at, attempts";
        return store.WriteAsync(db => db.RowsAsync(sql,
            x => new OutboxMail(x.Long(0), x.GetString(1), x.GetString(2), x.GetString(3), x.GetString(4), x.GetString(5), x.Long(6), x.Int(7)),
            ("@lease", leaseUntilMs), ("@now", nowMs), ("@limit", limit)), stop);
    }

    /// <summary>Sent: the row stays as a record, without the text (it carried a live link).</summary>
    public static Task MarkSentAsync(IContentStore store, long id, CancellationToken stop) =>
        store.WriteAsync(db => db.ExecAsync("UPDATE outbox SET sent_at = @t, body = '', html = '', last_error = '' WHERE id = @id",
            ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()), ("@id", id)), stop);

    public static Task MarkRetryAsync(IContentStore store, long id, long nextAttemptMs, string error, CancellationToken stop) =>
        store.WriteAsync(db => db.ExecAsync("UPDATE outbox SET next_attempt_ms = @n, last_error = @e WHERE id = @id",
            ("@n", nextAttemptMs), ("@e", Clip(error)), ("@id", id)), stop);

    public static Task MarkGivenUpAsync(IContentStore store, long id, string error, CancellationToken stop) =>
        store.WriteAsync(db => db.ExecAsync("UPDATE outbox SET given_up_at = @t, body = '', html = '', last_error = @e WHERE id = @id",
            ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()), ("@e", Clip(error)), ("@id", id)), stop);

    /// <summary>When the next pending mail falls due (milliseconds), or null when none is pending.</summary>
    public static async Task<long?> NextDueAsync(IContentStore store, CancellationToken stop)
    {
        await using var db = await store.ReadAsync(stop).ConfigureAwait(false);
        var value = await db.ScalarAsync("SELECT MIN(next_attempt_ms) FROM outbox WHERE sent_at IS NULL AND given_up_at IS NULL").ConfigureAwait(false);
        return value is null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    private static string Clip(string error) => error.Length <= 500 ? error : error[..500];
}
