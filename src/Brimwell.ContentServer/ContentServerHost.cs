using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brimwell.ContentServer;

/// <summary>A running content server: Kestrel on loopback over SQLite (the embedded default) or PostgreSQL (a fleet of
/// identical instances). Host it in-process (the app's embedded default, tests on port 0) or through the console program.</summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private const UnixFileMode OwnerOnlyDir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly WebApplication _app;
    private readonly ServerContext _server;
    private readonly IContentStore _store;
    private readonly PasswordHasher _hasher;
    private readonly MailSender _mail;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _sweeper;
    private readonly Task _catalogueWatch;

    /// <summary>Base address of the server, ending in "/" (for example "http://127.0.0.1:41234/").</summary>
    public string BaseAddress { get; }

    /// <summary>The client secret every request must carry as "client_secret".</summary>
    public string ClientSecret { get; }

    /// <summary>Where the secret is kept when the server made it (DataDir/client-secret); null when it was given.</summary>
    public string? ClientSecretPath { get; }

    /// <summary>The fault switches, or null when faults were not enabled by the host option.</summary>
    public FaultSwitches? Faults { get; }

    /// <summary>
    /// Absolute path, resolved by StartAsync from the option, so a later change of working
    /// directory does not affect it.
    /// </summary>
    public string DataDir { get; }

    /// <summary>The base address mailed links are built on (ending in "/").</summary>
    public string PublicUrl { get; private init; } = "";

    /// <summary>The demo mailbox (DataDir/mailbox) the mail goes into when no relay is configured; null with a relay.</summary>
    public string? MailboxDir { get; private init; }

    /// <summary>True when this start created and seeded the database.</summary>
    public bool Seeded { get; }

    /// <summary>"sqlite" or "postgres".</summary>
    public string Engine => _store.Engine;

    internal IContentStore Store => _store;

    internal ServerContext Server => _server;

    private ContentServerHost(WebApplication app, ServerContext server, string baseAddress, string secret, string? secretPath,
        FaultSwitches? faults, string dataDir, bool seeded, ContentServerOptions options)
    {
        _app = app; _server = server; _store = server.Store; _hasher = server.Hasher; _mail = server.Mail; BaseAddress = baseAddress; ClientSecret = secret; ClientSecretPath = secretPath; Faults = faults;
        DataDir = dataDir; Seeded = seeded;
        _sweeper = SweepAsync(options, _stopping.Token);
        _catalogueWatch = Task.Run(() => _store.WatchCatalogueAsync(server.Cache.Invalidate, server.Cache.SetLive, _stopping.Token));
    }

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var url = options.Urls ?? $"http://127.0.0.1:{options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        CheckLoopback(url);
        var sqlite = DatabaseSetting.IsSqlite(options.Database);
        if (!sqlite && options.ClientSecret is null)
            throw new ArgumentException("with PostgreSQL the client secret must be given as a setting, so that every instance checks the same one");
        var mediaKey = options.MediaKey is null ? null
            : Secrets.IsHexSecret(options.MediaKey) ? Convert.FromHexString(options.MediaKey)
            : throw new ArgumentException("the media-signing key must be 64 hexadecimal characters");
        options.Relay?.Check();
        var publicUrl = options.PublicUrl is null ? null : CheckPublicUrl(options.PublicUrl);

        var dataDir = Path.GetFullPath(options.DataDir);
        // The folder holds the database and the client secret: owner-only, also when it was there before.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDir);
        else
        {
            Directory.CreateDirectory(dataDir, OwnerOnlyDir);
            if (File.GetUnixFileMode(dataDir) != OwnerOnlyDir) File.SetUnixFileMode(dataDir, OwnerOnlyDir);
        }

        var (secret, secretPath) = ResolveSecret(options.ClientSecret, dataDir);

        var seedPath = options.SeedSettingsPath ?? Path.Combine(AppContext.BaseDirectory, "demo-seed-settings.json");
        IContentStore store = sqlite
            ? new SqliteContentStore(Path.Combine(dataDir, "content.db"), options.DatabaseCommandTimeout, options.DatabaseWaitTimeout, options.CatalogueWatchInterval)
            : new PostgresContentStore(DatabaseSetting.ToConnectionString(options.Database!), options.DatabasePoolSize,
                options.DatabaseWaitTimeout, options.DatabaseCommandTimeout,
                options.ListenDatabase is { } listen ? DatabaseSetting.ToConnectionString(listen) : null);
        var hasher = new PasswordHasher(options.HashingThreads, options.HashingQueueLength);
        MailSender? mail = null;
        try
        {
            var seeded = await Task.Run(() => store.InitialiseAsync(() => SeedSettings.Load(seedPath), options.PasswordHashIterations, mediaKey, cancellationToken),
                cancellationToken).ConfigureAwait(false);

            var faults = options.Faults ?? (options.EnableFaults ? new FaultSwitches() : null);
            var mediaDir = Path.Combine(AppContext.BaseDirectory, "SeedMedia");

            IMailTransport transport = options.Relay is { } relay ? new SmtpMailTransport(relay) : new MailboxTransport(Path.Combine(dataDir, "mailbox"));
            mail = new MailSender(store, transport, options);
            var publicBase = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var metrics = new ServerMetrics();
            metrics.AddGauge("brimwell_db_connections_in_use", "Database connections held for requests now.", () => store.ConnectionsInUse);
            metrics.AddGauge("brimwell_db_connections_waiting", "Requests waiting for a database connection.", () => store.ConnectionsWaiting);
            metrics.AddGauge("brimwell_db_pool_size", "The most connections the pool opens (0: no limit of its own).", () => store.PoolSize);
            metrics.AddGauge("brimwell_password_hash_queue_length", "Password checks waiting for a hashing thread.", () => hasher.Queued);
            // One instance over a file counts in the process; a fleet over PostgreSQL counts in the database.
            IRateCounter counter = sqlite ? new LocalRateCounter(options.Clock) : new DatabaseRateCounter(store, options.Clock);
            var server = new ServerContext(store, secret, options, new ArtRenderer(Path.Combine(dataDir, "art"), store), mediaDir, hasher, mail, publicBase.Task,
                counter, metrics, new CatalogueCache());

            WebApplication Build(string at)
            {
                var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
                builder.Logging.ClearProviders();
                builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
                // The slim builder's Kestrel serves plain HTTP; only an https address needs its TLS and QUIC parts.
                Action<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions> kestrel = k => { k.AddServerHeader = false; k.Limits.MaxRequestBodySize = 64 * 1024; };
                if (at.Contains("https:", StringComparison.OrdinalIgnoreCase)) builder.WebHost.UseKestrel(kestrel);
                else builder.WebHost.ConfigureKestrel(kestrel);
                builder.WebHost.UseUrls(at);
                var built = builder.Build();
                ContentApi.Map(built, server, faults);
                return built;
            }

            var portFile = Path.Combine(dataDir, "port");
            var kept = options.StablePort && options.Urls is null ? ReadPort(portFile) : null;
            var app = Build(kept is { } p ? LoopbackUrl(p) : url);
            try { await app.StartAsync(cancellationToken).ConfigureAwait(false); }
            catch (IOException) when (kept is not null)
            {
                // The port of the last run is taken now: another one, and the file names it from now on.
                await app.DisposeAsync().ConfigureAwait(false);
                app = Build(url);
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
            }
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            address = address.Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/";
            if (options.StablePort && options.Urls is null) WritePort(portFile, new Uri(address).Port, kept);
            publicBase.SetResult(publicUrl ?? address);
            mail.Start();
            options.Log?.Invoke(RequestLog.Line("started", null, ("address", address), ("public_url", publicUrl ?? address),
                ("mail", options.Relay?.ToString() ?? "mailbox"), ("database", DatabaseSetting.Describe(options.Database)), ("seeded", seeded ? "yes" : "no")));
            return new ContentServerHost(app, server, address, secret, secretPath, faults, dataDir, seeded, options)
            {
                PublicUrl = publicUrl ?? address,
                MailboxDir = transport is MailboxTransport box ? box.Folder : null,
            };
        }
        catch
        {
            if (mail is not null) await mail.DisposeAsync().ConfigureAwait(false);
            hasher.Dispose();
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Deletes logins past their idle time and reset links used or expired: at start, then every interval.</summary>
    private async Task SweepAsync(ContentServerOptions options, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(options.SweepInterval);
        do
        {
            try
            {
                var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                var since = options.Clock.GetUtcNow().ToUnixTimeSeconds() - (long)options.SessionIdleTimeout.TotalSeconds;
                var (sessions, resets, mails) = await _store.WriteAsync(async db => (
                    await db.ExecAsync("DELETE FROM sessions WHERE revoked_at IS NOT NULL OR last_seen_at <= @s", ("@s", since)).ConfigureAwait(false),
                    await db.ExecAsync("DELETE FROM password_resets WHERE used_at IS NOT NULL OR expires_at < @n", ("@n", now)).ConfigureAwait(false),
                    // Delivered or given-up mail is kept a week as a record (and for the per-member hourly count).
                    await db.ExecAsync("DELETE FROM outbox WHERE (sent_at IS NOT NULL OR given_up_at IS NOT NULL) AND created_at < @w",
                        ("@w", now - (long)TimeSpan.FromDays(7).TotalSeconds)).ConfigureAwait(false)),
                    stop).ConfigureAwait(false);
                var windows = await _server.RateCounter.SweepAsync(stop).ConfigureAwait(false);
                if (sessions + resets + mails + windows > 0)
                    options.Log?.Invoke(RequestLog.Line("swept", null, ("sessions", sessions), ("reset_links", resets), ("mails", mails), ("rate_windows", windows)));
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
            {
                options.Log?.Invoke(RequestLog.Line("sweep_failed", null, ("error", e.GetType().Name)));
            }
        }
        while (await WaitTick(timer, stop).ConfigureAwait(false));
    }

    /// <summary>
    /// Turns cancellation into false, so the loop ends normally and awaiting the sweeper does not
    /// throw. Ticks missed during a long sweep are merged into one.
    /// </summary>
    private static async Task<bool> WaitTick(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop).ConfigureAwait(false); }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>
    /// Stops only the web application; the sweep and the store go on until DisposeAsync.
    /// </summary>
    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    /// <summary>Completes when the host is asked to stop.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync().ConfigureAwait(false); } catch (ObjectDisposedException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _sweeper.ConfigureAwait(false);
        await _catalogueWatch.ConfigureAwait(false);
        await _mail.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
        _hasher.Dispose();
        await _store.DisposeAsync().ConfigureAwait(false); // this store's pool only: other servers in the process keep theirs
    }

    private static void CheckLoopback(string url)
    {
        foreach (var one in url.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(one, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException($"only http:// loopback addresses are supported: {one}");
            var host = uri.Host.Trim('[', ']');
            var loopback = host == "localhost" || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
            // Plain HTTP carries passwords and login keys: never offer it beyond this machine.
            if (!loopback) throw new ArgumentException($"plain HTTP is served on loopback only: {one}");
        }
    }

    private static string LoopbackUrl(int port) => $"http://127.0.0.1:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>An absolute http(s) address without query or fragment, ending in "/"; plain http only for a loopback host.</summary>
    internal static string CheckPublicUrl(string given)
    {
        if (!Uri.TryCreate(given.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new ArgumentException($"the public address must be an http(s) address without query: {given}");
        var host = uri.Host.Trim('[', ']');
        var loopback = host == "localhost" || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
        // Reset links carry a live token: in clear only on this machine.
        if (uri.Scheme == Uri.UriSchemeHttp && !loopback) throw new ArgumentException($"the public address must use https: {given}");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/";
    }

    private static int? ReadPort(string path)
    {
        try
        {
            return int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                   && port is > 0 and < 65536 ? port : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void WritePort(string path, int port, int? kept)
    {
        if (kept == port) return;
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// A given secret wins and is not written to disk; next comes the stored file, and last a new
    /// secret. Both given and stored values are lowered to one letter case.
    /// </summary>
    private static (string Secret, string? Path) ResolveSecret(string? given, string dataDir)
    {
        if (given != null)
        {
            if (!Secrets.IsHexSecret(given)) throw new ArgumentException("the client secret must be 64 hexadecimal characters");
            return (given.ToLowerInvariant(), null);
        }
        var path = Path.Combine(dataDir, "client-secret");
        if (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != (UnixFileMode.UserRead | UnixFileMode.UserWrite))
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var text = File.ReadAllText(path, Encoding.ASCII).Trim();
            // A damaged file stops the start instead of being replaced, since a new secret would
            // lock out clients holding the old one.
            if (!Secrets.IsHexSecret(text)) throw new InvalidDataException($"{path} does not hold 64 hexadecimal characters");
            return (text.ToLowerInvariant(), path);
        }
        var secret = Secrets.NewToken();
        var tmp = path + ".tmp";
        // A leftover temporary file would keep its own, perhaps wider, mode: the new one is created afresh.
        File.Delete(tmp);
        // CreateNew fails if the file exists, and the Unix mode is set at creation, so the secret
        // is not readable by others even briefly. That mode may not be set on Windows, hence the
        // check.
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, fileOptions))
        using (var w = new StreamWriter(fs, Encoding.ASCII))
            w.Write(secret + "\n");
        // The writer is closed by now, so the rename puts a complete file in place. A crash before
        // it leaves only the temporary file, not a half-written secret that the next start would
        // reject.
        File.Move(tmp, path, overwrite: true);
        return (secret, path);
    }

    /// <summary>The host must not take over the process's Ctrl+C or SIGTERM: the app or console program decides.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        /// <summary>
        /// Both tasks are already complete, so starting and stopping do not wait on any signal.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
