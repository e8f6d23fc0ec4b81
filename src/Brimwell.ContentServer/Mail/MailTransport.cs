using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Brimwell.ContentServer;

/// <summary>Where the sender hands a mail: the SMTP relay, or the demo mailbox folder.</summary>
internal interface IMailTransport : IAsyncDisposable
{
    /// <summary>Delivers the message of outbox row <paramref name="id"/>.</summary>
    Task SendAsync(MimeMessage message, long id, CancellationToken cancellationToken);

    /// <summary>Ends a batch: a connection kept open for it is closed.</summary>
    Task EndBatchAsync(CancellationToken cancellationToken);
}

/// <summary>A failure that waiting will not cure (the relay refused the recipient for good).</summary>
internal sealed class PermanentMailFailure(string message, Exception inner) : Exception(message, inner);

internal static class MailMessages
{
    public static MimeMessage Build(OutboxMail mail, string fromAddress, string fromName)
    {
        var message = new MimeMessage();
        message.From.Add(new MailboxAddress(fromName, fromAddress));
        message.To.Add(MailboxAddress.Parse(mail.To));
        message.Subject = mail.Subject;
        message.MessageId = mail.MessageId;
        message.Date = DateTimeOffset.FromUnixTimeSeconds(mail.CreatedAt);
        message.Headers.Add("Content-Language", "zh-Hant");
        message.Headers.Add("Auto-Submitted", "auto-generated");
        var body = new BodyBuilder { TextBody = mail.Text };
        if (mail.Html.Length > 0) body.HtmlBody = mail.Html;
        message.Body = body.ToMessageBody();
        // Base64 or quoted-printable parts: the file and any relay carry them whatever 8-bit support they have.
        message.Prepare(EncodingConstraint.SevenBit);
        return message;
    }
}

/// <summary>MailKit's SMTP client: one connection per batch, STARTTLS or TLS as configured (never a silent plain
/// fallback), and a login when a user is given.</summary>
internal sealed class SmtpMailTransport(SmtpRelayOptions relay) : IMailTransport
{
    private SmtpClient? _client;

    public async Task SendAsync(MimeMessage message, long id, CancellationToken cancellationToken)
    {
        var client = await ConnectedAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
        }
        catch (SmtpCommandException e) when (e.ErrorCode == SmtpErrorCode.RecipientNotAccepted && (int)e.StatusCode >= 500)
        {
            throw new PermanentMailFailure($"recipient refused: {(int)e.StatusCode}", e);
        }
        catch
        {
            // A failed exchange may leave the session in any state: the next mail starts on a new connection.
            await DropAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task<SmtpClient> ConnectedAsync(CancellationToken cancellationToken)
    {
        if (_client is { IsConnected: true }) return _client;
        await DropAsync().ConfigureAwait(false);
        var client = new SmtpClient { Timeout = (int)relay.Timeout.TotalMilliseconds };
        try
        {
            var security = relay.Security switch
            {
                SmtpSecurity.Tls => SecureSocketOptions.SslOnConnect,
                SmtpSecurity.StartTls => SecureSocketOptions.StartTls,
                _ => SecureSocketOptions.None,
            };
            await client.ConnectAsync(relay.Host, relay.Port, security, cancellationToken).ConfigureAwait(false);
            if (relay.User is { } user) await client.AuthenticateAsync(user, relay.Password ?? "", cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            client.Dispose();
            throw;
        }
        return _client = client;
    }

    public async Task EndBatchAsync(CancellationToken cancellationToken)
    {
        if (_client is { IsConnected: true } client)
        {
            try { await client.DisconnectAsync(quit: true, cancellationToken).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or SmtpProtocolException or OperationCanceledException) { }
        }
        await DropAsync().ConfigureAwait(false);
    }

    private Task DropAsync()
    {
        _client?.Dispose();
        _client = null;
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync() => await DropAsync().ConfigureAwait(false);
}

/// <summary>The demo mailbox: each mail as a standard .eml file in a folder (owner-only, written to a temporary
/// name and renamed, so a reader never sees half a mail).</summary>
internal sealed class MailboxTransport(string folder) : IMailTransport
{
    // Mail's own line ends, whatever the platform's.
    private static readonly FormatOptions Format = CrLf();

    private static FormatOptions CrLf()
    {
        var format = FormatOptions.Default.Clone();
        format.NewLineFormat = NewLineFormat.Dos;
        return format;
    }

    public string Folder => folder;

    public async Task SendAsync(MimeMessage message, long id, CancellationToken cancellationToken)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var stem = message.Date.UtcDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + id.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + "-" + FileStem(message.MessageId ?? "");
        var path = Path.Combine(folder, stem + ".eml");
        var tmp = Path.Combine(folder, "." + stem + ".tmp");
        File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var stream = new FileStream(tmp, options))
        {
            await message.WriteToAsync(Format, stream, cancellationToken).ConfigureAwait(false);
            await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static string FileStem(string messageId) => new(messageId.TakeWhile(c => c != '@').Where(char.IsAsciiLetterOrDigit).Take(8).ToArray());

    public Task EndBatchAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
