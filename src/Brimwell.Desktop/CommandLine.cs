using System.Globalization;
using System.Net;

namespace Brimwell.Desktop;

/// <summary>What the command line asked for. Unset values stay null so the settings layer can fill them.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }
    public string? DataDir { get; init; }
    public Uri? Server { get; init; }
    public Uri? TestServer { get; init; }
    /// <summary>The 64-hex client secret, lower case. Never printed: <see cref="ToString"/> masks it.</summary>
    public string? ClientSecret { get; init; }
    public bool Dev { get; init; }
    public bool FullScreen { get; init; }
    public bool ShowHelp { get; init; }

    // The compiler-made ToString would print the secret into any log line that shows the options.
    private bool PrintMembers(System.Text.StringBuilder b)
    {
        b.Append(CultureInfo.InvariantCulture,
            $"Headless = {Headless}, ScriptPath = {ScriptPath}, DataDir = {DataDir}, Server = {Server}, TestServer = {TestServer}, ClientSecret = {(ClientSecret is null ? "" : "(set)")}, Dev = {Dev}, FullScreen = {FullScreen}, ShowHelp = {ShowHelp}");
        return true;
    }
}

/// <summary>Outcome of parsing: the options, or one line saying what is wrong.</summary>
public readonly record struct CommandLineResult(DesktopOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}

/// <summary>
/// Parses <c>brimwell [--headless] [--script FILE] [--data-dir DIR] [--server URL] [--test-server URL]
/// [--client-secret HEX] [--dev] [--fullscreen]</c>. Values may follow as the next argument or after '='.
/// </summary>
public static class CommandLine
{
    public const string Usage =
        "usage: brimwell [--headless] [--script FILE] [--data-dir DIR] [--server URL] [--test-server URL]\n" +
        "                [--client-secret HEX] [--dev] [--fullscreen]\n" +
        "  --headless         run without a window (needs --script)\n" +
        "  --script FILE      drive the app with a script, one command a line (with --headless)\n" +
        "  --data-dir DIR     folder for settings, downloads and logs\n" +
        "  --server URL       production content server (https, or http on loopback)\n" +
        "  --test-server URL  development content server (used with --dev)\n" +
        "  --client-secret HEX  64 hex digits shared with the content server\n" +
        "  --dev              use the development environment\n" +
        "  --fullscreen       start full screen";

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--headless" or "--dev" or "--fullscreen" or "--help" or "-h":
                    if (inline != null) return Fail($"{name} takes no value");
                    o = name switch
                    {
                        "--headless" => o with { Headless = true },
                        "--dev" => o with { Dev = true },
                        "--fullscreen" => o with { FullScreen = true },
                        _ => o with { ShowHelp = true },
                    };
                    break;
                case "--script":
                case "--data-dir":
                case "--server":
                case "--test-server":
                case "--client-secret":
                {
                    string? value = inline;
                    if (value is null)
                    {
                        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            return Fail($"{name} needs a value");
                        value = args[++i];
                    }
                    if (value.Length == 0) return Fail($"{name} needs a value");
                    var error = Apply(ref o, name, value);
                    if (error != null) return Fail(error);
                    break;
                }
                default:
                    return Fail($"unknown option '{arg}'");
            }
        }

        if (!o.ShowHelp && o.Headless && o.ScriptPath is null)
            return Fail("--headless needs --script FILE");
        if (!o.ShowHelp && !o.Headless && o.ScriptPath is not null)
            return Fail("--script runs with --headless");
        return new CommandLineResult(o, null);
    }

    private static string? Apply(ref DesktopOptions o, string name, string value)
    {
        switch (name)
        {
            case "--script": o = o with { ScriptPath = value }; return null;
            case "--data-dir": o = o with { DataDir = value }; return null;
            case "--server":
            {
                var error = ParseServer(name, value, out var uri);
                o = o with { Server = uri };
                return error;
            }
            case "--test-server":
            {
                var error = ParseServer(name, value, out var uri);
                o = o with { TestServer = uri };
                return error;
            }
            case "--client-secret":
                if (value.Length != 64 || !value.All(Uri.IsHexDigit))
                    return "--client-secret must be 64 hexadecimal digits";
                o = o with { ClientSecret = value.ToLowerInvariant() };
                return null;
            default:
                return $"unknown option '{name}'";
        }
    }

    /// <summary>HTTPS anywhere; plain HTTP only to this machine.</summary>
    private static string? ParseServer(string name, string value, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp)
            || string.IsNullOrEmpty(u.Host))
            return $"{name} must be an http(s) address, not '{value}'";
        if (u.Scheme == Uri.UriSchemeHttp && !IsLoopback(u))
            return $"{name}: plain http is allowed only to this machine (localhost, 127.0.0.1, ::1); use https";
        if (!string.IsNullOrEmpty(u.UserInfo))
            return $"{name} must not carry a user name or password";
        uri = u;
        return null;
    }

    private static bool IsLoopback(Uri u)
    {
        if (u.IsLoopback) return true;
        return IPAddress.TryParse(u.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    private static CommandLineResult Fail(string error) => new(null, error);
}
