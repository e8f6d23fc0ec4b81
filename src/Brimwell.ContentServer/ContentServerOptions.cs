namespace Brimwell.ContentServer;

/// <summary>How a content server instance is started.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder holding content.db (SQLite), the client-secret file and the drawn-art cache. Created when missing;
    /// made owner-only (0700) whatever it was.</summary>
    public required string DataDir { get; init; }

    /// <summary>Listening address such as "http://127.0.0.1:5080". When unset, http://127.0.0.1:<see cref="Port"/>.
    /// Plain HTTP is accepted on loopback addresses only.</summary>
    public string? Urls { get; init; }

    /// <summary>Loopback port used when <see cref="Urls"/> is unset; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Where the content lives: null or "sqlite" for DataDir/content.db; otherwise a PostgreSQL connection string
    /// ("Host=...;Database=...;Username=...") or URL (postgres://user:password@host:port/database?sslmode=require).</summary>
    public string? Database { get; init; }

    /// <summary>64 hexadecimal characters. When unset, the secret kept in DataDir/client-secret is used (made on first run);
    /// with PostgreSQL it must be given, so that every instance of a fleet checks the same one.</summary>
    public string? ClientSecret { get; init; }

    /// <summary>Turns the fault switches on (tests only). Never set by the console program.</summary>
    public bool EnableFaults { get; init; }

    /// <summary>A fault-switch object to use; implies <see cref="EnableFaults"/>.</summary>
    public FaultSwitches? Faults { get; init; }

    /// <summary>Seed configuration (demo members); defaults to demo-seed-settings.json beside the assembly.</summary>
    public string? SeedSettingsPath { get; init; }

    /// <summary>PBKDF2-SHA256 iterations for newly stored password hashes.</summary>
    public int PasswordHashIterations { get; init; } = 600_000;

    /// <summary>64 hexadecimal characters: the key that signs members-only audio URLs. When unset, the key the database
    /// was seeded with (the same for every instance over one database).</summary>
    public string? MediaKey { get; init; }

    /// <summary>How long a signed audio URL handed out by part/get stays valid: long enough to fetch a chapter,
    /// short enough that a logout soon closes the files too.</summary>
    public TimeSpan SignedUrlLifetime { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>A login not used for this long has ended.</summary>
    public TimeSpan SessionIdleTimeout { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Limits on login, register and forgotten per client address and per e-mail address. Null (the embedded
    /// default, one user on loopback): none. The console program sets <c>new RateLimitOptions()</c>.</summary>
    public RateLimitOptions? RateLimits { get; init; }

    /// <summary>Threads that run password hashing (by default a quarter of the processors, at least one) and how many
    /// requests may wait for them before the next is told the server is busy.</summary>
    public int HashingThreads { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    public int HashingQueueLength { get; init; } = 64;

    /// <summary>Addresses of the load balancers whose X-Forwarded-For names the client. Empty: none is trusted.</summary>
    public IReadOnlyList<string>? TrustedProxies { get; init; }

    /// <summary>Writes one structured line per request to <see cref="RequestLogWriter"/> or <see cref="Log"/> (the console
    /// program does).</summary>
    public bool LogRequests { get; init; }

    /// <summary>SQLite: how often the catalogue's change count is read, so a change another program made reaches the
    /// replies (1 s). PostgreSQL is told of changes as they happen.</summary>
    public TimeSpan CatalogueWatchInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How often expired logins and used or expired reset links are deleted.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>PostgreSQL: where the connection that listens for catalogue changes goes (a URL or connection string
    /// as <see cref="Database"/>). Null: the same database setting. Behind PgBouncer in transaction mode, which does not
    /// pass LISTEN on, the database server's own address.</summary>
    public string? ListenDatabase { get; init; }

    /// <summary>PostgreSQL: the most connections this instance's pool opens. A fleet of N instances needs
    /// N × (this + 1) connections of the database's max_connections (the one more listens for catalogue changes).</summary>
    public int DatabasePoolSize { get; init; } = 20;

    /// <summary>How long a request waits for a database connection (PostgreSQL: a free one in the pool or a new one to
    /// open; SQLite: its turn to write) before it answers 503 with Retry-After.</summary>
    public TimeSpan DatabaseWaitTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long one statement may run (SQLite: wait for a lock another process holds) before the request
    /// answers 503 with Retry-After.</summary>
    public TimeSpan DatabaseCommandTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The service's public base address ("https://learn.example.com/"): reset links in mails are built on it,
    /// never on a request's Host header. Null: the server's own listening address (right for the embedded default).
    /// Plain http:// only for a loopback host.</summary>
    public string? PublicUrl { get; init; }

    /// <summary>Keeps the port across starts: the port of the last start (DataDir/port) is taken again while it is
    /// free, else <see cref="Port"/> (0: a free one) and the file names the new one. Only with <see cref="Urls"/> unset.</summary>
    public bool StablePort { get; init; }

    /// <summary>The SMTP relay mail is sent through. Null: each mail is written as an .eml file into DataDir/mailbox
    /// (the demo mailbox) instead.</summary>
    public SmtpRelayOptions? Relay { get; init; }

    /// <summary>The sender's address and display name on every mail.</summary>
    public string MailFrom { get; init; } = "no-reply@localhost";

    public string MailFromName { get; init; } = "Brimwell";

    /// <summary>The wait after a mail's first failed attempt; each later failure doubles it, up to an hour.</summary>
    public TimeSpan MailRetryDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A mail not delivered this long after it was written is given up (with a log line).</summary>
    public TimeSpan MailGiveUpAfter { get; init; } = TimeSpan.FromDays(1);

    /// <summary>How often the sender looks for mail other instances wrote (mail written here is sent at once).</summary>
    public TimeSpan MailPollInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Recovery mails one member may be sent per hour; past it a request is answered as usual and sends nothing.</summary>
    public int RecoveryMailsPerHour { get; init; } = 3;

    /// <summary>The clock of the rate limits' windows and of the logins' idle time (tests step a manual one).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Receives one line per notable server event (never secrets or form fields). Null: silent.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Where the request lines go as their fields, formatted on the writer's own thread (the console program's
    /// log); other lines still go to <see cref="Log"/>. Null: request lines are formatted and given to Log.</summary>
    public LogWriter? RequestLogWriter { get; init; }
}
