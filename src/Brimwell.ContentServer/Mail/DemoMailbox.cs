using MimeKit;

namespace Brimwell.ContentServer;

/// <summary>One mail in the demo mailbox, as a reader shows it.</summary>
public sealed record MailboxMail(string File, string To, string From, string Subject, DateTimeOffset Date, string Text);

/// <summary>Reads the demo mailbox (the .eml files the server writes when no relay is configured), for a program that
/// shows its mail to the person at this machine.</summary>
public static class DemoMailbox
{
    /// <summary>The mail in the folder, newest first; files that are not mail are passed over.</summary>
    public static IReadOnlyList<MailboxMail> Read(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var mails = new List<MailboxMail>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.eml"))
        {
            try
            {
                var message = MimeMessage.Load(file);
                mails.Add(new MailboxMail(file, string.Join(", ", message.To.Mailboxes.Select(m => m.Address)),
                    message.From.Mailboxes.FirstOrDefault() is { } from ? (from.Name is { Length: > 0 } ? $"{from.Name} <{from.Address}>" : from.Address) : "",
                    message.Subject ?? "", message.Date, message.TextBody ?? ""));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { }
        }
        // File names start with the time and the outbox order, so they sort as the mail was written.
        return [.. mails.OrderByDescending(m => Path.GetFileName(m.File), StringComparer.Ordinal)];
    }

    /// <summary>The newest mail to this address, or null.</summary>
    public static MailboxMail? Newest(string folder, string address) =>
        Read(folder).FirstOrDefault(m => m.To.Split(", ").Any(a => string.Equals(a, address.Trim(), StringComparison.OrdinalIgnoreCase)));
}
