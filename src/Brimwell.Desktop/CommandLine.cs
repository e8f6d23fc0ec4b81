using System.Globalization;
using Brimwell.Platform.Settings;
using Settings = Brimwell.Platform.Settings.CommandLine;

namespace Brimwell.Desktop;

/// <summary>What the command line asked for. Unset values stay null so the settings layer can fill them.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }
    public string? DataDir { get; init; }
    public Uri? Server { get; init; }
    public Uri? TestServer { get; init; }
    /// <summary>The 64-hex client secret. Never printed: <see cref="ToString"/> masks it.</summary>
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
/// [--client-secret HEX] [--dev] [--fullscreen]</c> and the other settings' options (--reduce-motion, --font, …). Values may follow as the next argument or after '='.
/// </summary>
public static class CommandLine
{
    public const string Usage =
        "usage: brimwell [--headless] [--script FILE] [--data-dir DIR] [--server URL] [--test-server URL]\n" +
        "                [--client-secret HEX] [--reduce-motion on|off] [--dev] [--fullscreen] [--version]\n" +
        "  --headless         run without a window (needs --script)\n" +
        "  --script FILE      drive the app with a script, one command a line (headless, or in the window)\n" +
        "  --data-dir DIR     folder for settings, downloads and logs\n" +
        "  --server URL       production content server (https, or http on loopback), ending in /\n" +
        "  --test-server URL  development content server, the one used with --dev\n" +
        "  --client-secret HEX  64 lowercase hex digits shared with the content server\n" +
        "  --reduce-motion on|off  keep motion to what is needed (on), or move whatever the desktop says (off)\n" +
        "  --service-url URL, --publisher-url URL, --product-name TEXT, --font FILE  the other settings\n" +
        "  --dev              use the development environment\n" +
        "  --fullscreen       start full screen\n" +
        "  --version          print the version and end";

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        foreach (var (name, value, inline) in Settings.Read(args))
        {
            if (Settings.Flags.Contains(name))
            {
                if (inline) return Fail($"{name} takes no value");
                o = name switch
                {
                    "--headless" => o with { Headless = true },
                    "--dev" => o with { Dev = true },
                    "--fullscreen" => o with { FullScreen = true },
                    _ => o with { ShowHelp = true },
                };
                continue;
            }
            // Every setting may also be given as an option; the settings layer reads it from the arguments.
            if (name is not ("--script" or "--data-dir") && AppSettings.SettingOf(name) is null)
                return Fail($"unknown option '{name}'");
            if (string.IsNullOrEmpty(value)) return Fail($"{name} needs a value");
            // A setting is checked by the settings' own rule, so the message is the one a bad settings.json or variable gets.
            if (AppSettings.SettingOf(name) is { } setting && AppSettings.Check(setting, value.Trim(), name) is { } error) return Fail(error);
            o = name switch
            {
                "--script" => o with { ScriptPath = value },
                "--data-dir" => o with { DataDir = value },
                "--server" => o with { Server = new Uri(value.Trim()) },
                "--test-server" => o with { TestServer = new Uri(value.Trim()) },
                "--client-secret" => o with { ClientSecret = value.Trim() },
                _ => o,
            };
        }

        if (!o.ShowHelp && o.Headless && o.ScriptPath is null)
            return Fail("--headless needs --script FILE");
        return new CommandLineResult(o, null);
    }

    private static CommandLineResult Fail(string error) => new(null, error);
}
