using Brimwell.ContentServer;

namespace Brimwell.App.Tests;

/// <summary>One real content server on a free loopback port for the whole test run, with its fault switches on.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public ContentServerHost Host { get; private set; } = null!;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "brimwell-app-tests-" + Guid.NewGuid().ToString("N")[..8]);

    public FaultSwitches Faults => Host.Faults!;

    /// <summary>How long members' audio URLs stay signed; unless set, 15 minutes as the server's own default.</summary>
    public TimeSpan? SignedUrlLifetime { get; init; }

    public async Task InitializeAsync()
    {
        Host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDir = DataDir,
            Port = 0,
            EnableFaults = true,
            PasswordHashIterations = 1000,
            SignedUrlLifetime = SignedUrlLifetime ?? TimeSpan.FromMinutes(15),
        });
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "content server";
}
