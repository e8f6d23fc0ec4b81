using Brimwell.Desktop.Sdl;
using Brimwell.Platform.Hosting;
using SDL;
using SkiaSharp;
using Xunit.Abstractions;

namespace Brimwell.Desktop.Tests.Window;

/// <summary>
/// One XvfbDisplay serves every class in the collection and is disposed after the last. Parallel
/// running is off because DISPLAY and SDL's hints and event queue belong to the whole process, so
/// two window tests at once would disturb each other.
/// </summary>
[CollectionDefinition("sdl", DisableParallelization = true)]
public sealed class SdlCollection : ICollectionFixture<XvfbDisplay>;

/// <summary>A window content that draws a known picture with Skia and records what the host asked of it.</summary>
internal sealed class ProbeContent : IWindowContent
{
    /// <summary>
    /// Frames counts every RunFrame call, Draws only those that had something to draw. The
    /// difference is what shows an idle loop waking without painting.
    /// </summary>
    public int Width, Height, Frames, Draws;
    public readonly List<InputEvent> Inputs = [];
    public readonly List<(int W, int H)> Resizes = [];
    public bool Dirty = true;
    /// <summary>Keeps asking for frames, like a running animation.</summary>
    public bool Animating;

    /// <summary>
    /// A new size makes the old picture useless, so it also asks for a frame. The density is
    /// ignored because the picture is laid out in pixels.
    /// </summary>
    public void Resize(int pixelWidth, int pixelHeight, float pixelDensity)
    {
        Width = pixelWidth;
        Height = pixelHeight;
        Resizes.Add((pixelWidth, pixelHeight));
        Dirty = true;
    }

    public void PostInput(in InputEvent input) => Inputs.Add(input);

    /// <summary>
    /// Dirty is cleared here, before the picture is rendered, so an Invalidate that comes after
    /// this call earns another frame. The condition has to agree with WantsFrames, or the host
    /// would be promised frames that draw nothing.
    /// </summary>
    public bool RunFrame()
    {
        Frames++;
        if (!Dirty && !Animating) return false;
        Dirty = false;
        Draws++;
        return true;
    }

    public bool WantsFrames => Dirty || Animating;

    /// <summary>
    /// A null pointer and zero row bytes say that there is no ready-made picture to read; the
    /// pixels come from RenderInto.
    /// </summary>
    public nint PeekPixels(int width, int height, out int rowBytes)
    {
        rowBytes = 0;
        return 0;
    }

    public void Invalidate() => Dirty = true;

    /// <summary>
    /// The surface wraps the caller's memory, so Skia writes straight into it and the buffer must
    /// hold rowBytes × height bytes for the length of the call. The order here is BGRA, while the
    /// comparison with ExpectedRgba is made in RGBA.
    /// </summary>
    public void RenderInto(nint pixels, int width, int height, int rowBytes)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul), pixels, rowBytes);
        Draw(surface.Canvas, width, height);
    }

    /// <summary>
    /// At 400×800 this gives a blue bar over rows 0 to 99 and a red one over columns 100 to 299 of
    /// rows 400 to 499. The picture differs from top to bottom and its reds differ from its blues,
    /// so a flipped image or swapped channels cannot pass. Antialiasing is off to keep edges hard
    /// where the size does not divide evenly.
    /// </summary>
    public static void Draw(SKCanvas c, int width, int height)
    {
        c.Clear(new SKColor(0xF2, 0xF6, 0xFA));
        using var paint = new SKPaint { Color = new SKColor(0x1E, 0x88, 0xE5), IsAntialias = false };
        c.DrawRect(0, 0, width, height / 8f, paint);
        paint.Color = new SKColor(0xE5, 0x39, 0x35);
        c.DrawRect(width / 4f, height / 2f, width / 2f, height / 8f, paint);
    }

    /// <summary>
    /// Every colour drawn is opaque, so this unpremultiplied bitmap holds the same colour values as
    /// the premultiplied window surface. Call it after the last Resize, since it uses the current
    /// Width and Height.
    /// </summary>
    public byte[] ExpectedRgba()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        using (var c = new SKCanvas(bmp)) Draw(c, Width, Height);
        return bmp.Bytes;
    }
}

[Collection("sdl")]
public sealed class WindowHostTests(XvfbDisplay display, ITestOutputHelper output)
{
    [Theory]
    [InlineData("x11")]
    [InlineData("offscreen")]
    public unsafe void Window_shows_the_content_pixels_and_closes_on_request(string driver)
    {
        Assert.NotNull(display.Display);
        using var host = new SdlWindowHost(new WindowHostOptions { Title = "Brimwell test", VideoDriver = driver });
        Assert.Equal(driver, host.VideoDriver);
        var content = new ProbeContent();
        host.Attach(content);
        Assert.True(host.Metrics.PixelWidth >= 270 && host.Metrics.PixelHeight > host.Metrics.PixelWidth,
            $"portrait window expected, got {host.Metrics}");
        Assert.Equal((host.Metrics.PixelWidth, host.Metrics.PixelHeight), (content.Width, content.Height));

        host.PumpEvents();
        host.RunOneFrame();
        var (rgba, w, h) = host.ReadWindowPixels();
        Assert.Equal((content.Width, content.Height), (w, h));
        var expected = content.ExpectedRgba();
        var differing = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (Math.Abs(rgba[i] - expected[i]) > 2 || Math.Abs(rgba[i + 1] - expected[i + 1]) > 2 || Math.Abs(rgba[i + 2] - expected[i + 2]) > 2)
                differing++;
        Assert.True(differing == 0, $"{differing} of {w * h} window pixels differ from the drawn frame");
        Assert.True(rgba.Distinct().Count() > 3, "window is blank");
        SaveArtifact($"window-{driver}.png", rgba, w, h);

        // A close request ends the loop; nothing is drawn again while idle.
        var drawsBefore = content.Draws;
        var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        Assert.True(SDL3.SDL_PushEvent(&quit));
        host.Run();
        Assert.True(host.QuitRequested);
        Assert.Equal(drawsBefore, content.Draws);
    }

