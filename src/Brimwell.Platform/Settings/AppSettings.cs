using System.Text.Json.Nodes;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;

namespace Brimwell.Platform.Settings;

/// <summary>A setting that stops the app at start-up; the message says which one and why.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The deployment settings: from settings.json in the data folder, then BRIMWELL_* environment
/// variables, then the command line; later sources win. Empty values count as not given.
/// </summary>
public sealed record AppSettings
{
    private static readonly System.Buffers.SearchValues<char> LowerHex = System.Buffers.SearchValues.Create("0123456789abcdef");

    public const string FileName = "settings.json";

    /// <summary>Production base address (HTTPS, or plain HTTP to loopback), ending in "/".</summary>
    public string Server { get; init; } = "";

    /// <summary>Test base address, same rules as <see cref="Server"/>.</summary>
    public string TestServer { get; init; } = "";

    /// <summary>64 lowercase hexadecimal characters, or empty when not configured.</summary>
    public string ClientSecret { get; init; } = "";

    /// <summary>Default customer-service web address.</summary>
    public string ServiceUrl { get; init; } = "";

    /// <summary>Default publisher web address.</summary>
    public string PublisherUrl { get; init; } = "";

    public string ProductName { get; init; } = "";

    /// <summary>Path of a font file that overrides the system font.</summary>
    public string Font { get; init; } = "";

    /// <summary>"on" keeps motion to what is needed (no moving ticker, instant transitions), "off" keeps it whatever the desktop says; empty follows the desktop.</summary>
    public string ReduceMotion { get; init; } = "";

    /// <summary><see cref="ReduceMotion"/> as a choice, or null to follow the desktop.</summary>
    public bool? ReducesMotion => ReduceMotion switch { "on" => true, "off" => false, _ => null };

    /// <summary>Where each value came from, by setting name ("settings.json", "BRIMWELL_SERVER", "--server").</summary>
    public IReadOnlyDictionary<string, string> Sources { get; init; } = new Dictionary<string, string>();

    // settings.json member, environment variable, command-line option.
    private static readonly (string Json, string Env, string Cli)[] Names =
    [
        ("server", "BRIMWELL_SERVER", "server"),
        ("testServer", "BRIMWELL_TEST_SERVER", "test-server"),
        ("clientSecret", "BRIMWELL_CLIENT_SECRET", "client-secret"),
        ("serviceUrl", "BRIMWELL_SERVICE_URL", "service-url"),
        ("publisherUrl", "BRIMWELL_PUBLISHER_URL", "publisher-url"),
        ("productName", "BRIMWELL_PRODUCT_NAME", "product-name"),
        ("font", "BRIMWELL_FONT", "font"),
        ("reduceMotion", "BRIMWELL_REDUCE_MOTION", "reduce-motion"),
    ];

    /// <summary>Loads and checks the settings; throws <see cref="SettingsException"/> with a clear message when one is malformed.</summary>
    public static AppSettings Load(string dataFolder, IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, string>();
        var sources = new Dictionary<string, string>();

        string file = Path.Combine(dataFolder, FileName);
        if (File.Exists(file))
        {
            string? text = Files.TryReadAllText(file) ?? throw new SettingsException($"{file} cannot be read");
            if (TolerantJson.ParseNode(text) is not JsonObject json)
                throw new SettingsException($"{file} does not hold a JSON object");
            foreach (var (key, _, _) in Names)
                if (json.Has(key) && json.GetText(key) is { Length: > 0 } v)
                {
                    values[key] = v.Trim();
                    sources[key] = FileName;
                }
        }
        foreach (var (key, env, _) in Names)
            if (environment(env) is { Length: > 0 } v)
            {
                values[key] = v.Trim();
                sources[key] = env;
            }
        foreach (var (key, _, cli) in Names)
            if (CommandLine.Value(args, cli) is { Length: > 0 } v)
            {
                values[key] = v.Trim();
                sources[key] = "--" + cli;
            }

        var settings = new AppSettings
        {
            Server = values.GetValueOrDefault("server", ""),
            TestServer = values.GetValueOrDefault("testServer", ""),
            ClientSecret = values.GetValueOrDefault("clientSecret", ""),
            ServiceUrl = values.GetValueOrDefault("serviceUrl", ""),
            PublisherUrl = values.GetValueOrDefault("publisherUrl", ""),
            ProductName = values.GetValueOrDefault("productName", ""),
            Font = values.GetValueOrDefault("font", ""),
            ReduceMotion = values.GetValueOrDefault("reduceMotion", ""),
            Sources = sources,
        };
        settings.Validate();
        return settings;
    }

