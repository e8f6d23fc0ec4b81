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

/// <summary>A running content server: Kestrel on loopback with the SQLite catalogue. Host it in-process
/// (the app's embedded default, tests on port 0) or through the console program.</summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ContentStore _store;

    /// <summary>Base address of the server, ending in "/" (for example "http://127.0.0.1:41234/").</summary>
    public string BaseAddress { get; }

    /// <summary>The client secret every request must carry as "client_secret".</summary>
    public string ClientSecret { get; }

    /// <summary>Where the secret is kept when the server made it (DataDir/client-secret); null when it was given.</summary>
    public string? ClientSecretPath { get; }

    /// <summary>The fault switches, or null when faults were not enabled by the host option.</summary>
    public FaultSwitches? Faults { get; }

    public string DataDir { get; }

    /// <summary>True when this start created and seeded the database.</summary>
    public bool Seeded { get; }

    private ContentServerHost(WebApplication app, ContentStore store, string baseAddress, string secret, string? secretPath, FaultSwitches? faults, string dataDir, bool seeded)
    {
        _app = app; _store = store; BaseAddress = baseAddress; ClientSecret = secret; ClientSecretPath = secretPath; Faults = faults; DataDir = dataDir; Seeded = seeded;
    }

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var url = options.Urls ?? $"http://127.0.0.1:{options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        CheckLoopback(url);

        var dataDir = Path.GetFullPath(options.DataDir);
        if (!Directory.Exists(dataDir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDir);
            else Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var (secret, secretPath) = ResolveSecret(options.ClientSecret, dataDir);

        var seedPath = options.SeedSettingsPath ?? Path.Combine(AppContext.BaseDirectory, "demo-seed-settings.json");
        var store = new ContentStore(Path.Combine(dataDir, "content.db"));
        var seeded = await Task.Run(() => store.Initialise(() => SeedSettings.Load(seedPath), options.PasswordHashIterations),
            cancellationToken).ConfigureAwait(false);

        var faults = options.Faults ?? (options.EnableFaults ? new FaultSwitches() : null);
        var mediaDir = Path.Combine(AppContext.BaseDirectory, "SeedMedia");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrel(k => { k.AddServerHeader = false; k.Limits.MaxRequestBodySize = 64 * 1024; });
        builder.WebHost.UseUrls(url);
        var app = builder.Build();

        var api = new ContentApi(store, secret, options, new ArtRenderer(Path.Combine(dataDir, "art"), store), mediaDir, faults);
        api.Map(app);

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        address = address.Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/";
        options.Log?.Invoke($"content server started at {address}{(seeded ? " (seeded a new catalogue)" : "")}");
        return new ContentServerHost(app, store, address, secret, secretPath, faults, dataDir, seeded);
    }

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    /// <summary>Completes when the host is asked to stop.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync().ConfigureAwait(false); } catch (ObjectDisposedException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
        _store.ReleasePool();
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
            var text = File.ReadAllText(path, Encoding.ASCII).Trim();
            if (!Secrets.IsHexSecret(text)) throw new InvalidDataException($"{path} does not hold 64 hexadecimal characters");
            return (text.ToLowerInvariant(), path);
        }
        var secret = Secrets.NewToken();
        var tmp = path + ".tmp";
        // A leftover temporary file would keep its own, perhaps wider, mode: the new one is created afresh.
        File.Delete(tmp);
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, fileOptions))
        using (var w = new StreamWriter(fs, Encoding.ASCII))
            w.Write(secret + "\n");
        File.Move(tmp, path, overwrite: true);
        return (secret, path);
    }

    /// <summary>The host must not take over the process's Ctrl+C or SIGTERM: the app or console program decides.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
