/*
 * Checks that a member's record changes survive a server that is out of reach, relaunches, a lost
 * answer and an ended login. The tests start the app several times on one data folder, where the
 * unsent changes are kept in a file named after the member, and each launch is disposed before the
 * next begins. Post speaks to the server directly: it registers a new member, plays the part of
 * the member's other device, and reads what the server really holds. Offline starts the app
 * against a port where nothing listens, whereas the server's faults spoil single answers. The
 * faults belong to the shared server, so they are cleared even when a test fails.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Brimwell.App.Records;
using Brimwell.App.Shell;
using Brimwell.App.Tests.Screens;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests.Records;

/// <summary>
/// History and bookmark changes made while the server cannot be reached: kept on the device in order, shown
/// as made, still there after a relaunch, and on the server exactly once when it answers again, also when the
/// answer to one of them was lost after the server had made it.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class OfflineChangesTests(ServerFixture server)
{
    private const string Password = "offline-pass-1";

    /// <summary>
    /// Four launches on one folder: online to make a bookmark, offline to make seven changes,
    /// offline again to find them kept, and online to send them. The last launch loses one answer
    /// on purpose, to show that a retry does not carry out the same change twice.
    /// </summary>
    [Fact]
    public void Changes_made_offline_reach_the_server_once_in_order_after_a_relaunch_and_a_lost_answer()
    {
        // The random folder and address give each run a member without records and a device
        // without kept changes.
        var data = Path.Combine(Path.GetTempPath(), "brimwell-changes-" + Guid.NewGuid().ToString("N")[..8]);
        var email = "offline." + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        using var http = new HttpClient();
        Post(http, "/api/v1/register", ("ug_id", "[1]"), ("z_id", "1"), ("name", "離線 測試"), ("phone", "0911000222"), ("email", email), ("password", Password));
        const int chapterA = 1, chapterB = 2;
        int[] parts = [1, 2, 3, 4];
        try
        {
            long uid;
            using (var online = new ScreensApp(server, dataFolder: data))
            {
                online.ToSubjects();
                online.LogIn(email, Password);
                uid = online.App.LoginSession.Data.GetUId();
                var r = online.App.Records;
                r.BookmarksPut.UpdateBookmarks(chapterA);
                // This bookmark must be on the server and in the device's list before going
                // offline, because its removal is one of the later changes.
                online.Until(() => r.Changes.Pending.Count == 0 && r.BookmarksGet.CRequest is { IsDone: true } && r.BookmarksGet.Contains(chapterA), "the bookmark online");
                online.Frames.Step(5);
            }
            var file = Path.Combine(data, "Downloads", "Pending", uid + ".json");

            // Offline: four parts listened to, the second removed again, a bookmark added and the old one removed.
            using (var h = Offline(data))
            {
                var r = h.App.Records;
                // Four additions and one removal make five history changes; one addition and one
                // removal make two for bookmarks. Adding part 2 and removing it again count as two
                // changes and do not cancel out, so seven are kept.
                foreach (var p in parts) r.HistoryPut.UpdateHistory(p);
                r.HistoryDel.UpdateHistory([parts[1]]);
                r.BookmarksPut.UpdateBookmarks(chapterB);
                r.BookmarksDel.UpdateBookmarks(chapterA);
                // The pattern accepts a null reading as well as a finished one; only a reading
                // still under way is waited for.
                h.Frames.Until(() => r.HistoryGet.CoReadFiles is not { IsDone: false } && r.BookmarksGet.CoReadFiles is not { IsDone: false }, what: "the boards refilled");
                AssertShownAsMade(h.App);
                Assert.Contains("・5 項變更待送出", r.HistoryBoard.Widgets.Summary.Text);
                Assert.Contains("・2 項變更待送出", r.BookmarksBoard.Widgets.Summary.Text);
                h.App.Navigator.SwitchPage(PageId.History);
                h.Frames.Step(10);
                // The board works from the device: no strip over its summary line.
                Assert.False(h.App.Offline.Strip.Active);
                File.WriteAllBytes(Path.Combine(Repo.Artifacts, "offline-history-pending.png"), h.Runtime.ScreenshotPng());
            }
            Assert.Equal(7, KeptChanges(file));

            // A relaunch, still offline: nothing lost, still shown as made.
            using (var h = Offline(data))
            {
                Assert.Equal(7, h.App.Records.Changes.Pending.Count);
                // Stricter than in the launch before: null does not match here, so both readings
                // must have started and finished.
                h.Frames.Until(() => h.App.Records.HistoryGet.CoReadFiles is { IsDone: true } && h.App.Records.BookmarksGet.CoReadFiles is { IsDone: true }, what: "the boards from the device");
                AssertShownAsMade(h.App);
            }

            // The server answers again, but the answer to the first report is lost after it was made; before the
            // app tries again another device of the member removes that part from the history.
            using (var online = new ScreensApp(server, dataFolder: data))
            {
                // The server stores the first put but its reply is dropped. Times = 1 limits this
                // to one request, so the retry is answered.
                server.Faults.Set("/api/v1/history/put", new Fault { LoseReply = true, Times = 1 });
                var r = online.App.Records;
                online.Until(() => r.Changes.Failures == 1, "the lost answer");
                var login = online.App.LoginSession.Data;
                (string, string)[] me = [("u_id", login.GetUId().ToString(System.Globalization.CultureInfo.InvariantCulture)), ("safe", login.GetSafe())];
                // The app counts a failure, yet the server already has part 1. This proves that
                // the answer was lost and not the request.
                Assert.Equal([parts[0]], Ids(Post(http, "/api/v1/history/get", me), "p_id"));
                // If the retry were carried out as a new change, part 1 would come back after this
                // removal. Its absence below shows that it was made once.
                Post(http, "/api/v1/history/del", [.. me, ("p_id", "[" + parts[0] + "]")]);

                online.Until(() => r.Changes.Pending.Count == 0, "every change sent", 30);
                // Parts 1 to 4 were added, 2 was removed offline and 1 by the other device, which
                // leaves 4 and 3, newest first.
                Assert.Equal([parts[3], parts[2]], Ids(Post(http, "/api/v1/history/get", me), "p_id"));
                Assert.Equal([chapterB], Ids(Post(http, "/api/v1/bookmarks/get", me), "c_id"));
                online.Until(() => r.HistoryGet.CRequest is { IsDone: true } && r.HistoryGet.RecordIds().SequenceEqual([parts[3], parts[2]]), "the board as the server has it");
                Assert.DoesNotContain("待送出", r.HistoryBoard.Widgets.Summary.Text);
                Assert.DoesNotContain("待送出", r.BookmarksBoard.Widgets.Summary.Text);
            }
            // The file still exists, with an empty list of changes.
            Assert.Equal(0, KeptChanges(file));
        }
        finally
        {
            server.Faults.ClearAll();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The login is ended from outside while a change is waiting. The change must neither be
    /// dropped nor sent under the old login, but go out once the next launch has logged in.
    /// </summary>
    [Fact]
    public void A_change_whose_login_ended_before_it_left_is_kept_and_sent_under_the_next_login()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimwell-changes-" + Guid.NewGuid().ToString("N")[..8]);
        var email = "ended." + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        using var http = new HttpClient();
        Post(http, "/api/v1/register", ("ug_id", "[1]"), ("z_id", "1"), ("name", "登出 測試"), ("phone", "0911000333"), ("email", email), ("password", Password));
        const int chapter = 3;
        try
        {
            (string, string)[] me;
            using (var app = new ScreensApp(server, dataFolder: data))
            {
                app.ToSubjects();
                app.LogIn(email, Password);
                var login = app.App.LoginSession.Data;
                // Kept for the call that ends this login behind the app's back.
                me = [("u_id", login.GetUId().ToString(System.Globalization.CultureInfo.InvariantCulture)), ("safe", login.GetSafe())];
                var changes = app.App.Records.Changes;

                // Made while the server cannot be reached; before it is reached again the login ends elsewhere.
                server.Faults.Set("/api/v1/bookmarks/put", new Fault { DropConnection = true });
                app.App.Records.BookmarksPut.UpdateBookmarks(chapter);
                app.Until(() => changes.Failures >= 1, "the change not answered");
                Post(http, "/api/v1/logout", me);
                server.Faults.ClearAll();
                // With the fault cleared this attempt reaches the server, which now refuses the
                // login instead of leaving the request unanswered.
                changes.TryNow();
                app.Until(() => changes.LoginEnded, "the server saying the login has ended");
                Assert.Single(changes.Pending);
                Assert.True(changes.Waiting);
                app.Frames.Step(5);
            }

            // The next launch logs the member in again: the change goes out under that login.
            using (var again = new ScreensApp(server, dataFolder: data))
            {
                var changes = again.App.Records.Changes;
                // No login is made by the test here: the app must log in by itself and then empty
                // its list of pending changes.
                again.Until(() => again.App.LoginSession.Data is { } l && !l.IsError() && changes.Pending.Count == 0, "the kept change sent", 30);
                // The first login's values were ended by the logout, so the server is asked with
                // those of the new login.
                var login = again.App.LoginSession.Data;
                (string, string)[] now = [("u_id", login.GetUId().ToString(System.Globalization.CultureInfo.InvariantCulture)), ("safe", login.GetSafe())];
                Assert.Equal([chapter], Ids(Post(http, "/api/v1/bookmarks/get", now), "c_id"));
            }
        }
        finally
        {
            server.Faults.ClearAll();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The history newest first without the removed part, the new bookmark without the removed one.</summary>
    private static void AssertShownAsMade(BrimwellApp app)
    {
        // Parts 1, 2, 3, 4 added in turn and 2 removed leave 4, 3, 1 with the newest first.
        Assert.Equal([4, 3, 1], app.Records.HistoryGet.RecordIds());
        Assert.Equal([2], app.Records.BookmarksGet.RecordIds());
        Assert.True(app.Records.BookmarksGet.Contains(2));
        Assert.False(app.Records.HistoryBoard.NeedsLogin);
    }

    /// <summary>The app on <paramref name="data"/> with the server refusing, 離線收聽 chosen.</summary>
    private AppHarness Offline(string data)
    {
        // Port 0 lets the system choose a free port. The listener is stopped again at once, so
        // connections to that port are refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var h = new AppHarness($"http://127.0.0.1:{port}/", server.Host.ClientSecret);
        // Set before Start. The credentials lie inside the data folder, so the next launch on that
        // folder finds them too.
        h.Options = h.Options with { DataFolder = data, Credentials = new TestCredentialFile(Path.Combine(data, "credentials.json")) };
        h.Start();
        var log = new StringWriter();
        Assert.True(h.Driver(log).RunLines(["waittext \"離線收聽\" 30", "tap \"離線收聽\"", "waitpage Download 5"]) == 0, log.ToString());
        return h;
    }

    /// <summary>
    /// Reads the file itself and not the app's list, so it shows what a relaunch would find. A
    /// missing file or list ends the test with an exception.
    /// </summary>
    private static int KeptChanges(string file) => TolerantJsonCount(File.ReadAllText(file));

    private static int TolerantJsonCount(string text) => (JsonNode.Parse(text)!["changes"] as JsonArray)!.Count;

    /// <summary>
    /// Keeps the order of the server's answer, which lets the callers compare order as well as
    /// content.
    /// </summary>
    private static int[] Ids(JsonObject body, string name) => [.. body["data"]!.AsArray().Select(r => r![name]!.GetValue<int>())];

    /// <summary>
    /// Sends a form with the client secret added and returns the body. A status other than true
    /// fails the test at once, with the path and the answer in the message; a body that is not an
    /// object becomes an empty one and fails the same way.
    /// </summary>
    private JsonObject Post(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>> { new("client_secret", server.Host.ClientSecret) };
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var reply = http.PostAsync(server.Host.BaseAddress.TrimEnd('/') + path, new FormUrlEncodedContent(form)).GetAwaiter().GetResult();
        var body = JsonNode.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()) as JsonObject ?? [];
        Assert.True(body["status"]?.GetValue<bool>() == true, path + ": " + body.ToJsonString());
        return body;
    }
}
