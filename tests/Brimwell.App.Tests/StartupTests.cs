/*
 * Drives the start-up sequence one frame at a time and checks which requests it sends, which pages
 * it raises and when it logs in. The constructor builds fresh state for each test: five probe
 * models over the real endpoints are added to the sequence, and what happens is recorded in the
 * lists sent, pages and logins. A test sets faults on the server, starts the sequence, steps
 * frames until its coroutine is done and then compares those lists. Nothing moves between frames,
 * so whatever a test asserts straight after a call was done inside that call.
 */
using System.Collections;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.ContentServer;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell.App.Tests;

/// <summary>The start-up sequence against the real content server, its fault switches making requests fail.</summary>
[Collection(ServerCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private readonly ServerFixture server;
    private readonly AppState state;
    private readonly Frames frames = new();
    private readonly Navigator switcher = new();
    private readonly ApiClient client;
    private readonly StartupSequence manager;
    /// <summary>
    /// Filled by the probes with one entry per send, so a request that is repeated after a failure
    /// appears again.
    /// </summary>
    private readonly List<string> sent = [];
    private readonly List<string> pages = [];
    private readonly List<(string Email, string Password)> logins = [];
    private readonly List<IRequestModel> models;

    public StartupTests(ServerFixture server)
    {
        this.server = server;
        state = new AppState(server);
        // Subscribed before any test can call Start, because the first NONE page is raised inside
        // Start itself.
        switcher.SpecialPageStatusEvent += p => pages.Add(p.ToString());
        // The test server's address answers nothing: only the production one may be asked outside development.
        client = new ApiClient(server.Host.BaseAddress, "https://test.invalid/", server.Host.ClientSecret);
        manager = new StartupSequence(frames.Scheduler, switcher, client, state.Config!)
        {
            AutoAccount = AutoAccount,
        };
        // The order matters: it has to match FivePaths, and models[4] is polled as the last
        // request of the batch.
        models =
        [
            new Probe<SettingsRequest>(frames.Scheduler, new SettingsRequest(client), sent),
            new Probe<NewsRequest>(frames.Scheduler, new NewsRequest(client), sent),
            new Probe<YearGradeRequest>(frames.Scheduler, new YearGradeRequest(client), sent),
            new Probe<ZoneRequest>(frames.Scheduler, new ZoneRequest(client), sent),
            new Probe<UserGroupRequest>(frames.Scheduler, new UserGroupRequest(client), sent),
        ];
        foreach (var m in models) manager.AddConnect(m);
    }

    public void Dispose() => state.Dispose();

    /// <summary>
    /// Takes the place of the login. Being an iterator, its body runs only when the sequence steps
    /// it, so an entry in logins proves that the login was really run and not merely created.
    /// </summary>
    private IEnumerator AutoAccount(string email, string password)
    {
        logins.Add((email, password));
        yield return null;
    }

    /// <summary>A start-up model over one endpoint that records each send.</summary>
    private sealed class Probe<T>(Scheduler s, T connect, List<string> sent) : RequestModel<T, StatusReply>(s, connect)
        where T : EndpointRequest
    {
        private StatusReply data = new();

        public override StatusReply Data => data;

        /// <summary>
        /// Not an iterator itself: the path is recorded at the call, and the base's enumerator is
        /// handed back for the sequence to step.
        /// </summary>
        public override IEnumerator SendRequest()
        {
            sent.Add(Connect.Path.Replace("/api/v1/", "", StringComparison.Ordinal));
            return base.SendRequest();
        }

        protected override void ProcessResponse(string context) => data = StatusReply.Create(context);
    }

    private static readonly string[] FivePaths = ["settings/get", "news/get", "yeargrade/get", "zone/get", "usergroup/get"];

    /// <summary>
    /// Starts the sequence and steps frames until the coroutine in Running has ended, whether it
    /// succeeded or gave up. Returns the frame clock, not real time.
    /// </summary>
    private double RunToEnd()
    {
        manager.Start();
        frames.Until(() => manager.Running!.IsDone, 120, "the start-up sequence");
        return frames.Time.Time;
    }

    [Fact]
    public void Everything_answers_first_time_five_requests_in_order_then_the_subject_page()
    {
        using var log = CaptureLogSink.Attach();
        state.Config!.SetAccountData("pupil@brimwell.test", "pw");
        // A planted cookie makes the clearing visible; without it the count of zero below would
        // prove nothing.
        CookieStore.Accept(new Uri(server.Host.BaseAddress), "old=1");

        manager.Start();
        // No frame has been stepped yet, so the cookies are dropped and the NONE page is raised
        // synchronously by Start.
        Assert.Equal(0, CookieStore.Count);
        Assert.Equal(["NONE"], pages);
        // The count reaches five when the last request is handed out, before its reply, so the
        // wait also asks the last model for its error state.
        frames.Until(() => sent.Count == 5 && models[4].IsError() == false, what: "the batch");
        var batchDone = frames.Time.Time;
        frames.Until(() => manager.Running!.IsDone, what: "the sequence");

        Assert.Equal(FivePaths, sent);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("API Config lost", StringComparison.Ordinal));
        Assert.Equal([("pupil@brimwell.test", "pw")], logins);
        Assert.Equal(["NONE", "Subject"], pages);
        Assert.False(manager.IsNetError);
        // The clock is a sum of frame times, so a tiny tolerance keeps rounding from failing a
        // pause of exactly one second.
        Assert.True(frames.Time.Time - batchDone >= 1.0 - 1e-6, "the one-second pause");
        Assert.Null(switcher.Special);
    }

    [Fact]
    public void Third_request_failing_once_sends_the_first_two_again()
    {
        using var log = CaptureLogSink.Attach();
        // Times = 1 uses the fault up on the first request, so the second round gets through.
        server.Faults.Set("/api/v1/yeargrade/get", new Fault { Status = 500, Times = 1 });
        RunToEnd();
        // A failure restarts the batch from its beginning rather than at the failed request: three
        // sends, then all five, eight in total.
        Assert.Equal(["settings/get", "news/get", "yeargrade/get", .. FivePaths], sent);
        Assert.Equal(["API Config lost retry count: 0"], log.Lines.Where(l => l.StartsWith("API Config", StringComparison.Ordinal)));
        Assert.Equal(["NONE", "Subject"], pages);
    }

    [Fact]
    public void Ten_failures_give_up_with_the_notice_page_after_the_login()
    {
        using var log = CaptureLogSink.Attach();
        // Without a Times limit the connection drops on every attempt. Each round therefore ends
        // at its first request, and the other four paths are never sent.
        server.Faults.Set("/api/v1/settings/get", new Fault { DropConnection = true });
        RunToEnd();
        Assert.Equal(Enumerable.Repeat("settings/get", 10), sent);
        // The logged count starts at zero, so ten failed rounds log 0 to 9.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "API Config lost retry count: " + i), log.Lines.Where(l => l.StartsWith("API Config", StringComparison.Ordinal)));
        Assert.True(manager.IsNetError);
        Assert.Single(logins);
        Assert.Equal(["NONE", "Notice"], pages);
        Assert.Null(switcher.Invoker.Command);
    }

    [Fact]
    public void Running_again_after_success_sends_nothing_but_still_pauses_logs_in_and_shows_subjects()
    {
        RunToEnd();
        // Only sent and pages are emptied. The first run's entry stays in logins, which is why two
        // are expected after the second run.
        sent.Clear();
        pages.Clear();
        var before = frames.Time.Time;
        manager.RequestConfig();
        frames.Until(() => manager.Running!.IsDone, what: "the second run");
        Assert.Empty(sent);
        Assert.Equal(2, logins.Count);
        Assert.Equal(["NONE", "Subject"], pages);
        Assert.True(frames.Time.Time - before >= 1.0 - 1e-6);
    }

    [Fact]
    public void Confirming_the_connection_failed_notice_runs_the_start_up_again()
    {
        // Ten faults are just enough for the ten rounds of the first run, so the server answers
        // normally by the time the notice is confirmed.
        server.Faults.Set("/api/v1/settings/get", new Fault { Status = 503, Times = 10 });
        RunToEnd();
        Assert.Equal("Notice", pages[^1]);
        manager.OnPressedNoticeStatus(NoticeStatus.Cancel);
        // Running still holds the finished first run, which shows that Cancel started nothing;
        // Apply then puts a new run there to wait for.
        Assert.True(manager.Running!.IsDone);
        manager.OnPressedNoticeStatus(NoticeStatus.Apply);
        frames.Until(() => manager.Running!.IsDone, what: "the rerun");
        Assert.Equal("Subject", pages[^1]);
        Assert.False(manager.IsNetError);
    }

    [Fact]
    public void Offline_the_batch_is_tried_in_the_background_at_growing_waits_and_completes_without_moving_the_page()
    {
        using var log = CaptureLogSink.Attach();
        server.Faults.Set("/api/v1/settings/get", new Fault { DropConnection = true });
        var online = 0;
        // The page change on going offline is made by this handler, so Download is the page that
        // the background work must leave in place.
        manager.OfflineStarted += () => switcher.SwitchPage(PageId.Download);
        manager.OnlineAgain += () => online++;
        manager.Start();
        // A few frames bring the sequence into its batch, so that going offline interrupts work in
        // progress.
        frames.Step(3);
        manager.GoOffline();
        Assert.True(manager.Running!.IsDone);
        Assert.True(client.Offline);
        Assert.Equal("Download", pages[^1]);

        // Stops at the third line, before a fourth wait is logged, so the exact list can be
        // compared. The waits double: 2, 4, 8.
        frames.Until(() => log.Lines.Count(l => l.StartsWith("offline, next try", StringComparison.Ordinal)) == 3, what: "three background tries");
        Assert.Equal(["offline, next try in 2 s", "offline, next try in 4 s", "offline, next try in 8 s"],
            log.Lines.Where(l => l.StartsWith("offline, next try", StringComparison.Ordinal)));
        // Unlike the foreground run, which logs in even after giving up, the background one does
        // not log in while its batch keeps failing.
        Assert.Empty(logins);

        server.Faults.ClearAll();
        // Background turns null once the batch has completed and the login has run, so the checks
        // below see the final state.
        frames.Until(() => manager.Background is null, what: "the background start-up");
        Assert.Equal(1, online);
        Assert.False(manager.IsOffline);
        Assert.False(client.Offline);
        Assert.Single(logins);
        Assert.Equal("Download", pages[^1]);
        Assert.DoesNotContain("Subject", pages);
    }

    [Fact]
    public void Outside_the_development_environment_the_production_server_is_used()
    {
        // Relies on IsDevelopment being false here: Start then replaces the chosen Test server by
        // Release, in the client and in DomainType alike.
        manager.DomainType = ServerKind.Test;
        manager.Start();
        Assert.Equal(ServerKind.Release, client.Server);
        Assert.Equal(ServerKind.Release, manager.DomainType);
        frames.Until(() => manager.Running!.IsDone);
        Assert.Equal("Subject", pages[^1]);

        RunEnvironment.IsDevelopment = true;
        manager.DomainType = ServerKind.Test;
        manager.Start();
        Assert.Equal(ServerKind.Test, client.Server);
        // The test address answers nothing, so the run is stopped here instead of being waited
        // for.
        manager.Running!.Stop();
    }
}
