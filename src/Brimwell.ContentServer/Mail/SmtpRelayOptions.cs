using System.Net;

namespace Brimwell.ContentServer;

/// <summary>How the connection to the relay is protected.</summary>
public enum SmtpSecurity
{
    /// <summary>Plain connection upgraded with STARTTLS; a relay that does not offer it is not used.</summary>
    StartTls,

    /// <summary>TLS from the first byte (usually port 465).</summary>
    Tls,

    /// <summary>No encryption: accepted only for a relay on this machine.</summary>
    None,
}

/// <summary>The SMTP relay the server hands its mail to. The password comes from a file or the environment.</summary>
public sealed record SmtpRelayOptions
{
    public required string Host { get; init; }

    public int Port { get; init; } = 587;

    public SmtpSecurity Security { get; init; } = SmtpSecurity.StartTls;

    /// <summary>Null: the relay takes mail without logging in.</summary>
    public string? User { get; init; }

    public string? Password { get; init; }

    /// <summary>How long one connection, command or reply may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    internal bool IsLoopback => Host == "localhost" || (IPAddress.TryParse(Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    internal void Check()
    {
        if (string.IsNullOrWhiteSpace(Host)) throw new ArgumentException("the mail relay needs a host name");
        if (Port is < 1 or > 65535) throw new ArgumentException($"the mail relay's port is out of range: {Port}");
        // Credentials and reset links cross the network: never in clear beyond this machine.
        if (Security == SmtpSecurity.None && !IsLoopback)
            throw new ArgumentException($"the mail relay {Host} is not on this machine: use STARTTLS or TLS");
        if (User is not null && Password is null) throw new ArgumentException("the mail relay's user needs a password (from a file or the environment)");
    }

    public override string ToString() => $"{Host}:{Port} ({Security}{(User is null ? "" : ", as " + User)})";
}
