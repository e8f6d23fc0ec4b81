/*
 * Runs the composed app to check how a login spreads through it and what survives a relaunch.
 * Harness gives each launch the same data folder and credential file, so a second app in the same
 * test finds what the first one stored. The page tests are played from script files by RunScript.
 * The broadcast test instead walks the app's object graph with Reachable and Enqueue and compares
 * the listeners it finds with the list the login session calls.
 */
using System.Reflection;
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests.Account;

/// <summary>The whole app, headless, against the content server: the login broadcast, the member page and the automatic login.</summary>
[Collection(ServerCollection.Name)]
public sealed class ComposedAccountTests(ServerFixture server) : IDisposable
{
    private const string Email = "demo.parent@example.com";
    private const string Password = "parent-demo-2468";

    /// <summary>
    /// Lies outside the harness's own state, so it outlasts the first launch; ten random hex digits
    /// keep runs apart.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "brimwell-member-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held open, or a folder that was not created,
        // must not fail a test that has passed.
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private AppHarness Harness()
    {
        server.Faults.ClearAll();
        Directory.CreateDirectory(dataFolder);
        var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        h.Options = h.Options with
        {
            DataFolder = dataFolder,
            Credentials = new TestCredentialFile(Path.Combine(dataFolder, "credentials.json")),
        };
        return h;
    }

    /// <summary>
    /// Returns the driver's result, where 0 means the script succeeded. The steps are written to
    /// output, which callers use as the failure message.
    /// </summary>
    private static int RunScript(AppHarness h, string name, StringWriter output)
    {
        var driver = h.Driver(output);
        return driver.RunFile(Path.Combine(Repo.Root, "tests", "scripts", name));
    }

