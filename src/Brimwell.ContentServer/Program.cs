/*
 * Runs the content server as a console process, from its arguments to a clean stop. Arguments are
 * parsed into local variables, the environment then fills those still null, the mail settings are
 * checked as a group, and only then is the host started with a single options object. An argument
 * therefore wins over its environment variable. The process then sleeps until Ctrl+C or SIGTERM
 * cancels a shared token, and disposes the host. Exit codes are 2 for bad arguments, 1 for a
 * failed start, and 0 for help or a normal stop.
 */
using Brimwell.ContentServer;

// Console program. Secrets (the client secret, the media-signing key, a database password) are read from the
// environment or from files, never from a command line that other users can list. Faults are never reachable from here.
const string Usage = """
    usage: Brimwell.ContentServer --data DIR [--urls http://127.0.0.1:5080] [options]
      --database sqlite|URL      sqlite (default: DIR/content.db) or postgres://user@host:port/db without a password
      --database-file FILE       the database URL or connection string, password included (or BRIMWELL_DATABASE)
      --client-secret-file FILE  64 hex characters (or BRIMWELL_CLIENT_SECRET; default with SQLite: DIR/client-secret)
      --media-key-file FILE      64 hex characters signing members-only audio URLs (or BRIMWELL_MEDIA_KEY)
      --trust-proxy IP[,IP]      load balancers whose X-Forwarded-For names the client
      --client-secret HEX        kept for local runs; prefer the file or the environment
      --public-url URL           the service's public address, on which mailed reset links are built (default: --urls)
      --smtp-host HOST           the mail relay (without it, mail goes to .eml files in DIR/mailbox)
      --smtp-port N              default 587 (465 with --smtp-security tls)
      --smtp-security MODE       starttls (default), tls, or none (only for a relay on this machine)
      --smtp-user NAME           log in to the relay as NAME (or BRIMWELL_SMTP_USER)
      --smtp-password-file FILE  the relay password (or BRIMWELL_SMTP_PASSWORD)
      --mail-from ADDRESS        the sender's address (required with --smtp-host)
      --mail-from-name NAME      the sender's name
      --listen-database-file FILE  where the catalogue-change listener connects, when not --database (behind
                                 PgBouncer in transaction mode; or BRIMWELL_LISTEN_DATABASE)
      --db-pool-size N           PostgreSQL connections per instance (default 20)
      --db-wait-timeout S        seconds a request waits for a connection before answering 503 (default 3)
      --db-command-timeout S     seconds one statement may run before the request answers 503 (default 5)
    """;
// Null means "not given": the environment fallbacks and the relay checks further down depend on
// it, so a default filled in here would hide both.
string? urls = null, data = null, secret = null, database = null, mediaKey = null, publicUrl = null;
string? smtpHost = null, smtpUser = null, smtpPassword = null, mailFrom = null, mailFromName = null;
int? smtpPort = null;
var smtpSecurity = SmtpSecurity.StartTls;
string[] proxies = [];
string? listenDatabase = null;
// Read only for its default figures, so they are kept in ContentServerOptions alone; the host gets
// a different instance.
var defaults = new ContentServerOptions { DataDir = "" };
var poolSize = defaults.DatabasePoolSize;
var waitTimeout = defaults.DatabaseWaitTimeout;
var commandTimeout = defaults.DatabaseCommandTimeout;
// NumberStyles.None admits digits only, so "-5", "+5" and "1,000" fail, as do 0 and anything
// beyond int's range. The exception is caught below the parsing loop and becomes exit code 2.
int Positive(string name, string value) => int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
    ? n : throw new ArgumentException($"{name} needs a whole number above 0");
