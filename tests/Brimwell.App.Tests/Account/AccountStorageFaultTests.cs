/*
 * Starts the whole app on storage that cannot be used and checks that a login still works. One
 * test puts the password store under a path blocked by an ordinary file; the other leaves an
 * unusable config.json in place before launch. Both prepare the damage before Start, wait for the
 * subject page, log in through LogIn and then read back what the configuration manager wrote.
 */
using System.Text.Json.Nodes;
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests.Account;

/// <summary>The whole app against the content server when its password store or its config.json fails.</summary>
[Collection(ServerCollection.Name)]
public sealed class AccountStorageFaultTests(ServerFixture server)
{
    private const string Email = "demo.parent@example.com";
    private const string Password = "parent-demo-2468";

    private AppHarness Harness(ICredentialStore? store = null)
    {
        server.Faults.ClearAll();
        var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        if (store is not null) h.Options = h.Options with { Credentials = store };
        return h;
    }

    private static void LogIn(AppHarness h)
    {
        // The pair goes straight to the session, without the member page. StartRequest does not
        // wait for the reply; Data reads as an error until a login has succeeded, so the wait ends
        // on success only.
        h.App.LoginSession.SetEmail(Email);
        h.App.LoginSession.SetPassword(Password);
        h.App.LoginSession.StartRequest();
        h.Frames.Until(() => !h.App.LoginSession.Data.IsError(), what: "login");
    }

    [Fact]
    public void With_an_unwritable_password_store_the_login_works_for_the_session_and_is_logged_once()
    {
        // Declared first and therefore disposed last, after the app and the log sink.
        using var guard = new LogSecretGuard(Email, Password);
        using var h = Harness();
        var blocked = Path.Combine(h.State.DataFolder, "blocked");
        File.WriteAllText(blocked, "a file where the store's folder should be");
        // A folder cannot be created where a file already stands, so storing fails without any
        // change of access rights.
        h.Options = h.Options with { Credentials = new TestCredentialFile(Path.Combine(blocked, "credentials.json")) };
        using var log = CaptureLogSink.Attach();
        var app = h.Start();
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, what: "start-up");

        LogIn(h);
        // Two more changes to the configuration after the failed store; the complaint must still
        // appear in the log just once.
        app.ConfigurationManager.AddNews([1]);
        app.ConfigurationManager.AddNews([2]);

        // The store could not take the password, so this answer has to come from what the running
        // app holds.
        Assert.Equal(Password, app.ConfigurationManager.GetPassword());
        Assert.Equal(Email, (string)JsonNode.Parse(app.ConfigurationManager.Written()!)!["email"]!);
        Assert.Single(log.Lines, l => l.StartsWith("credential store: the password was not stored", StringComparison.Ordinal));
        Assert.DoesNotContain("/Guest/", app.FolderManager.FolderPath(), StringComparison.Ordinal);
        guard.AssertClean();
    }

    /// <summary>
    /// The first text is cut off and does not parse; the second is valid JSON but an array where an
    /// object is needed.
    /// </summary>
    [Theory]
    [InlineData("{\"email\": \"demo.parent@example.com\", \"chapter_id\": [1,")]
    [InlineData("[\"demo.parent@example.com\"]")]
    public void A_corrupt_config_json_at_launch_is_kept_aside_and_the_app_starts_and_writes_a_new_one(string content)
    {
        using var h = Harness();
        var root = Path.Combine(h.State.DataFolder, "Downloads");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "config.json"), content);
        using var log = CaptureLogSink.Attach();

        var app = h.Start();
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, what: "start-up");
        Assert.Single(log.Lines, l => l.StartsWith("config.json ", StringComparison.Ordinal));
        var aside = app.ConfigurationManager.SetAsidePath;
        Assert.Equal(content, File.ReadAllText(aside));

        LogIn(h);
        Assert.Equal(Email, (string)JsonNode.Parse(app.ConfigurationManager.Written()!)!["email"]!);
        // Compared again after the login has written a new config.json, which must not replace the
        // copy kept aside.
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