    /// <summary>Every object reachable from the app's composed objects through fields and properties of the app's own types.</summary>
    private static HashSet<object> Reachable(BrimwellApp app)
    {
        // Compares by reference, so two objects with equal contents are both visited, while a
        // cycle in the graph ends at an object already seen.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>([app]);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (!seen.Add(o)) continue;
            // Climbs the base types one by one, since reflection does not return a base class's
            // private fields for the derived type. The climb stops at the first type from outside
            // the app's assembly.
            for (var t = o.GetType(); t is not null && t.Assembly == typeof(BrimwellApp).Assembly; t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    Enqueue(queue, f.GetValue(o));
                // Reading a property runs its getter, so one that throws would fail the test.
                // Indexers are skipped because they need arguments.
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (p.GetIndexParameters().Length == 0 && p.GetMethod is not null) Enqueue(queue, p.GetValue(o));
            }
        }
        return seen;
    }

    /// <summary>
    /// Queues the app's own objects, and opens a list from the base library one level deep to queue
    /// the app objects in it. Dictionaries, and lists held inside lists, are not searched.
    /// </summary>
    private static void Enqueue(Queue<object> queue, object? value)
    {
        if (value is null || value is string) return;
        if (value.GetType().Assembly == typeof(BrimwellApp).Assembly) queue.Enqueue(value);
        else if (value is System.Collections.IEnumerable items and not System.Collections.IDictionary)
            foreach (var item in items)
                if (item is not null && item.GetType().Assembly == typeof(BrimwellApp).Assembly) queue.Enqueue(item);
    }

    [Fact]
    public void The_login_broadcast_reaches_every_login_listener_of_the_composed_app()
    {
        using var h = Harness();
        var app = h.Start();
        var listeners = app.LoginSession.UpdatedataEvents;

        // Every listener reachable from the composed objects is collected, each once.
        var reachable = Reachable(app).OfType<ILoginListener>().ToList();
        Assert.NotEmpty(reachable);
        // Catches a listener that was built but not registered. The next check catches one
        // registered twice, which would hear each login twice.
        Assert.All(reachable, l => Assert.Contains(l, listeners));
        Assert.Equal(listeners.Count, listeners.Distinct().Count());

        // Every kind of listener the app has is among them.
        var kinds = typeof(BrimwellApp).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(ILoginListener).IsAssignableFrom(t) && !t.IsNested);
        // Covers what the walk cannot: a listener class that was not built or not reachable. The
        // type must match exactly, so a derived class does not stand in for its base; nested
        // classes are left out.
        Assert.All(kinds, k => Assert.Contains(listeners, l => l.GetType() == k));
        Assert.Contains(app.FolderManager, listeners);
        Assert.Contains(app.BackStack, listeners);
        Assert.Contains(app.MemberView, listeners);

        // The broadcast reaches them: a login moves the user folder and the keys of the member requests.
        h.Runtime.Scheduler.Start(app.LoginSession.AutoAccount(Email, Password));
        h.Frames.Until(() => !app.LoginSession.Data.IsError(), what: "the login");
        Assert.False(app.LoginSession.Data.IsError());
        // The folder manager keeps the numeric user id as text, so the id is formatted without
        // regard to the machine's culture.
        Assert.Equal(app.LoginSession.Data.GetUId().ToString(System.Globalization.CultureInfo.InvariantCulture), app.FolderManager.UserId);
        Assert.Equal(app.LoginSession.Data.GetSafe(), app.PartLoader.Connect.Safe);
        Assert.Equal(app.LoginSession.Data.GetSafe(), app.LogoutService.Connect.Safe);
    }

    [Fact]
    public void A_member_logs_in_on_the_member_page_and_after_a_relaunch_the_automatic_login_succeeds()
    {
        using var guard = new LogSecretGuard(Email, Password);
        // Earlier pictures are removed first, so the closing check shows that this run wrote them.
        var shots = Repo.ClearShots("member-login-filled.png", "member-login-option.png");
        var output = new StringWriter();
        // The first app is disposed before the config is read and the second one starts, so the
        // second can know the account only from disk.
        using (var first = Harness())
        {
            var app = first.Start();
            Assert.Contains(app.YearsAndGrades, app.WebAPIManager.GetConnectList());
            var rc = RunScript(first, "member-login.txt", output);
            Assert.True(rc == 0, output.ToString());
            Assert.Equal(PageId.Option, app.Navigator.CurrentStatus);
            Assert.Equal("", app.MemberView.Password!.Value);
            Assert.False(app.YearsAndGrades.IsError());
            Assert.Equal(3, app.YearsAndGrades.Data.GetYears().Length);
        }

        var config = File.ReadAllText(Path.Combine(dataFolder, "Downloads", "config.json"));
        Assert.Contains(Email, config);
        Assert.DoesNotContain(Password, config);

        using (var second = Harness())
        {
            var app = second.Start();
            var rc = RunScript(second, "member-relaunch.txt", output);
            Assert.True(rc == 0, output.ToString());
            Assert.Equal("林 小明", app.LoginSession.Data.GetName());
            // The flag for the automatic login has to be down again once that login is over.
            Assert.False(app.LoginSession.IsAuto);
        }

        guard.AssertClean();
        Repo.AssertShotsWritten(shots);
    }

    [Fact]
    public void An_unacceptable_account_shows_both_hints_and_sends_nothing()
    {
        using var h = Harness();
        var app = h.Start();
        var output = new StringWriter();

        var rc = RunScript(h, "member-hints.txt", output);

        Assert.True(rc == 0, output.ToString());
        Assert.Equal(PageId.Member, app.Navigator.CurrentStatus);
        // The fields end up holding ab@b and x, yet the request stays unsent: typing updates the
        // request's values without sending it.
        Assert.False(app.LoginSession.Connect.Request.IsSent);
        Assert.True(app.LoginSession.Data.IsError());
        // What the fields now hold reaches the request as it is typed.
        Assert.Equal("ab@b", app.LoginSession.Connect.Email);
        Assert.Equal("x", app.LoginSession.Connect.Password);
    }
}