// Trimming keeps the newline an editor adds at the end of a file from becoming part of the secret.
string ReadSecretFile(string path) => File.ReadAllText(path).Trim();
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Advances the loop's own i, so the value is not parsed as an option on the next turn.
        // When no value follows, i has not moved and the message still names the option.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--urls": urls = Next(); break;
            case "--data": data = Next(); break;
            case "--client-secret": secret = Next(); break;
            case "--client-secret-file": secret = ReadSecretFile(Next()); break;
            case "--database":
                database = Next();
                if (DatabaseSetting.HasPassword(database))
                    throw new ArgumentException("--database must not carry a password (others can read a command line): use --database-file or BRIMWELL_DATABASE");
                break;
            case "--database-file": database = ReadSecretFile(Next()); break;
            case "--media-key-file": mediaKey = ReadSecretFile(Next()); break;
            case "--listen-database-file": listenDatabase = ReadSecretFile(Next()); break;
            // C# evaluates arguments from left to right, so args[i] is still the option's name
            // when it is read, before Next() moves i. For "--db-pool-size 0" the message thus
            // names --db-pool-size, not 0.
            case "--db-pool-size": poolSize = Positive(args[i], Next()); break;
            case "--db-wait-timeout": waitTimeout = TimeSpan.FromSeconds(Positive(args[i], Next())); break;
            case "--db-command-timeout": commandTimeout = TimeSpan.FromSeconds(Positive(args[i], Next())); break;
            case "--trust-proxy":
                proxies = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                foreach (var proxy in proxies)
                    if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new ArgumentException($"--trust-proxy: not an IP address: {proxy}");
                break;
            case "--public-url": publicUrl = Next(); break;
            case "--smtp-host": smtpHost = Next(); break;
            case "--smtp-port":
                // Only the form is checked here: 70000 passes, and the range 1 to 65535 is the
                // rule of SmtpRelayOptions.Check.
                smtpPort = int.TryParse(Next(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                    ? port : throw new ArgumentException("--smtp-port needs a number");
                break;
            case "--smtp-security":
                smtpSecurity = Next() switch
                {
                    "starttls" => SmtpSecurity.StartTls,
                    "tls" => SmtpSecurity.Tls,
                    "none" => SmtpSecurity.None,
                    var other => throw new ArgumentException($"--smtp-security: starttls, tls or none, not {other}"),
                };
                break;
            case "--smtp-user": smtpUser = Next(); break;
            // Only line ends are cut, unlike in ReadSecretFile, because a space at either end may
            // belong to the password.
            case "--smtp-password-file": smtpPassword = File.ReadAllText(Next()).TrimEnd('\r', '\n'); break;
            case "--mail-from": mailFrom = Next(); break;
            case "--mail-from-name": mailFromName = Next(); break;
            // Returns at once, so help works without --data; arguments after it are not looked at.
            case "-h" or "--help":
                Console.WriteLine(Usage);
                return 0;
            default:
                Console.Error.WriteLine($"unknown argument: {args[i]}");
                return 2;
        }
    }
}
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
{
    // Covers bad values and secret files that cannot be read; the user sees the message without a
    // stack trace.
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (data is null) { Console.Error.WriteLine("--data DIR is required"); return 2; }
database ??= Environment.GetEnvironmentVariable("BRIMWELL_DATABASE");
// A variable that is set but empty counts as unset, here and in the four lines that follow.
listenDatabase ??= Environment.GetEnvironmentVariable("BRIMWELL_LISTEN_DATABASE") is { Length: > 0 } ld ? ld : null;
secret ??= Environment.GetEnvironmentVariable("BRIMWELL_CLIENT_SECRET") is { Length: > 0 } s ? s : null;
mediaKey ??= Environment.GetEnvironmentVariable("BRIMWELL_MEDIA_KEY") is { Length: > 0 } k ? k : null;
smtpUser ??= Environment.GetEnvironmentVariable("BRIMWELL_SMTP_USER") is { Length: > 0 } u ? u : null;
smtpPassword ??= Environment.GetEnvironmentVariable("BRIMWELL_SMTP_PASSWORD") is { Length: > 0 } pw ? pw : null;
SmtpRelayOptions? relay = null;
if (smtpHost is not null)
{
    // Mail to members needs an address they can open and a sender they can answer: neither has a sensible default.
    if (publicUrl is null) { Console.Error.WriteLine("--smtp-host needs --public-url (the address the mailed links open)"); return 2; }
    if (mailFrom is null) { Console.Error.WriteLine("--smtp-host needs --mail-from"); return 2; }
    // An explicit port wins; otherwise the security mode picks it: tls gives 465, starttls and
    // none give 587.
    relay = new SmtpRelayOptions
    {
        Host = smtpHost,
        Port = smtpPort ?? (smtpSecurity == SmtpSecurity.Tls ? 465 : 587),
        Security = smtpSecurity,
        User = smtpUser,
        Password = smtpPassword,
    };
}
else if (smtpPort is not null || smtpUser is not null || smtpPassword is not null)
{
    // Values from the environment count too: BRIMWELL_SMTP_USER set without --smtp-host also ends
    // here.
    Console.Error.WriteLine("the relay settings need --smtp-host");
    return 2;
}

// Declared before the host so that it is disposed after it, and lines logged during shutdown still
// have a writer.
using var log = new LogWriter(Console.OpenStandardError());
ContentServerHost host;
try
{
    // Log and RequestLogWriter share one writer, so both kinds of line end in the same stream.
    host = await ContentServerHost.StartAsync(new ContentServerOptions
    {
        DataDir = data,
        Urls = urls ?? "http://127.0.0.1:5080",
        Database = database,
        ClientSecret = secret,
        MediaKey = mediaKey,
        TrustedProxies = proxies,
        PublicUrl = publicUrl,
        Relay = relay,
        MailFrom = mailFrom ?? "no-reply@localhost",
        MailFromName = mailFromName ?? "Brimwell",
        ListenDatabase = listenDatabase,
        DatabasePoolSize = poolSize,
        DatabaseWaitTimeout = waitTimeout,
        DatabaseCommandTimeout = commandTimeout,
        RateLimits = new RateLimitOptions(),
        LogRequests = true,
        Log = log.Write,
        RequestLogWriter = log,
    });
}
catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or System.Data.Common.DbException or TimeoutException)
{
    // Expected start failures end with one line and code 1; other exception types are left
    // unhandled.
    Console.Error.WriteLine($"cannot start: {e.Message}");
    return 1;
}

if (host.ClientSecretPath != null) Console.WriteLine($"client secret file: {host.ClientSecretPath}");
if (host.MailboxDir != null) Console.WriteLine($"no mail relay: mail is written to {host.MailboxDir}");
Console.WriteLine($"content server listening on {host.BaseAddress}");

using var stop = new CancellationTokenSource();
// Without e.Cancel the runtime would end the process at once, and the host would not be disposed.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
// The registration is held in a variable because disposing it removes the handler; it has to last
// as long as the wait below.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
// Cancellation is the normal way out of this endless wait, so its exception is swallowed.
try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
// Awaited before returning, while the log is still open; the using variables are disposed only
// afterwards, in reverse order.
await host.DisposeAsync();
return 0;
