/*
 * Drives a mouse over buttons in a headless runtime and checks which control counts as hovered and
 * what colour its face has. Each event is posted and followed by a frame, since the state and the
 * pixels are read after the frame that handles it. The first test follows the state through a
 * press, a disabled button, the background, leaving the window and losing focus; the other two
 * read a pixel of the drawn button, with motion reduced and with the fade. At 1080 by 1920 one
 * reference unit is one pixel, so layout numbers serve as mouse positions.
 */
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

/// <summary>The hover state of pressable controls under a mouse that is not pressed.</summary>
public class HoverTests
{
    private static void Post(AppRuntime rt, InputKind kind, float x, float y)
    {
        rt.PostInput(new InputEvent(kind, x, y));
        rt.RunFrame();
    }

    [Theory]
    // a filled face lightens, an outlined one takes a primary tint, a clear one a faint black tint
    [InlineData(ButtonStyle.Primary, false)]
    [InlineData(ButtonStyle.Secondary, true)]
    [InlineData(ButtonStyle.Plain, false)]
    public void A_mouse_over_a_control_shows_its_hover_face_until_it_leaves_presses_or_the_window_loses_focus(ButtonStyle style, bool outlined)
    {
        using var rt = UiTestRuntime.Create(1080, 1920, 1, "Page").Runtime;
        var page = rt.Ui.CreateCanvas("P", "Page");
        page.Add(new Image("Back") { RaycastTarget = true }).Stretch();
        var button = page.Add(Button.Create("B", "下載", style, 1080, 200));
        // Anchored at the top left, this button covers 0..200 down, and the disabled one below
        // covers 400..600. So y = 100 hits the first, 500 the second and 1500 only the background.
        button.Place(0, 1, 1080, 200, 0, 0);
        button.Clicked += () => { };
        var other = page.Add(Button.Create("Off", "關閉", style, 1080, 200));
        other.Place(0, 1, 1080, 200, 0, -400);
        other.Clicked += () => { };
        other.SetInteractable(false);
        rt.RunFrame();

        Post(rt, InputKind.PointerMove, 500, 100);
        Assert.True(button.IsHovered);
        // The outlined flag of the row has to fit the style, because HoverColor picks the kind of
        // tint by it.
        var face = Button.HoverColor(button.NormalColor, outlined);
        Assert.NotEqual(button.NormalColor, face);
        if (style == ButtonStyle.Primary)
        {
            button.NormalColor.ToHsl(out _, out _, out var before);
            face.ToHsl(out _, out _, out var after);
            // Lightness runs from 0 to 100 here and rises by 8; the tolerance takes up the
            // rounding to 8-bit colour channels.
            Assert.Equal(before + 8, after, 0.6f);
        }
        if (style == ButtonStyle.Plain) Assert.Equal(new SKColor(0, 0, 0, 10), face);

        // Down and up again: pressed while held, the hover face again after.
        Post(rt, InputKind.PointerDown, 500, 100);
        Assert.True(button.IsPressed);
        Post(rt, InputKind.PointerUp, 500, 100);
        Post(rt, InputKind.PointerMove, 510, 100);
        Assert.True(button.IsHovered);

        // Over a disabled control or the background nothing is hovered.
        Post(rt, InputKind.PointerMove, 500, 500);
        Assert.False(button.IsHovered);
        Assert.Null(rt.Ui.Hovered);
        Post(rt, InputKind.PointerMove, 500, 1500);
        Assert.Null(rt.Ui.Hovered);

        Post(rt, InputKind.PointerMove, 500, 100);
        Assert.True(button.IsHovered);
        // Leaving has no position, so the event is posted without the helper. The pointer was put
        // back on the button first, so that the null is this event's doing.
        rt.PostInput(new InputEvent(InputKind.PointerLeave));
        rt.RunFrame();
        Assert.Null(rt.Ui.Hovered);

        Post(rt, InputKind.PointerMove, 500, 100);
        Assert.True(button.IsHovered);
        rt.PostInput(new InputEvent(InputKind.FocusLost));
        rt.RunFrame();
        Assert.Null(rt.Ui.Hovered);
    }

    [Fact]
    public void With_motion_reduced_the_hover_face_goes_at_once()
    {
        using var rt = UiTestRuntime.Create(1080, 1920, 1, "Page").Runtime;
        rt.Ui.ReduceMotion = true;
        var page = rt.Ui.CreateCanvas("P", "Page");
        page.Add(new Image("Back") { RaycastTarget = true }).Stretch();
        var button = page.Add(Button.Create("B", "下載", ButtonStyle.Primary, 1080, 200));
        button.Place(0, 1, 1080, 200, 0, 0);
        button.Clicked += () => { };
        rt.RunFrame();
        // A point near the button's left end at half its height, clear of the centred label.
        SKColor Face() => rt.Pixels.GetPixelColor(30, 100);
        var normal = Face();
        Post(rt, InputKind.PointerMove, 500, 100);
        Assert.Equal(Button.HoverColor(button.NormalColor, false), Face());
        Post(rt, InputKind.PointerMove, 500, 1500);
        // One frame after the pointer left, the normal colour is already back, with no step
        // between.
        Assert.Equal(normal, Face());
        // After one more frame nothing may ask for further drawing, or an idle window would keep
        // rendering.
        rt.RunFrame();
        Assert.False(rt.WantsFrames);
    }

    [Fact]
    public void The_hover_face_comes_at_once_and_goes_over_a_tenth_of_a_second_asking_for_frames_only_meanwhile()
    {
        using var rt = UiTestRuntime.Create(1080, 1920, 1, "Page").Runtime;
        var page = rt.Ui.CreateCanvas("P", "Page");
        page.Add(new Image("Back") { RaycastTarget = true }).Stretch();
        var button = page.Add(Button.Create("B", "下載", ButtonStyle.Primary, 1080, 200));
        button.Place(0, 1, 1080, 200, 0, 0);
        button.Clicked += () => { };
        rt.RunFrame();
        // The face away from the label.
        SKColor Face() => rt.Pixels.GetPixelColor(30, 100);
        var normal = Face();
        var hover = Button.HoverColor(button.NormalColor, false);

        Post(rt, InputKind.PointerMove, 500, 100);
        Assert.Equal(hover, Face());
        Post(rt, InputKind.PointerMove, 500, 1500);
        var fading = Face();
        Assert.NotEqual(hover, fading);
        Assert.NotEqual(normal, fading);
        // The hover face is the lighter one, so its green is higher; one frame into the fade the
        // value has to lie strictly between the two.
        Assert.True(fading.Green > normal.Green && fading.Green < hover.Green, $"{fading} between {normal} and {hover}");
        Assert.True(rt.WantsFrames);
        // At 60 frames a second six frames make up the tenth of a second, and one has already
        // passed, so the fade must be over.
        for (var i = 0; i < 6; i++) rt.RunFrame();
        Assert.Equal(normal, Face());
        rt.RunFrame();
        Assert.False(rt.WantsFrames);
    }
}
