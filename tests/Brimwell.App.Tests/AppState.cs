using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Storage;
using Brimwell.Platform.Net;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests;

/// <summary>
/// The class-wide state of one app run, set up fresh for a test: server addresses and secret,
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
        EndpointRequest.DomainType = ServerKind.Release;
        EndpointRequest.ReleaseDomain = server?.Host.BaseAddress ?? "http://127.0.0.1:9/";
        EndpointRequest.TestDomain = EndpointRequest.ReleaseDomain;
        EndpointRequest.ClientSecret = server?.Host.ClientSecret ?? new string('a', 64);
        EndpointRequest.RequestTimeout = TimeSpan.FromSeconds(20);
        server?.Faults.ClearAll();
        CookieStore.Clear();
        DataFolders.ResetInstance();
        ConfigurationStore.ResetInstance();
        if (!withStorage) return;
        Folders = new DataFolders(DataFolder);
        Credentials = new FileCredentialStore(Path.Combine(DataFolder, "credential.dat"));
        Config = new ConfigurationStore(Folders, Credentials, () => Refreshes++);
    }

    public string DataFolder { get; }

    public DataFolders? Folders { get; }

    public FileCredentialStore? Credentials { get; }

    public ConfigurationStore? Config { get; }

    public int Refreshes { get; private set; }

    public void Dispose()
    {
        DataFolders.ResetInstance();
        ConfigurationStore.ResetInstance();
        RunEnvironment.IsDevelopment = false;
        EndpointRequest.DomainType = ServerKind.Release;
        EndpointRequest.RequestTimeout = TimeSpan.FromSeconds(20);
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