    [Fact]
    public unsafe void Resizing_the_window_resizes_the_content_in_pixels()
    {
        using var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "x11" });
        var content = new ProbeContent();
        host.Attach(content);
        host.RunOneFrame();
        var before = (content.Width, content.Height);
        var target = (W: before.Width + 60, H: before.Height - 100);
        host.SetLogicalSize(target.W, target.H);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (content.Width == before.Width && DateTime.UtcNow < deadline)
        {
            host.PumpEvents();
            Thread.Sleep(10);
        }
        Assert.Equal(target, (content.Width, content.Height));
        host.RunOneFrame();
        var (_, w, h) = host.ReadWindowPixels();
        Assert.Equal(target, (w, h));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(12)]
    public void Frames_are_paced_to_the_target_rate_and_an_idle_window_sleeps(int rate)
    {
        using var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "offscreen" });
        var content = new ProbeContent { Animating = true };
        host.Attach(content);
        host.TargetFrameRate = rate;
        var seconds = 1.5;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Run(() => clock.Elapsed.TotalSeconds >= seconds);
        var busy = content.Frames;
        output.WriteLine($"{busy} frames in {seconds} s at a target of {rate} per second");
        // Never faster than asked (a loaded machine may be slower).
        Assert.True(busy <= rate * seconds + 3, $"{busy} frames in {seconds} s at {rate} per second");
        Assert.True(busy >= rate * seconds / 4, $"only {busy} frames in {seconds} s at {rate} per second");

        // Idle: the loop waits on the event queue and wakes only for the runtime's timers.
        content.Animating = false;
        content.Frames = 0;
        var draws = content.Draws;
        clock.Restart();
        host.Run(() => clock.Elapsed.TotalSeconds >= seconds);
        output.WriteLine($"{content.Frames} frames in {seconds} s idle");
        Assert.True(content.Frames <= seconds * 1000 / SdlWindowHost.IdleWakeMilliseconds + 2, $"{content.Frames} frames while idle");
        Assert.Equal(draws, content.Draws);
    }

    [Fact]
    public void Host_bridge_services_work_on_x11()
    {
        using var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "x11" });
        var content = new ProbeContent();
        host.Attach(content);
        host.RunOneFrame();
        IHostBridge bridge = host;

        bridge.SetClipboardText("國語 第一課");
        Assert.Equal("國語 第一課", bridge.GetClipboardText());

        bridge.SetScreenSleepEnabled(false);
        Assert.False(host.ScreenSleepEnabled);
        bridge.SetScreenSleepEnabled(true);
        Assert.True(host.ScreenSleepEnabled);

        bridge.StartTextInput(10, 20, 300, 60);
        Assert.True(host.TextInputActive);
        bridge.StopTextInput();
        Assert.False(host.TextInputActive);

        bridge.TargetFrameRate = 12;
        Assert.Equal(12, bridge.TargetFrameRate);
        bridge.RequestQuit();
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void Full_screen_fills_the_display_and_back()
    {
        // A bare X server has no window manager to grant full screen; SDL's offscreen display does it itself.
        using var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "offscreen" });
        var content = new ProbeContent();
        host.Attach(content);
        host.RunOneFrame();
        IHostBridge bridge = host;
        var windowed = (content.Width, content.Height);
        bridge.FullScreen = true;
        WaitFor(host, () => content.Width != windowed.Width);
        Assert.True(bridge.FullScreen);
        Assert.NotEqual(windowed, (content.Width, content.Height));
        host.RunOneFrame();
        Assert.Equal((content.Width, content.Height), (host.ReadWindowPixels().Width, host.ReadWindowPixels().Height));
        bridge.FullScreen = false;
        WaitFor(host, () => content.Width == windowed.Width);
        Assert.False(bridge.FullScreen);
        Assert.Equal(windowed, (content.Width, content.Height));
    }

    [Fact]
    public void A_scaled_display_gets_a_bigger_window_that_still_fits_the_screen()
    {
        SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_X11_SCALING_FACTOR, "2");
        try
        {
            using var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "x11" });
            var m = host.Metrics;
            // 1080×1920 would not fit the 1280×1024 screen: the portrait shape is kept inside it.
            Assert.InRange(m.PixelHeight, 900, 1024);
            Assert.InRange(m.PixelWidth / (double)m.PixelHeight, 0.55, 0.575);
        }
        finally
        {
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_VIDEO_X11_SCALING_FACTOR);
        }
    }

    private static void WaitFor(SdlWindowHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            host.PumpEvents();
            Thread.Sleep(10);
        }
    }

    internal static void SaveArtifact(string name, byte[] rgba, int w, int h)
    {
        var dir = Path.Combine(ArtifactsDir(), "desktop");
        Directory.CreateDirectory(dir);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name), data.ToArray());
    }

    internal static string ArtifactsDir() => Path.Combine(RepoRoot(), "artifacts");

    /// <summary>The repository (the folder holding Brimwell.slnx) above the test's build output.</summary>
    internal static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Brimwell.slnx"))) d = d.Parent;
        return d?.FullName ?? Path.GetTempPath();
    }
}
