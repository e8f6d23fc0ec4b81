using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

/// <summary>The pointer cursor chosen from the widget under the pointer, told to the host only when it changes.</summary>
public class PointerCursorTests
{
    private static (AppRuntime Runtime, HeadlessHost Host) Runtime(int width = 1080, int height = 1920) =>
        UiTestRuntime.Create(width, height, 1, "Page", "Overlay");

    private static void Move(AppRuntime rt, float x, float y)
    {
        rt.PostInput(new InputEvent(InputKind.PointerMove, x, y));
        rt.RunFrame();
    }

    /// <summary>A page with one of each control, each 200 high, stacked from the top at x 0..1080.</summary>
    private static Canvas Page(AppRuntime rt, out Button disabled, out Button plain)
    {
        var page = rt.Ui.CreateCanvas("P", "Page");
        page.Add(new Image("Back") { RaycastTarget = true }).Stretch();
        var link = page.Add(Button.Create("Link", "前往網站", ButtonStyle.Plain));
        link.Place(0, 1, 1080, 200, 0, 0);
        link.Clicked += () => { };
        var toggle = page.Add(new Toggle("Toggle"));
        toggle.Place(0, 1, 1080, 200, 0, -200);
        var slider = page.Add(new Slider("Slider"));
        slider.Place(0, 1, 1080, 200, 0, -400);
        var field = page.Add(new InputField("Field"));
        field.Place(0, 1, 1080, 200, 0, -600);
        disabled = page.Add(Button.Create("Disabled", "下載"));
        disabled.Place(0, 1, 1080, 200, 0, -800);
        disabled.Clicked += () => { };
        disabled.SetInteractable(false);
        plain = page.Add(new Button("Decor"));
        plain.Place(0, 1, 1080, 200, 0, -1000);
        // A cell: a clickable body with a label on it (the label takes no hits; the body does).
        var cell = page.Add(new Button("Cell"));
        cell.Place(0, 1, 1080, 200, 0, -1200);
        cell.Clicked += () => { };
        cell.Add(new Label("CellTitle", "第一課")).Stretch();
        return page;
    }

    [Theory]
    [InlineData(100, CursorKind.Hand)]   // link button
    [InlineData(300, CursorKind.Hand)]   // toggle
    [InlineData(500, CursorKind.Hand)]   // slider
    [InlineData(700, CursorKind.IBeam)]  // input field
    [InlineData(900, CursorKind.Arrow)]  // disabled button
    [InlineData(1100, CursorKind.Arrow)] // a button nothing listens to
    [InlineData(1300, CursorKind.Hand)]  // list cell, over its label
    [InlineData(1700, CursorKind.Arrow)] // the page's background
    public void The_cursor_follows_what_a_click_there_would_do(float y, CursorKind expected)
    {
        var (rt, host) = Runtime();
        using var owned = rt;
        Page(rt, out _, out _);
        rt.RunFrame();
        Move(rt, 540, y);
        Assert.Equal(expected, rt.Cursor);
        Assert.Equal(expected, host.Cursor);
    }

    [Fact]
    public void The_host_hears_only_changes_and_a_press_keeps_its_cursor_until_release()
    {
        var (rt, host) = Runtime();
        using var owned = rt;
        Page(rt, out _, out _);
        rt.RunFrame();
        Move(rt, 540, 100);
        Move(rt, 560, 120);
        Move(rt, 580, 140);
        Assert.Equal([CursorKind.Hand], host.CursorChanges);

        // Dragging the slider thumb off its track keeps the hand while the press lasts.
        rt.PostInput(new InputEvent(InputKind.PointerDown, 540, 500));
        rt.RunFrame();
        Move(rt, 540, 1700);
        Assert.Equal(CursorKind.Hand, host.Cursor);
        rt.PostInput(new InputEvent(InputKind.PointerUp, 540, 1700));
        rt.RunFrame();
        Assert.Equal([CursorKind.Hand, CursorKind.Arrow], host.CursorChanges);
    }

    [Fact]
    public void A_page_changing_under_a_still_pointer_updates_the_cursor()
    {
        var (rt, host) = Runtime();
        using var owned = rt;
        var page = Page(rt, out var disabled, out _);
        rt.RunFrame();
        Move(rt, 540, 900);
        Assert.Equal(CursorKind.Arrow, host.Cursor);

        disabled.SetInteractable(true);
        rt.RunFrame();
        Assert.Equal(CursorKind.Hand, host.Cursor);

        // A modal overlay's dim over the page: nothing under the pointer reacts any more.
        var overlay = rt.Ui.CreateCanvas("O", "Overlay");
        overlay.Add(new Image("Dim") { RaycastTarget = true, Color = new SKColor(0, 0, 0, 100) }).Stretch();
        rt.RunFrame();
        Assert.Equal(CursorKind.Arrow, host.Cursor);
        overlay.Active = false;
        rt.RunFrame();
        Assert.Equal(CursorKind.Hand, host.Cursor);

        // A group switched off makes its controls plain.
        var group = page.Add(new Group("G") { Interactable = false });
        group.Stretch();
        disabled.SetParent(group);
        rt.RunFrame();
        Assert.Equal(CursorKind.Arrow, host.Cursor);
    }

    [Fact]
    public void No_cursor_is_asked_for_before_the_pointer_shows_up()
    {
        var (rt, host) = Runtime();
        using var owned = rt;
        Page(rt, out _, out _);
        rt.RunFrame();
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Tab));
        rt.RunFrame();
        Assert.Empty(host.CursorChanges);
    }
}