    /// <summary>Throws <see cref="SettingsException"/> naming the first malformed setting.</summary>
    public void Validate()
    {
        foreach (var (name, value) in new[] { ("server", Server), ("testServer", TestServer), ("clientSecret", ClientSecret), ("serviceUrl", ServiceUrl), ("publisherUrl", PublisherUrl), ("reduceMotion", ReduceMotion) })
            if (Check(name, value, Sources.GetValueOrDefault(name)) is { } error) throw new SettingsException(error);
    }

    /// <summary>The setting's name for a command-line option ("--test-server" gives "testServer"), or null for an option that is not a setting.</summary>
    public static string? SettingOf(string option)
    {
        foreach (var (json, _, cli) in Names)
            if (option == "--" + cli) return json;
        return null;
    }

    /// <summary>What a setting's value must be, as the messages say it.</summary>
    public static string Rule(string name) => name switch
    {
        "server" or "testServer" => "must be an https:// address (or http:// to a loopback host) that ends in \"/\"",
        "clientSecret" => "must be exactly 64 lowercase hexadecimal characters (0-9, a-f)",
        "serviceUrl" or "publisherUrl" => "must be an http:// or https:// address",
        "reduceMotion" => "must be on or off",
        _ => "",
    };

    /// <summary>
    /// The one check of a setting's value: null when it is acceptable (empty counts as not given),
    /// otherwise the message, naming the setting and where the value came from.
    /// </summary>
    public static string? Check(string name, string value, string? source = null)
    {
        if (value.Length == 0) return null;
        var ok = name switch
        {
            "server" or "testServer" => IsBaseAddress(value),
            "clientSecret" => IsClientSecret(value),
            "serviceUrl" or "publisherUrl" => Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp),
            "reduceMotion" => value is "on" or "off",
            _ => true,
        };
        if (ok) return null;
        var from = string.IsNullOrEmpty(source) ? "" : " (from " + source + ")";
        // The secret is never repeated back, only its length.
        var got = name == "clientSecret"
            ? $"the value given has {value.Length} characters" + (value.Length == 64 ? ", not all of them 0-9 or a-f" : "")
            : $"got \"{value}\"";
        return $"{name}{from} {Rule(name)}; {got}";
    }

    /// <summary>True for exactly 64 characters of 0-9 and a-f.</summary>
    public static bool IsClientSecret(string? value) =>
        value is { Length: 64 } && value.AsSpan().IndexOfAnyExcept(LowerHex) < 0;

    /// <summary>True for an absolute HTTPS address, or plain HTTP to a loopback host, ending in "/", without a user name or password.</summary>
    public static bool IsBaseAddress(string? value) =>
        value is not null && value.EndsWith('/') && Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && Net.HttpExchange.IsLoopback(uri)))
        && uri.Host.Length > 0 && uri.UserInfo.Length == 0;

    /// <summary>A one-line summary for the log; the client secret is never shown.</summary>
    public override string ToString() =>
        $"server={Show(Server)} testServer={Show(TestServer)} clientSecret={(ClientSecret.Length > 0 ? "set" : "unset")} serviceUrl={Show(ServiceUrl)} publisherUrl={Show(PublisherUrl)} productName={Show(ProductName)} font={Show(Font)}";

    private static string Show(string v) => v.Length > 0 ? v : "unset";
}
