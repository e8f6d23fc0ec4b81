/*
 * Sends a settings request to the running content server and checks which outcomes count as
 * success, failure or an abandoned send. A test usually sets a fault for the settings path, sends
 * through the recording Probe model, lets Frames drive the routine to its end, then reads what was
 * decoded and which paths failed. The last tests send the parts and download list requests
 * directly, without a model. The server is shared through the collection, while the state and
 * frames are new for each test.
 */
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Storage;
using Brimwell.ContentServer;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell.App.Tests.Net;

/// <summary>The request core against the real content server: success rule, failures, abandoned sends.</summary>
[Collection(ServerCollection.Name)]
public sealed class RequestCoreTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the request counter and the client's
    /// timeout changed by one test do not reach the next.
    /// </summary>
    private readonly AppState state = new(server);
    private readonly Frames frames = new();

    public void Dispose() => state.Dispose();

    /// <summary>A settings-endpoint model that keeps every body it decodes.</summary>
    private sealed class Probe(Scheduler s, ApiClient client) : RequestModel<SettingsRequest, StatusReply>(s, new SettingsRequest(client))
    {
        /// <summary>
        /// Grows only when ProcessResponse runs, so its count is the number of replies the model
        /// accepted for decoding.
        /// </summary>
        public readonly List<string> Bodies = [];
        public readonly List<string> Failures = [];
        private StatusReply data = new();

        public override StatusReply Data => data;

        protected override void ProcessResponse(string context)
        {
            // Recorded before the decode, so a body that made Create throw would still be counted.
            Bodies.Add(context);
            data = StatusReply.Create(context);
        }

        protected override void FailedResponse(string path, HttpExchange response)
        {
            base.FailedResponse(path, response);
            Failures.Add(path);
        }
    }

    [Fact]
    public void Success_is_status_200_and_the_reply_is_decoded()
    {
        var probe = new Probe(frames.Scheduler, state.Client);
        // A model that has sent nothing reports an error, so the later false can only come from
        // the reply.
        Assert.True(probe.IsError());
        frames.Run(probe.SendRequest());
        Assert.False(probe.IsError());
        Assert.Single(probe.Bodies);
        Assert.True(probe.Data.GetStatus());
        // The base address ends in a slash and the path starts with one. Both are kept, which the
        // next check pins down through the double slash.
        Assert.Equal(server.Host.BaseAddress + "/api/v1/settings/get", probe.Connect.Request.Url);
        Assert.Contains("//api/v1/settings/get", probe.Connect.Request.Url);
        Assert.Equal(1, state.Config!.CountRequest);
    }

    /// <summary>
    /// None of these faults sets a status code, so the body alone decides. The last three are valid
    /// JSON objects whose status is missing, an unaccepted word or null.
    /// </summary>
    public static TheoryData<string, Fault> Unusable => new()
    {
        { "empty", new Fault { Body = FaultBody.Empty } },
        { "not JSON", new Fault { Body = FaultBody.Malformed } },
        { "an array", new Fault { Json = "[]" } },
        { "no status", new Fault { Json = """{"data": {}}""" } },
        { "status in no usual spelling", new Fault { Json = """{"status": "yes"}""" } },
        { "status null", new Fault { Json = """{"status": null}""" } },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_200_whose_body_cannot_be_used_is_a_failure_and_is_not_decoded(string what, Fault fault)
    {
        // Set without Times, so it stays in force until ClearAll further down.
        server.Faults.Set("/api/v1/settings/get", fault);
        var probe = new Probe(frames.Scheduler, state.Client);
        frames.Run(probe.SendRequest());
        Assert.True(probe.IsError(), what);
        Assert.Empty(probe.Bodies);
        Assert.Equal(["/api/v1/settings/get"], probe.Failures);

        // The server answers properly again: the next send is no failure.
        server.Faults.ClearAll();
        frames.Run(probe.SendRequest());
        // The error state is not sticky: the same model recovers with its next good reply, and
        // Bodies holds that one only.
        Assert.False(probe.IsError(), what);
        Assert.Single(probe.Bodies);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(201)]
    [InlineData(204)]
    public void Any_other_status_is_an_error_and_the_body_is_not_decoded(int status)
    {
        using var log = CaptureLogSink.Attach();
        // A 204 reply has no body in HTTP, so that case sends none. The others keep the normal
        // body, which shows that the status alone stops the decode, even for 201.
        server.Faults.Set("/api/v1/settings/get", new Fault { Status = status, Body = status == 204 ? FaultBody.Empty : FaultBody.Normal });
        var probe = new Probe(frames.Scheduler, state.Client);
        frames.Run(probe.SendRequest());
        Assert.True(probe.IsError());
        Assert.Empty(probe.Bodies);
        Assert.Equal(["/api/v1/settings/get"], probe.Failures);
        Assert.Contains(log.Lines, l => l.StartsWith($"request error. path: /api/v1/settings/get code: {status} error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Development_switch_decodes_a_failed_reply_only_in_the_development_environment()
    {
        server.Faults.Set("/api/v1/settings/get", new Fault { Status = 500 });
        // The switch by itself changes nothing: outside the development environment the body of
        // the 500 stays undecoded.
        var device = new Probe(frames.Scheduler, state.Client) { DecodeFailedReplies = true };
        frames.Run(device.SendRequest());
        Assert.Empty(device.Bodies);

        // The fault has no Times, so this second model meets the same 500 and only the environment
        // differs.
        RunEnvironment.IsDevelopment = true;
        var editor = new Probe(frames.Scheduler, state.Client) { DecodeFailedReplies = true };
        frames.Run(editor.SendRequest());
        Assert.Single(editor.Bodies);
        Assert.Contains("\"status\"", editor.Bodies[0]);
    }

    [Fact]
    public void Dropped_connection_and_timeout_are_network_errors_with_their_text_in_the_log()
    {
        using var log = CaptureLogSink.Attach();
        server.Faults.Set("/api/v1/settings/get", new Fault { DropConnection = true, Times = 1 });
        var probe = new Probe(frames.Scheduler, state.Client);
        frames.Run(probe.SendRequest());
        Assert.True(probe.IsError());
        Assert.True(probe.Connect.Request.IsNetworkError);
        // The prefix is 57 characters long, so a length above 60 proves that at least four
        // characters of error text follow it.
        Assert.Contains(log.Lines, l => l.StartsWith("request error. path: /api/v1/settings/get code: 0 error: ", StringComparison.Ordinal) && l.Length > 60);

        // Shortened so that the held request below runs out of time after half a second.
        state.Client.Timeout = TimeSpan.FromSeconds(0.5);
        var never = new FaultGate(); // held past any timeout
        server.Faults.Set("/api/v1/settings/get", new Fault { Hold = never, Times = 1 });
        frames.Run(probe.SendRequest());
        // Lets the server finish the request it still holds, now that the client has given up on
        // it.
        never.Open();
        Assert.True(probe.IsError());
        Assert.Contains(log.Lines, l => l.Contains("code: 0 error: request timed out", StringComparison.Ordinal));
        Assert.Empty(probe.Bodies);
    }

    [Fact]
    public void A_second_start_abandons_the_first_send()
    {
        // The first send is held until the second one's reply was handled, so its reply comes last.
        var gate = new FaultGate();
        // Times = 1 holds the first send only; the second is answered at once.
        server.Faults.Set("/api/v1/settings/get", new Fault { Hold = gate, Times = 1 });
        var probe = new Probe(frames.Scheduler, state.Client);
        probe.StartRequest();
        // Kept here because the second start puts a new exchange into Connect.Request.
        var first = probe.Connect.Request;
        // Without this wait the second send could reach the server first and use up the one-time
        // hold.
        frames.Until(() => gate.Held == 1, what: "the first send at the server");
        probe.StartRequest();
        Assert.NotSame(first, probe.Connect.Request);
        frames.Until(() => probe.Bodies.Count > 0, what: "the second send's reply");
        gate.Open();
        frames.Until(() => first.IsDone, what: "the first send's late reply");
        // Extra frames give a wrongly handled late reply the time to show up in Bodies before the
        // count is checked.
        frames.Step(30);
        Assert.Single(probe.Bodies);

        probe.StartRequest();
        // Stopped before any frame has run. The exchange may still finish, but its reply must not
        // reach ProcessResponse, so the count stays at one.
        probe.StopRequest();
        var stopped = probe.Connect.Request;
        frames.Until(() => stopped.IsDone);
        frames.Step(5);
        Assert.Single(probe.Bodies);
    }

    [Fact]
    public void Every_31st_finished_exchange_runs_the_memory_clean_up()
    {
        var probe = new Probe(frames.Scheduler, state.Client);
        // Starting at 29, the failed exchange brings the count to 30 without a clean-up. The next
        // one is the 31st: it resets the count to 0 and refreshes once. Failures therefore count
        // like successes.
        state.Config!.CountRequest = 29;
        server.Faults.Set("/api/v1/settings/get", new Fault { Status = 500, Times = 1 });
        frames.Run(probe.SendRequest());
        Assert.Equal(30, state.Config.CountRequest);
        Assert.Equal(0, state.Refreshes);
        frames.Run(probe.SendRequest());
        Assert.Equal(0, state.Config.CountRequest);
        Assert.Equal(1, state.Refreshes);
    }

    [Theory]
    [InlineData(false, "desktop")]
    [InlineData(true, "apple")]
    public void Part_request_names_this_platform_and_the_server_accepts_it(bool editor, string platform)
    {
        // Set before the form is built, because the development environment decides the platform
        // value.
        RunEnvironment.IsDevelopment = editor;
        var c = new PartsRequest(state.Client);
        c.SetChapterId(1);
        c.SetPage(1);
        Assert.Equal(platform, c.GetSendData().Fields.Single(f => f.Key == "platform").Value);
        frames.Run(c.SendRequest());
        var reply = ReplyEnvelope.Read(c.Request.Text);
        Assert.Equal(200, c.Request.StatusCode);
        // Status 200 alone does not show acceptance, so the reply's own status and a non-empty
        // part list are checked too.
        Assert.True(reply.Status, c.Request.Text);
        Assert.NotEmpty(reply.DataArray);
    }

    [Fact]
    public void Download_list_request_sends_the_downloaded_chapters_at_send_time()
    {
        // Passes the method, not its result, so the ids are read again at each send and the same
        // request picks up chapters added in between.
        var c = new DownloadGetRequest(state.Client, state.Config!.GetChapterId);
        frames.Run(c.SendRequest());
        Assert.Equal("[]", c.ChapterId);
        state.Config!.AddChapters([41, 43]);
        frames.Run(c.SendRequest());
        Assert.Equal("[41,43]", c.ChapterId);
        Assert.Equal(200, c.Request.StatusCode);
    }
}
