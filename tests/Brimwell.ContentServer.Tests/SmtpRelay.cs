using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using MimeKit;

namespace Brimwell.ContentServer.Tests;

/// <summary>A real SMTP server (Debian's aiosmtpd, through smtp_relay.py) on a loopback port, saving each accepted
/// mail as a file. It can be stopped and started again on the same port, and told to refuse mail for a while.</summary>
public sealed class SmtpRelay : IAsyncDisposable
{
    // Debian's interpreter, where python3-aiosmtpd installs (another python3 on the PATH may lack it).
    private const string Python = "/usr/bin/python3";

    private readonly string? _user;
    private readonly string? _password;
    private Process? _process;

    public int Port { get; }
    public string Folder { get; }

    private SmtpRelay(int port, string folder, string? user, string? password)
    {
        Port = port; Folder = folder; _user = user; _password = password;
    }

    public static async Task<SmtpRelay> StartAsync(string? user = null, string? password = null)
    {
        var relay = new SmtpRelay(FreePort(), Directory.CreateTempSubdirectory("brimwell-relay-").FullName, user, password);
        await relay.StartAgainAsync();
        return relay;
    }

    public SmtpRelayOptions Options(SmtpSecurity security = SmtpSecurity.None) =>
        new() { Host = "127.0.0.1", Port = Port, Security = security, User = _user, Password = _password, Timeout = TimeSpan.FromSeconds(10) };

    public async Task StartAgainAsync()
    {
        if (!File.Exists(Python)) throw new InvalidOperationException($"{Python} is missing: ./scripts/deps.sh installs python3-aiosmtpd");
        var psi = new ProcessStartInfo(Python) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "smtp_relay.py"), Port.ToString(System.Globalization.CultureInfo.InvariantCulture), Folder })
            psi.ArgumentList.Add(a);
        if (_user != null) { psi.Environment["BRIMWELL_RELAY_USER"] = _user; psi.Environment["BRIMWELL_RELAY_PASSWORD"] = _password; }
        var process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the SMTP relay");
        var errors = process.StandardError.ReadToEndAsync();
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (line != "ready")
        {
            await process.WaitForExitAsync();
            throw new InvalidOperationException("the SMTP relay did not start (./scripts/deps.sh installs python3-aiosmtpd): " + await errors);
        }
        _process = process;
    }

    /// <summary>Stops listening (the port stays this relay's for <see cref="StartAgainAsync"/>).</summary>
    public async Task StopAsync()
    {
        if (_process is not { } process) return;
        _process = null;
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
    }

    public bool Refusing
    {
        set
        {
            var flag = Path.Combine(Folder, "refuse");
            if (value) File.WriteAllText(flag, "");
            else File.Delete(flag);
        }
    }

    /// <summary>Every mail accepted so far.</summary>
    public List<MimeMessage> Messages() =>
        [.. Directory.GetFiles(Folder, "*.eml").Select(f => MimeMessage.Load(f))];

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>Reading what the server mailed: the reset link in a mail, the demo mailbox's files.</summary>
public static class Mails
{
    public static string Link(MimeMessage message)
    {
        var match = System.Text.RegularExpressions.Regex.Match(message.TextBody ?? "", @"https?://\S+/account/reset\?token=[0-9a-f]{64}");
        Assert.True(match.Success, "no reset link in: " + message.TextBody);
        return match.Value;
    }

    public static string Token(string link) => link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..];

    public static List<MimeMessage> InMailbox(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "*.eml").Order(StringComparer.Ordinal).Select(f => MimeMessage.Load(f))] : [];

    public static List<MimeMessage> To(IEnumerable<MimeMessage> messages, string address) =>
        [.. messages.Where(m => m.To.Mailboxes.Any(b => string.Equals(b.Address, address, StringComparison.OrdinalIgnoreCase)))];

    /// <summary>Waits (up to a minute, so a loaded machine is no failure) until the condition holds.</summary>
    public static async Task Until(Func<bool> condition, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail("waited 60 s for: " + what());
            await Task.Delay(50);
        }
    }
}
