/*
 * Starts the app with three command lines and checks which address its client uses. With --dev
 * that is the test server's, whether or not --server is given; without --dev it is the --server
 * address, even though a test server is named.
 */
using Brimwell.App.Api;
using Brimwell.App.Shell;
using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Settings;

namespace Brimwell.App.Tests;

/// <summary>The command line's --dev and --test-server reach the requests the start-up sends.</summary>
[Collection(ServerCollection.Name)]
public sealed class DevelopmentServerTests(ServerFixture server)
{
    // Nothing answers here: a start-up that asked it would end on the connection notice.
    private const string Nowhere = "https://127.0.0.1:9/";

    private AppHarness Start(params string[] args)
    {
        server.Faults.ClearAll();
        var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        var settings = AppSettings.Load(h.State.DataFolder, args, _ => null);
        var env = AppEnvironment.Create(args, _ => null);
        // Replacing the options before h.Start lets the arguments alone choose the address, while
        // data folder and credentials stay the harness's own.
        h.Options = AppOptions.From(settings, env) with { DataFolder = h.State.DataFolder, Credentials = h.Options.Credentials };
        h.Start();
        return h;
    }

    [Fact]
    public void With_dev_the_start_up_talks_to_the_test_server_and_without_it_to_the_production_server()
    {
        using (var dev = Start("--dev", "--server", Nowhere, "--test-server", server.Host.BaseAddress, "--client-secret", server.Host.ClientSecret))
        {
            // Reaching the subject page needs real answers, and Nowhere gives none, so the
            // requests must have gone to the test server.
            dev.Frames.Until(() => dev.App.Navigator.CurrentStatus == PageId.Subject, 60, "the subject page from the test server");
            Assert.Equal(server.Host.BaseAddress, dev.App.Core.Client.BaseAddress);
        }

        // With a test server alone, --dev needs no production address.
        using (var alone = Start("--dev", "--test-server", server.Host.BaseAddress, "--client-secret", server.Host.ClientSecret))
        {
            alone.Frames.Until(() => alone.App.Navigator.CurrentStatus == PageId.Subject, 60, "the subject page from the test server alone");
            Assert.Equal(server.Host.BaseAddress, alone.App.Core.Client.BaseAddress);
        }

        // No page is awaited here, since nothing answers at Nowhere; a few frames are enough
        // before reading the address.
        using var release = Start("--server", Nowhere, "--test-server", server.Host.BaseAddress, "--client-secret", server.Host.ClientSecret);
        release.Frames.Step(5);
        Assert.Equal(Nowhere, release.App.Core.Client.BaseAddress);
    }
}
