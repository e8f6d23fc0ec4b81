using Brimwell.App.Shell;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Net;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests;

/// <summary>In a landscape window narrower than the wide layout the notice's and the waiting overlay's dims cover the whole window.</summary>
public sealed class WideWindowOverlayTests
{
    private static AppHarness WideApp()
    {
        // The server never answers: the app stays on its logo page until the test shows an overlay.
        var pending = new TaskCompletionSource<ServerAddress>(TaskCreationOptions.RunContinuationsAsynchronously);
        var h = new AppHarness("", "", 1600, 900);
        h.Options = h.Options with { PendingServer = pending.Task };
        h.Start();
        // 800 points: narrower than the wide layout, the phone's column between bands.
        h.Runtime.Resize(1600, 900, 2);
        h.Frames.Step(5);
        return h;
    }

    [Theory]
    [InlineData(PageId.Notice, "NoticeDim", "NoticeCard")]
    [InlineData(PageId.Wait, "WaitingDim", "WaitingPlate")]
    public void The_dim_spans_the_window_and_the_card_stays_in_the_column(PageId page, string dimName, string cardName)
    {
        using var h = WideApp();
        var ui = h.Runtime.Ui;
        Assert.True(ui.OffsetX > 0);
        h.App.Navigator.SwitchPage(page);
        h.Frames.Step(60);

        var dim = ui.Find(dimName)!;
        var card = ui.Find(cardName)!;
        var window = ui.WindowRect;
        Assert.True(dim.ActiveInHierarchy);
        Assert.Equal(window.Left, dim.Rect.Left, 2);
        Assert.Equal(window.Right, dim.Rect.Right, 2);
        Assert.InRange(card.Rect.Left, 0, UiRoot.ReferenceWidth);
        Assert.InRange(card.Rect.Right, 0, UiRoot.ReferenceWidth);

        // A click in a band lands on the dim (and so on nothing beneath), with the arrow cursor.
        Assert.Same(dim, ui.HitTest(ui.ToReference(20, 450)));
        Assert.Same(dim, ui.HitTest(ui.ToReference(1580, 450)));
        h.Runtime.PostInput(new InputEvent(InputKind.PointerMove, 20, 450));
        h.Frames.Step();
        Assert.Equal(CursorKind.Arrow, h.Runtime.Cursor);
    }

    [Fact]
    public void The_notices_button_shows_the_hand()
    {
        using var h = WideApp();
        var ui = h.Runtime.Ui;
        h.App.Notices.SetCurrentNotifyText("請確認所填寫的資料");
        h.App.Navigator.SwitchPage(PageId.Notice);
        h.Frames.Step(60);
        var apply = h.App.NoticeView.ApplyButton;
        Assert.True(apply.ActiveInHierarchy);
        var r = ui.ToPixels(apply.Rect);
        h.Runtime.PostInput(new InputEvent(InputKind.PointerMove, r.MidX, r.MidY));
        h.Frames.Step();
        Assert.Equal(CursorKind.Hand, h.Frames.Host.Cursor);
    }
}
