using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Storage;
using Brimwell.Platform.Net;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests;

/// <summary>
/// The class-wide state of one app run, set up fresh for a test: the API client,
/// folder and configuration managers over a temporary data folder.
/// </summary>
public sealed class AppState : IDisposable
{
    public AppState(ServerFixture? server = null, bool withStorage = true)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "brimwell-app-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(DataFolder);
        RunEnvironment.IsDevelopment = false;
        RunEnvironment.Platform = RunPlatform.Desktop;
        Client = server is null ? UnansweredClient() : new ApiClient(server.Host.BaseAddress, server.Host.BaseAddress, server.Host.ClientSecret);
        server?.Faults.ClearAll();
        CookieStore.Clear();
        DataFolders.ResetInstance();
        ConfigurationStore.ResetInstance();
        if (!withStorage) return;
        Folders = new DataFolders(DataFolder);
        Credentials = new TestCredentialFile(Path.Combine(DataFolder, "credentials.json"));
        Config = new ConfigurationStore(Folders, Credentials, () => Refreshes++);
        Client.ExchangeFinished += Config.CountRefreshMemory;
    }

    public string DataFolder { get; }

    /// <summary>The client the test's requests go through: the fixture's server, or a port nothing answers on.</summary>
    public ApiClient Client { get; }

    /// <summary>A client for a port nothing answers on (for tests that send nothing, or expect no answer).</summary>
    public static ApiClient UnansweredClient() => new("http://127.0.0.1:9/", "http://127.0.0.1:9/", new string('a', 64));

    public DataFolders? Folders { get; }

    public TestCredentialFile? Credentials { get; }

    public ConfigurationStore? Config { get; }

    public int Refreshes { get; private set; }

    /// <summary>The one secret the store holds once every queued write is done.</summary>
    public string StoredSecret()
    {
        Config?.Flush();
        ConfigurationStore.Instance?.Flush();
        return Credentials!.Secret();
    }

    public void Dispose()
    {
        Config?.Flush();
        ConfigurationStore.Instance?.Flush();
        DataFolders.ResetInstance();
        ConfigurationStore.ResetInstance();
        RunEnvironment.IsDevelopment = false;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>What the app does at launch and on its writer, as steps the storage tests take.</summary>
public static class ConfigurationSteps
{
    /// <summary>The start-up's read of the remembered password, waited for; returns the password then in memory.</summary>
    public static string LoadPassword(this ConfigurationStore c)
    {
        c.UseStoredPassword(c.ReadStoredPassword().Result);
        return c.GetPassword();
    }

    /// <summary>config.json as written once every queued write is done; null when there is none.</summary>
    public static string? Written(this ConfigurationStore c)
    {
        c.Flush();
        return File.Exists(c.ConfigPath) ? File.ReadAllText(c.ConfigPath) : null;
    }
}
