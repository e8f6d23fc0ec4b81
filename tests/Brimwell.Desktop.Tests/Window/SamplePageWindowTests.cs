using Brimwell.Desktop.Sdl;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SDL;
using SkiaSharp;

namespace Brimwell.Desktop.Tests.Window;

[Collection("sdl")]
public sealed class SamplePageWindowTests(XvfbDisplay display)
{
    [Fact]
    public void Frames_that_change_only_a_strip_send_only_it_and_the_window_still_shows_the_whole_frame()
    {
        using var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "x11" });
        using var runtime = new AppRuntime(host, new ManualFrameClock(1.0 / 60));
        var content = new RuntimeContent(runtime);
        host.Attach(content);
        runtime.Ui.SetLayerOrder("Default", "Page");
        var page = runtime.Ui.CreateCanvas("P", "Page");
        page.Add(new Image("Back") { Color = SKColors.LightBlue }).Stretch();
        var strip = page.Add(new Image("Strip") { Color = SKColors.White, ClipChildren = true, RedrawsAlone = true });
        strip.Place(0.5f, 0.5f, 900, 120, 0, -300);
        var moving = strip.Add(new Label("Moving", "滾動的標題") { FontSize = 60, Color = SKColors.Black, Wrap = false });
        moving.Place(0.5f, 0.5f, 600, 100, 0, 0);
        host.PumpEvents();
        Assert.True(host.RunOneFrame());
        Assert.Null(content.DrawnArea);
        for (var i = 1; i <= 5; i++)
        {
            moving.AnchoredPosition = new System.Numerics.Vector2(-53 * i, 0);
            Assert.True(host.RunOneFrame());
            Assert.True(content.DrawnArea is { } a && a.H < runtime.PixelHeight, $"frame {i} was not partial");
        }
        Assert.True(host.WindowSurface, "frames did not go to the window's framebuffer");
        var (rgba, w, h) = host.ReadWindowPixels();
        using var frame = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        runtime.Pixels.ReadPixels(frame.Info, frame.GetPixels(), frame.RowBytes, 0, 0);
        var expected = frame.Bytes;
        Assert.Equal(0, Differing(rgba, expected));
        // What the X server shows where the window is: the partial presents reached it, and it holds
        // the same pixels as the whole frame (the pointer, which the server draws, moved off the window).
        SDL3.SDL_WarpMouseGlobal(1279, 1023);
        var (wx, wy) = host.Position;
        var onScreen = new byte[w * h * 4];
        var deadline = DateTime.UtcNow.AddSeconds(30);
        int off;
        do
        {
            host.PumpEvents();
            var (screen, sw, _) = display.ReadScreen();
            for (var y = 0; y < h; y++)
                Array.Copy(screen, ((wy + y) * sw + wx) * 4, onScreen, y * w * 4, w * 4);
            off = Differing(onScreen, expected);
            if (off == 0) break;
            Thread.Sleep(50);
        } while (DateTime.UtcNow < deadline);
        WindowHostTests.SaveArtifact("partial-present-x-screen.png", onScreen, w, h);
        Assert.True(off == 0, $"{off} of {w * h} pixels on the X screen differ from the frame after partial presents");
    }

    private static int Differing(byte[] a, byte[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 2 || Math.Abs(a[i + 1] - b[i + 1]) > 2 || Math.Abs(a[i + 2] - b[i + 2]) > 2)
                n++;
        return n;
    }

    [Fact]
    public unsafe void The_sample_page_in_a_real_window_matches_the_headless_screenshot_and_takes_input()
    {
        Assert.NotNull(display.Display);
        using var host = new SdlWindowHost(new WindowHostOptions { Title = DesktopApp.ProductName, VideoDriver = "x11" });
        using var runtime = new AppRuntime(host, new ManualFrameClock(1.0 / 60));
        host.Attach(new RuntimeContent(runtime));
        SamplePage.Build(runtime);
        host.PumpEvents();
        Assert.True(host.RunOneFrame());
        var (rgba, w, h) = host.ReadWindowPixels();
        Assert.Equal((runtime.PixelWidth, runtime.PixelHeight), (w, h));
        WindowHostTests.SaveArtifact("sample-page-window.png", rgba, w, h);

        // The same page drawn headless at the same size gives the same pixels.
        using var headless = new AppRuntime(new HeadlessHost(), new ManualFrameClock(1.0 / 60));
        headless.Resize(w, h, 1);
        SamplePage.Build(headless);
        headless.RunFrame();
        var png = headless.ScreenshotPng();
        File.WriteAllBytes(Path.Combine(WindowHostTests.ArtifactsDir(), "desktop", "sample-page-headless.png"), png);
        using var shot = SKBitmap.Decode(png).Copy(SKColorType.Rgba8888);
        var expected = shot.Bytes;
        var differing = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (Math.Abs(rgba[i] - expected[i]) > 2 || Math.Abs(rgba[i + 1] - expected[i + 1]) > 2 || Math.Abs(rgba[i + 2] - expected[i + 2]) > 2)
                differing++;
        Assert.True(differing == 0, $"{differing} of {w * h} pixels differ between the window and the headless screenshot");
        // And the X server itself shows those pixels where the window is (with the pointer, which the
        // server draws into its frame buffer, moved off the window).
        SDL3.SDL_WarpMouseGlobal(1279, 1023);
        var (wx, wy) = host.Position;
        var onScreen = new byte[w * h * 4];
        var offScreen = new List<(int X, int Y)>();
        // The server draws asynchronously: look again until the frame has landed (or give up).
        var deadline = DateTime.UtcNow.AddSeconds(30);
        do
        {
            host.PumpEvents();
            host.RunOneFrame();
            var (screen, sw, _) = display.ReadScreen();
            for (var y = 0; y < h; y++)
                Array.Copy(screen, ((wy + y) * sw + wx) * 4, onScreen, y * w * 4, w * 4);
            offScreen.Clear();
            for (var i = 0; i < onScreen.Length; i += 4)
                if (Math.Abs(onScreen[i] - expected[i]) > 2 || Math.Abs(onScreen[i + 1] - expected[i + 1]) > 2 || Math.Abs(onScreen[i + 2] - expected[i + 2]) > 2)
                    offScreen.Add((i / 4 % w, i / 4 / w));
            if (offScreen.Count == 0) break;
            Thread.Sleep(50);
        } while (DateTime.UtcNow < deadline);
        WindowHostTests.SaveArtifact("sample-page-x-screen.png", onScreen, w, h);
        if (offScreen.Count > 0) Assert.Fail($"{offScreen.Count} of {w * h} pixels on the X screen differ from the headless screenshot, "
            + $"within x {offScreen.Min(p => p.X)}..{offScreen.Max(p => p.X)}, y {offScreen.Min(p => p.Y)}..{offScreen.Max(p => p.Y)}; window at {host.Position}");

        var dark = 0;
        for (var i = 0; i < rgba.Length; i += 4) if (rgba[i] + rgba[i + 1] + rgba[i + 2] < 200) dark++;
        Assert.True(dark > 1000, "no text drawn in the window");

        // A click through SDL's own event queue focuses the field and turns text input on;
        // typed text arrives in it.
        var field = runtime.Ui.Find("Account")!;
        var k = runtime.Ui.Scale / host.Metrics.PixelDensity;
        var (cx, cy) = (field.Rect.MidX * k, field.Rect.MidY * k);
        Push(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, cx, cy);
        Push(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, cx, cy);
        host.PumpEvents();
        host.RunOneFrame();
        Assert.Same(field, runtime.Ui.Focused);
        Assert.True(host.TextInputActive);
        var text = (byte*)System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8("春天");
        try
        {
            var typed = new SDL_Event();
            typed.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
            typed.text.text = text;
            Assert.True(SDL3.SDL_PushEvent(&typed));
            host.PumpEvents();
            host.RunOneFrame();
        }
        finally { System.Runtime.InteropServices.Marshal.FreeCoTaskMem((nint)text); }
        Assert.Equal("春天", field.Text);

        // A click on a button clicks it and takes the focus away from the field: text input ends.
        var cancel = (Button)runtime.Ui.Find("CancelButton")!;
        var clicks = 0;
        cancel.AddListener(() => clicks++);
        Push(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, cancel.Rect.MidX * k, cancel.Rect.MidY * k);
        Push(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, cancel.Rect.MidX * k, cancel.Rect.MidY * k);
        host.PumpEvents();
        host.RunOneFrame();
        Assert.Equal(1, clicks);
        Assert.Null(runtime.Ui.Focused);
        Assert.False(host.TextInputActive);
    }

    private static unsafe void Push(SDL_EventType type, float x, float y)
    {
        var e = new SDL_Event();
        e.button.type = type;
        e.button.button = (byte)SDLButton.SDL_BUTTON_LEFT;
        e.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e.button.x = x;
        e.button.y = y;
        e.button.which = (SDL_MouseID)1;
        Assert.True(SDL3.SDL_PushEvent(&e));
    }
}
