namespace Brimwell.ContentServer;

/// <summary>Delivers the outbox in the background: claims due mails, hands them to the transport, marks each sent;
/// a failure waits (30 s, doubling, at most an hour) and tries again, and a mail still undelivered a day after it was
/// written is given up with a log line. Mail written by this instance is sent at once (<see cref="Wake"/>); mail
/// written by another instance is found within the poll interval.</summary>
internal sealed class MailSender : IAsyncDisposable
{
    private const int BatchSize = 20;
    private static readonly TimeSpan Lease = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan LongestWait = TimeSpan.FromHours(1);

    private readonly IContentStore _store;
    private readonly IMailTransport _transport;
    private readonly ContentServerOptions _options;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task _loop = Task.CompletedTask;

    public MailSender(IContentStore store, IMailTransport transport, ContentServerOptions options)
    {
        _store = store; _transport = transport; _options = options;
    }

    public void Start() => _loop = Task.Run(() => RunAsync(_stop.Token));

    /// <summary>Asks for a look at the outbox now (after a request committed a mail).</summary>
    public void Wake()
    {
        try { _wake.Release(); } catch (SemaphoreFullException) { } // already asked
    }

    private void Log(string name, params (string, object?)[] fields) => _options.Log?.Invoke(RequestLog.Line(name, null, fields));

    internal static TimeSpan RetryDelay(TimeSpan first, int attempts)
    {
        var factor = Math.Pow(2, Math.Clamp(attempts - 1, 0, 20));
        var ms = Math.Min(first.TotalMilliseconds * factor, LongestWait.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms);
    }

    private async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TimeSpan wait;
            try
            {
                await SendDueAsync(stop).ConfigureAwait(false);
                var next = await Outbox.NextDueAsync(_store, stop).ConfigureAwait(false);
                var untilDue = next is { } due ? TimeSpan.FromMilliseconds(Math.Max(0, due - Outbox.NowMs)) : _options.MailPollInterval;
                wait = untilDue < _options.MailPollInterval ? untilDue : _options.MailPollInterval;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                // The database is away (or anything else went wrong): the mails wait in it for the next look.
                Log("mail_sender_failed", ("error", e.GetType().Name));
                wait = _options.MailPollInterval;
            }
            try { await _wake.WaitAsync(wait, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    private async Task SendDueAsync(CancellationToken stop)
    {
        while (true)
        {
            var now = Outbox.NowMs;
            var batch = await Outbox.ClaimAsync(_store, BatchSize, now, now + (long)Lease.TotalMilliseconds, stop).ConfigureAwait(false);
            if (batch.Count == 0) return;
            try
            {
                foreach (var mail in batch) await SendOneAsync(mail, stop).ConfigureAwait(false);
            }
            finally
            {
                await _transport.EndBatchAsync(CancellationToken.None).ConfigureAwait(false);
            }
            if (batch.Count < BatchSize) return;
        }
    }

    private async Task SendOneAsync(OutboxMail mail, CancellationToken stop)
    {
        var giveUpAt = DateTimeOffset.FromUnixTimeSeconds(mail.CreatedAt) + _options.MailGiveUpAfter;
        string error;
        var permanent = false;
        if (DateTimeOffset.UtcNow >= giveUpAt) { error = "not delivered in time"; permanent = true; }
        else
        {
            try
            {
                await _transport.SendAsync(MailMessages.Build(mail, _options.MailFrom, _options.MailFromName), mail.Id, stop).ConfigureAwait(false);
                await Outbox.MarkSentAsync(_store, mail.Id, CancellationToken.None).ConfigureAwait(false);
                Log("mail_sent", ("id", mail.Id), ("attempts", mail.Attempts));
                return;
            }
            // Stopping mid-send: the lease runs out and the mail is claimed again, here or by another instance.
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { throw; }
            catch (PermanentMailFailure e) { error = e.Message; permanent = true; }
            catch (Exception e)
            {
                error = e is MailKit.Net.Smtp.SmtpCommandException c ? $"{e.GetType().Name} {(int)c.StatusCode}" : e.GetType().Name;
            }
        }

        var retryAt = DateTimeOffset.UtcNow + RetryDelay(_options.MailRetryDelay, mail.Attempts);
        if (!permanent && retryAt > giveUpAt)
        {
            // One last attempt at the deadline, not past it.
            retryAt = giveUpAt;
            if (retryAt <= DateTimeOffset.UtcNow) permanent = true;
        }
        if (permanent)
        {
            await Outbox.MarkGivenUpAsync(_store, mail.Id, error, CancellationToken.None).ConfigureAwait(false);
            Log("mail_given_up", ("id", mail.Id), ("attempts", mail.Attempts), ("error", error));
            return;
        }
        await Outbox.MarkRetryAsync(_store, mail.Id, retryAt.ToUnixTimeMilliseconds(), error, CancellationToken.None).ConfigureAwait(false);
        Log("mail_retry", ("id", mail.Id), ("attempts", mail.Attempts), ("error", error), ("retry_in_s", (retryAt - DateTimeOffset.UtcNow).TotalSeconds));
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try { await _loop.ConfigureAwait(false); } catch (OperationCanceledException) { }
        _stop.Dispose();
        _wake.Dispose();
        await _transport.DisposeAsync().ConfigureAwait(false);
    }
}
