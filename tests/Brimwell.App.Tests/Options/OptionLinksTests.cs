/*
 * Checks the option page's two link buttons by starting the app against a test server. Each test
 * calls Started, which sets what the settings request answers, waits for the start-up to reach the
 * subject page and then opens the options. One test looks at whether the buttons show. The other
 * clicks a link the host will not open and follows its address into the notice and on to the
 * clipboard. Both save a screenshot.
 */
using Brimwell.App.Shell;
using Brimwell.ContentServer;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Options;

/// <summary>客服信箱 and 關於我們: shown only with an address; an address the system cannot open can be copied.</summary>
[Collection(ServerCollection.Name)]
public sealed class OptionLinksTests(ServerFixture server)
{
    /// <summary>
    /// One address is null and the other an empty string, so a single reply covers both ways of
    /// having none.
    /// </summary>
    private const string NoAddresses = """{"status": true, "data": {"設定資訊": {"email": null, "copyright_url": "", "copyright_text": "© 出版社"}, "隱私權政策": {"description": "x"}}}""";

    private AppHarness Started(string? settings)
    {
        // The server comes from the collection's fixture and outlives one test, so a fault left by
        // an earlier case would still answer here. With null settings the server's own reply
        // stands.
        server.Faults.ClearAll();
        if (settings is not null) server.Faults.Set("/api/v1/settings/get", new Fault { Json = settings });
        var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        var app = h.Start();
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, what: "the start-up");
        app.Navigator.SwitchPage(PageId.Option);
        h.Frames.Step(5);
        return h;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_two_links_show_only_with_an_address(bool addresses)
    {
        using var h = Started(addresses ? null : NoAddresses);
        foreach (var name in new[] { "ServiceButton", "AboutUsButton" })
            Assert.Equal(addresses, h.Runtime.Ui.Find(name)!.ActiveInHierarchy);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, $"option-links-{(addresses ? "shown" : "hidden")}.png"), h.Runtime.ScreenshotPng());
    }

    [Theory]
    [InlineData("button")]
    [InlineData("Ctrl+C")]
    public void An_address_the_system_cannot_open_is_shown_and_can_be_copied(string how)
    {
        using var h = Started(null);
        h.Frames.Host.OpensUrls = false;
        var app = h.App;
        ((Button)h.Runtime.Ui.Find("AboutUsButton")!).Click();
        h.Frames.Step(5);
        Assert.Equal(PageId.Notice, app.Navigator.CurrentStatus);
        var address = app.Option.OptionView.AboutUsUrl;
        Assert.Contains(address, app.NoticeView.ContentText.Value);
        var copy = (Button)h.Runtime.Ui.Find("CopyButton")!;
        Assert.True(copy.ActiveInHierarchy);
        if (how == "button") copy.Click();
        else h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.C, Modifiers: KeyModifiers.Control));
        h.Frames.Step(3);
        Assert.Equal(address, h.Frames.Host.GetClipboardText());
        Assert.Equal(PageId.Notice, app.Navigator.CurrentStatus); // the notice stays until 確定
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, "option-link-copy.png"), h.Runtime.ScreenshotPng());

        // a notice without an address has no copy button
        app.NoticeView.ApplyButton.Click();
        h.Frames.Step(3);
        app.Core.Notices.SetCurrentNotifyText("請確認所填寫的資料");
        app.Navigator.SwitchPage(PageId.Notice);
        h.Frames.Step(3);
        // The same button as before: a text without an address must turn it off again, after the
        // address had turned it on.
        Assert.False(copy.ActiveInHierarchy);
    }
}
