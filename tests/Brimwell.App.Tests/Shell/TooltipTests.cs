using Brimwell.App.Shell;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Shell;

/// <summary>Tooltips of icon buttons on the manual clock.</summary>
public sealed class TooltipTests
{
    [Fact]
    public void A_tooltip_shows_after_a_while_under_the_mouse_below_its_control_inside_the_window_and_goes_with_it()
    {
        var frames = new Frames();
        var ui = frames.Loop.Ui;
        ui.SetLayerOrder("Page");
        var page = ui.CreateCanvas("P", "Page");
        page.Add(new Image("Back") { RaycastTarget = true }).Stretch();
        var play = page.Add(new Button("Play"));
        play.Clicked += () => { };
        play.Place(0.5f, 1, 180, 180, 0, -200);
        var edge = page.Add(new Button("Edge"));
        edge.Clicked += () => { };
        edge.Place(1, 0, 100, 100, 0, 0);
        var plain = page.Add(new Button("Plain"));
        plain.Clicked += () => { };
        plain.Place(0, 0.5f, 100, 100, 0, 0);
        var tips = new Tooltips(ui, frames.Scheduler);
        tips.Add(play, "播放／暫停", "空白鍵");
        tips.Add(edge, "下一段");
        frames.Step();

        void Move(Widget w)
        {
            var s = ui.Scale;
            frames.Loop.PostInput(new InputEvent(InputKind.PointerMove, w.Rect.MidX * s + ui.OffsetX, w.Rect.MidY * s));
            frames.Step();
        }

        Move(play);
        frames.Step(30);
        Assert.Equal("", tips.Shown);
        Assert.False(frames.Loop.WantsFrames);
        frames.Step(10);
        Assert.Equal("播放／暫停 (空白鍵)", tips.Shown);
        var tip = ui.Find("Tooltip")!;
        Assert.True(tip.Rect.Top > play.Rect.Bottom);
        Assert.Equal(play.Rect.MidX, tip.Rect.MidX, 1);

        // A control without one shows none; the one at the window's corner is kept inside, above it.
        Move(plain);
        frames.Step(60);
        Assert.Equal("", tips.Shown);
        Move(edge);
        frames.Step(40);
        Assert.Equal("下一段", tips.Shown);
        Assert.True(tip.Rect.Bottom < edge.Rect.Top);
        Assert.True(tip.Rect.Right <= ui.WindowRect.Right);

        // A press takes the hover away and the tooltip with it, as does the window losing focus.
        var s = ui.Scale;
        frames.Loop.PostInput(new InputEvent(InputKind.PointerDown, edge.Rect.MidX * s + ui.OffsetX, edge.Rect.MidY * s));
        frames.Step();
        Assert.Equal("", tips.Shown);
        frames.Loop.PostInput(new InputEvent(InputKind.PointerUp, edge.Rect.MidX * s + ui.OffsetX, edge.Rect.MidY * s));
        frames.Step();
        Move(play);
        frames.Step(40);
        Assert.Equal("播放／暫停 (空白鍵)", tips.Shown);
        frames.Loop.PostInput(new InputEvent(InputKind.FocusLost));
        frames.Step();
        Assert.Equal("", tips.Shown);
    }
}
