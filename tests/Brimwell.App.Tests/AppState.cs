/*
 * Resets the static state that the app's classes share, so that a test does not inherit addresses,
 * cookies or managers from the one before. The constructor sets the connection and platform
 * values, drops the old manager instances and, if storage is wanted, builds new ones over a fresh
 * folder under the temp path. Dispose drops the managers again and deletes that folder.
 */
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
        RunEnvironment.IsEditor = false;
        RunEnvironment.Platform = RunPlatform.Desktop;
        BaseConnect.domainType = DomainType.Release;
        BaseConnect.ReleaseDomain = server?.Host.BaseAddress ?? "http://127.0.0.1:9/";
        BaseConnect.TestDomain = BaseConnect.ReleaseDomain;
        BaseConnect.ClientSecret = server?.Host.ClientSecret ?? new string('a', 64);
        BaseConnect.RequestTimeout = TimeSpan.FromSeconds(20);
        server?.Faults.ClearAll();
        CookieStore.Clear();
        FolderManager.ResetInstance();
        ConfigurationManager.ResetInstance();
        // AppHarness stops here, because the app it starts gets the data folder through its
        // options; Folders, Credentials and Config then stay null.
        if (!withStorage) return;
        Folders = new FolderManager(DataFolder);
        Credentials = new FileCredentialStore(Path.Combine(DataFolder, "credential.dat"));
        Config = new ConfigurationManager(Folders, Credentials, () => Refreshes++);
    }

    public string DataFolder { get; }

    public FolderManager? Folders { get; }

    public FileCredentialStore? Credentials { get; }

    public ConfigurationManager? Config { get; }

    public int Refreshes { get; private set; }

    public void Dispose()
    {
        FolderManager.ResetInstance();
        ConfigurationManager.ResetInstance();
        RunEnvironment.IsEditor = false;
        BaseConnect.domainType = DomainType.Release;
        BaseConnect.RequestTimeout = TimeSpan.FromSeconds(20);
        // A file still held open leaves the folder behind without failing the test; errors other
        // than IOException still come through.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
