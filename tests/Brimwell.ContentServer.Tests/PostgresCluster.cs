using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Brimwell.ContentServer.Tests;

/// <summary>A private, throwaway PostgreSQL cluster: initdb and pg_ctl on a temporary folder and a free loopback port,
/// password login only, run as the "postgres" user when this process is root (the server refuses root). One per
/// process, started on first use and stopped when the process exits. A missing installation is an error, never a skip.</summary>
public sealed class PostgresCluster
{
    private const string Superuser = "brimwell";

    private static readonly Lazy<Task<PostgresCluster>> SharedCluster = new(() => StartAsync(durable: false));

    private readonly string _bin;
    private readonly string _root;
    private readonly string? _runAs;
    private readonly string _password;

    public int Port { get; }

    private PostgresCluster(string bin, string root, string? runAs, string password, int port)
    {
        _bin = bin; _root = root; _runAs = runAs; _password = password; Port = port;
    }

    /// <summary>The cluster the tests of this process share.</summary>
    public static Task<PostgresCluster> Shared => SharedCluster.Value;

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = Superuser,
        Password = _password,
        Database = database,
        MaxPoolSize = 200,
        Timeout = 30,
        CommandTimeout = 60,
    }.ConnectionString;

    /// <summary>A new, empty database of its own (name from a fresh GUID); returns its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        var name = "b_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using (var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", connection)) await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        if (!System.Text.RegularExpressions.Regex.IsMatch(name, "^b_[0-9a-f]{32}$")) throw new ArgumentException("not a test database: " + name);
        NpgsqlConnection.ClearPool(new NpgsqlConnection(connectionString));
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The newest installed server's programs: BRIMWELL_PG_BIN, else Debian's /usr/lib/postgresql/N/bin.</summary>
    public static string FindBin()
    {
        if (Environment.GetEnvironmentVariable("BRIMWELL_PG_BIN") is { Length: > 0 } given && File.Exists(Path.Combine(given, "initdb"))) return given;
        var candidates = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                .Where(c => File.Exists(Path.Combine(c.Dir, "initdb")) && File.Exists(Path.Combine(c.Dir, "pg_ctl")))
                .OrderByDescending(c => c.Version).Select(c => c.Dir).ToList()
            : [];
        return candidates.FirstOrDefault() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin): ./scripts/deps.sh installs Debian's postgresql, " +
            "or set BRIMWELL_PG_BIN to the folder holding initdb and pg_ctl");
    }

    /// <summary>Starts a new cluster. <paramref name="durable"/>: keep PostgreSQL's own durability settings (benchmarks);
    /// otherwise fsync and synchronous commit are off, as befits data thrown away after the run.
    /// <paramref name="maxConnections"/>: the server's max_connections (PostgreSQL's own default is 100).</summary>
    public static async Task<PostgresCluster> StartAsync(bool durable, int maxConnections = 400)
    {
        var bin = FindBin();
        var runAs = Environment.UserName == "root" || IsRoot() ? "postgres" : null;
        var root = Directory.CreateTempSubdirectory("brimwell-pg-").FullName;
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        var pwfile = Path.Combine(root, "pwfile");
        await File.WriteAllTextAsync(pwfile, password + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(pwfile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (runAs != null) await RunAsync("chown", ["-R", runAs + ":", root]);

        var data = Path.Combine(root, "data");
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", data, "-U", Superuser, "--auth=scram-sha-256", "--pwfile=" + pwfile, "-E", "UTF8", "--locale=C", "--no-sync"], runAs);
        File.Delete(pwfile);

        var settings = new List<string> { "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=" + maxConnections.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c", "unix_socket_directories=" + root };
        if (!durable) settings.AddRange(["-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off"]);
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            try
            {
                await RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60",
                    "-o", string.Join(' ', settings.Append("-p").Append(port.ToString(System.Globalization.CultureInfo.InvariantCulture))), "start"], runAs);
                var cluster = new PostgresCluster(bin, root, runAs, password, port);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
                cluster.WatchOwner();
                return cluster;
            }
            catch (InvalidOperationException) when (attempt < 3) { /* the port was taken meanwhile: another one */ }
        }
    }

    /// <summary>Stops the server at once (its folder goes with the watcher).</summary>
    public void Stop()
    {
        try { RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_root, "data"), "-m", "immediate", "-w", "stop"], _runAs).GetAwaiter().GetResult(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>A small shell of its own session waits for this process to end, however it ends (a test host
    /// killed by its runner never runs its exit handlers), then stops the server and deletes the folder.</summary>
    private void WatchOwner()
    {
        const string Script = """
            exec >/dev/null 2>&1 </dev/null
            while kill -0 "$1" 2>/dev/null; do sleep 1; done
            if [ -n "$5" ]; then runuser -u "$5" -- "$2" -D "$3" -m immediate -w stop; else "$2" -D "$3" -m immediate -w stop; fi
            rm -rf -- "$4"
            """;
        var psi = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { "sh", "-c", Script, "watch", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     Path.Combine(_bin, "pg_ctl"), Path.Combine(_root, "data"), _root, _runAs ?? "" })
            psi.ArgumentList.Add(a);
        using var watcher = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the cluster's watcher");
        watcher.StandardInput.Close();
    }

    private static bool IsRoot()
    {
        try { return File.ReadAllText("/proc/self/status").Split('\n').FirstOrDefault(l => l.StartsWith("Uid:"))?.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0"; }
        catch (IOException) { return false; }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, string[] args, string? runAs = null)
    {
        var psi = runAs is null ? new ProcessStartInfo(program) : new ProcessStartInfo("runuser");
        if (runAs != null) foreach (var a in new[] { "-u", runAs, "--", program }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await errors}{await output}");
    }
}
