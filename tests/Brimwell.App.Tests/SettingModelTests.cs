/*
 * Checks how ServerSettings loads and keeps its data. Two tests send real requests to the shared
 * content server, one answered normally and one failing with a 502, and the third hands raw reply
 * text straight to SettingDate.Create. Requests are driven by frames.Run, so model.Data is read
 * only after it returns.
 */
using Brimwell.App.Api;
using Brimwell.App.Options;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests;

/// <summary>The settings model: the real server's reply, and the tolerant reading of odd ones.</summary>
[Collection(ServerCollection.Name)]
public sealed class SettingModelTests(ServerFixture server) : IDisposable
{
    private readonly AppState state = new(server);
    private readonly Frames frames = new();

    public void Dispose() => state.Dispose();

    [Fact]
    public void Reads_the_servers_settings_and_raises_its_event()
    {
        var model = new ServerSettings(frames.Scheduler, state.Client);
        var raised = new List<IServerSettings>();
        model.SettingDataEvent += raised.Add;
        // Data can be read before the first request: it is an object with empty texts, not null.
        Assert.Equal("", model.Data.GetCopyright());
        frames.Run(model.SendRequest());
        Assert.Single(raised);
        Assert.Same(model.Data, raised[0]);
        Assert.NotEmpty(model.Data.GetPrivacyPolicy());
        Assert.NotEmpty(model.Data.GetCopyright());
        Assert.Contains("@", model.Data.GetEmail());
    }

    [Fact]
    public void Failed_request_is_only_logged_and_keeps_the_previous_settings()
    {
        var model = new ServerSettings(frames.Scheduler, state.Client);
        frames.Run(model.SendRequest());
        var before = model.Data;
        // Set after a first good load, so there are settings to keep. Times = 1 matters because
        // the server is shared with other test classes.
        server.Faults.Set("/api/v1/settings/get", new Fault { Status = 502, Times = 1 });
        using var log = CaptureLogSink.Attach();
        frames.Run(model.SendRequest());
        Assert.Same(before, model.Data);
        Assert.Contains(log.Lines, l => l.StartsWith("request error. path: /api/v1/settings/get code: 502", StringComparison.Ordinal));
    }

    /// <summary>
    /// A JSON null reads as the text "null" and the number 2026 as "2026", while unparsable text or
    /// a data array gives empty texts.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":true,\"data\":{\"設定資訊\":{\"email\":null,\"copyright_text\":2026}}}", "null", "2026")]
    [InlineData("not json", "", "")]
    [InlineData("{\"data\":[]}", "", "")]
    public void Odd_replies_read_tolerantly(string body, string email, string copyright)
    {
        var d = ServerSettings.SettingDate.Create(body);
        Assert.Equal(email, d.GetEmail());
        Assert.Equal(copyright, d.GetCopyright());
        Assert.Equal("", d.GetCopyrightUrl());
    }
}
