using Brimwell.App.Account;
using Brimwell.App.Common;
using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Resources;
using Brimwell.Platform.Security;
using Brimwell.Platform.Settings;

namespace Brimwell.App;

/// <summary>What the app needs from its host to start.</summary>
public sealed record AppOptions
{
    /// <summary>Base address of the production server (https://, or http:// to loopback; ends in "/").</summary>
    public required string ReleaseDomain { get; init; }

    /// <summary>Base address of the test server; the production one when empty.</summary>
    public string TestDomain { get; init; } = "";

    /// <summary>64 lowercase hexadecimal characters.</summary>
    public required string ClientSecret { get; init; }

    /// <summary>The app's data folder; the storage root lies below it.</summary>
    public required string DataFolder { get; init; }

    public bool IsDevelopment { get; init; }

    /// <summary>Inside the development environment: which server the start-up uses.</summary>
    public ServerKind DevelopmentDomain { get; init; } = ServerKind.Release;

    public string ProductName { get; init; } = "Brimwell";

    public string PublisherLine { get; init; } = "布林威爾教育出版";

    /// <summary>The user asked for full screen (--fullscreen): the start does not switch it off.</summary>
    public bool KeepFullScreen { get; init; }

    /// <summary>The remembered password's store; the credential store of the data folder when null.</summary>
    public ICredentialStore? Credentials { get; init; }

    /// <summary>
    /// A server still starting (the embedded default): its address and secret replace
    /// <see cref="ReleaseDomain"/> and <see cref="ClientSecret"/> when it is ready. The pages are
    /// built and the logo is drawn meanwhile; the start-up requests wait for it.
    /// </summary>
    public Task<ServerAddress>? PendingServer { get; init; }

    /// <summary>The embedded server's demo mailbox, where its mail goes; null on a real server.</summary>
    public IDemoMailbox? DemoMailbox { get; init; }

    /// <summary>Opens the host's sound device on the app's mixer; a silent real-time output when null.</summary>
    public Func<AudioMixer, IAudioOutput>? OpenAudio { get; init; }

    /// <summary>Opens the host's default microphone for 錄音: the input, or null and why (no microphone when not given).</summary>
    public Func<(IAudioInput? Input, string? Problem)>? OpenMicrophone { get; init; }

    /// <summary>The app's version text as the platform reports it (the option page shows it).</summary>
    public string Version { get; init; } = AppEnvironment.VersionOf(typeof(AppOptions).Assembly);

    /// <summary>The default customer-service address, until the settings reply names one.</summary>
    public string ServiceUrl { get; init; } = "";

    /// <summary>The default publisher web-site address, until the settings reply names one.</summary>
    public string PublisherUrl { get; init; } = "";

    /// <summary>
    /// Options from the loaded settings; <paramref name="server"/> and <paramref name="secret"/> override them (the embedded server).
    /// In the development environment a configured test server is the one the start-up uses; without a
    /// production address it stands for that too, so nothing unconfigured is ever asked.
    /// </summary>
    public static AppOptions From(AppSettings settings, AppEnvironment env, string? server = null, string? secret = null)
    {
        var test = env.IsDevelopment && settings.TestServer.Length > 0;
        return new()
        {
            ReleaseDomain = server ?? (settings.Server.Length > 0 || !test ? settings.Server : settings.TestServer),
            TestDomain = settings.TestServer,
            ClientSecret = secret ?? settings.ClientSecret,
            DataFolder = env.DataFolder,
            IsDevelopment = env.IsDevelopment,
            DevelopmentDomain = test ? ServerKind.Test : ServerKind.Release,
            ProductName = settings.ProductName.Length > 0 ? settings.ProductName : env.ProductName,
            Version = env.Version,
            ServiceUrl = settings.ServiceUrl,
            PublisherUrl = settings.PublisherUrl,
        };
    }

    /// <summary>
    /// A setting that is missing or unusable, as its check words it: the app then opens with a notice
    /// naming it and sends nothing. Empty when the settings are usable.
    /// </summary>
    public string SettingsProblem { get; init; } = "";

    /// <summary>Throws <see cref="SettingsException"/> with a message that names the setting to fix (the settings' own check).</summary>
    public void Validate()
    {
        if (PendingServer is not null || SettingsProblem.Length > 0) return;
        foreach (var (name, value) in new[] { ("server", ReleaseDomain), ("testServer", TestDomain), ("clientSecret", ClientSecret) })
        {
            if (value.Length == 0 && name != "testServer")
                throw new SettingsException(name + " " + AppSettings.Rule(name) + "; none is configured");
            if (AppSettings.Check(name, value) is { } error) throw new SettingsException(error);
        }
    }
}
