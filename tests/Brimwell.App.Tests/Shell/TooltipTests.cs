/*
 * Checks when tooltips appear, where they sit and what they say, first on a small hand-built
 * canvas and then in the whole app. Both tests post pointer moves and step frames by hand, so the
 * hover delay is counted in frames and not in real time. Widget positions are in layout units, so
 * the helpers turn a control's centre into window pixels before posting.
 */
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.App.Tests.Screens;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Shell;

/// <summary>Tooltips of icon buttons on the manual clock, alone and in the whole app.</summary>
[Collection(ServerCollection.Name)]
public sealed class TooltipTests(ServerFixture server)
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
        // Move has already stepped one frame, so nothing shows after 31 frames and the tooltip is
        // there by 41.
        frames.Step(30);
        Assert.Equal("", tips.Shown);
        // A tooltip still waiting must not keep the loop drawing frames.
        Assert.False(frames.Loop.WantsFrames);
        frames.Step(10);
        Assert.Equal("播放／暫停 (空白鍵)", tips.Shown);
        // The same widget serves each control, so this reference is used again for the edge button
        // below.
        var tip = ui.Find("Tooltip")!;
        Assert.True(tip.Rect.Top > play.Rect.Bottom);
        Assert.Equal(play.Rect.MidX, tip.Rect.MidX, 1);

        // A control without one shows none; the one at the window's corner is kept inside, above it.
        Move(plain);
        // Longer than the delay, so an empty text cannot just mean that it is too early.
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
        // The button is released before the next hover, which would otherwise begin with a press
        // still held.
        frames.Loop.PostInput(new InputEvent(InputKind.PointerUp, edge.Rect.MidX * s + ui.OffsetX, edge.Rect.MidY * s));
        frames.Step();
        Move(play);
        frames.Step(40);
        Assert.Equal("播放／暫停 (空白鍵)", tips.Shown);
        frames.Loop.PostInput(new InputEvent(InputKind.FocusLost));
        frames.Step();
        Assert.Equal("", tips.Shown);
    }

    [Fact]
    public void The_menus_entries_name_their_key_and_an_icon_button_given_no_tooltip_names_itself_with_the_key_in_a_lighter_grey()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var ui = s.Harness.Runtime.Ui;
        var tips = s.App.Tooltips;
        // Hovers the named control for 45 frames, past the delay, and returns the text shown. The
        // 1×1 rectangle at its centre is there because ToPixels converts rectangles.
        string Over(string name)
        {
            var w = ui.Find(name)!;
            var p = ui.ToPixels(SkiaSharp.SKRect.Create(w.Rect.MidX, w.Rect.MidY, 1, 1));
            s.Harness.Runtime.PostInput(new InputEvent(InputKind.PointerMove, p.Left, p.Top));
            s.Frames.Step(45);
            return tips.Shown;
        }
        Assert.Equal("首頁 (Ctrl+1)", Over("ButtonMenu"));
        Assert.Equal("歷史 (Ctrl+4)", Over("ButtonHistory"));
        // The shortcut has its own label, which allows the lighter colour; Shown joins it to the
        // name.
        Assert.Equal("(Ctrl+4)", tips.Key.Text);
        Assert.Equal(AppTheme.TooltipKey, tips.Key.Color);
        Assert.Equal("設定 (Ctrl+6)", Over("ButtonOption"));
        Assert.Equal("關閉最新資訊", Over("CloseMarquee"));
        // This button has no shortcut, so the key label left from the previous tooltip must be
        // hidden.
        Assert.False(tips.Key.Active);
    }
}
