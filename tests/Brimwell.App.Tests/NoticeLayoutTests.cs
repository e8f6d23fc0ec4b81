using Brimwell.App.Shell;
using Brimwell.Platform.Net;

namespace Brimwell.App.Tests;

/// <summary>The notice card's text at the phone size and in a wide window.</summary>
public sealed class NoticeLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1400, 900)]
    public void A_server_message_fills_the_cards_width_and_stays_above_the_buttons(int width, int height)
    {
        var pending = new TaskCompletionSource<ServerAddress>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var h = new AppHarness("", "", width, height);
        h.Options = h.Options with { PendingServer = pending.Task };
        h.Start();
        h.Frames.Step(5);
        // The recovery reply as the server words it: the address after a space.
        h.App.Notices.SetCurrentNotifyText("重新設定密碼的連結已寄到 demo.parent@example.com，請在一小時內完成設定");
        h.App.Navigator.SwitchPage(PageId.Notice);
        h.Frames.Step(60);

        var card = h.Runtime.Ui.Find("NoticeCard")!;
        var label = h.App.NoticeView.ContentText;
        var lines = label.TextLayout.LineTexts.ToList();
        // The line may break at the space before the address, never inside 寄到 to keep the address with 到.
        Assert.EndsWith("已寄到", lines[0]);
        Assert.StartsWith("demo.parent@example.com", lines[1]);
        Assert.Equal(card.Rect.Width - 120, label.Rect.Width, 1);
        Assert.True(label.TextLayout.Height <= label.Rect.Height, $"{label.TextLayout.Height} > {label.Rect.Height}");
        Assert.True(label.Rect.Bottom <= h.App.NoticeView.ApplyButton.Rect.Top);
    }
}
