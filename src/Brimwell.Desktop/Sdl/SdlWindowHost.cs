using System.Diagnostics;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using SDL;

namespace Brimwell.Desktop.Sdl;

/// <summary>How the SDL window host starts.</summary>
internal sealed record WindowHostOptions
{
    public string Title { get; init; } = "Brimwell";
    /// <summary>Logical size (points) of a new window: portrait 540×960.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool FullScreen { get; init; }
    /// <summary>The window's size, place and full-screen state from the last run, or null for a new window.</summary>
    public WindowGeometry? Geometry { get; init; }
    /// <summary>SDL video driver to use ("x11", "offscreen"…); null lets SDL choose (or SDL_VIDEO_DRIVER decide).</summary>
    public string? VideoDriver { get; init; }
    public bool Hidden { get; init; }
}

/// <summary>
/// The desktop window: owns SDL video and the window, pumps events into the runtime, paces frames to
/// <see cref="TargetFrameRate"/>, copies the runtime's pixels into the window's own framebuffer (or, when
/// SDL_RENDER_DRIVER names a GPU renderer, a streaming texture) and sleeps on the event queue while
/// nothing needs drawing.
/// One instance at a time, on the thread that created it.
/// </summary>
internal sealed unsafe class SdlWindowHost : IHostBridge, IDisposable
{
    /// <summary>
    /// Longest sleep while idle; the runtime still gets a frame this often. What it waits on wakes it
    /// sooner: input, a routine's or a timed check's time, <see cref="Wake"/> from another thread.
    /// </summary>
    internal const int IdleWakeMilliseconds = 2000;

    private readonly SdlEventMapper mapper = new();
    private SDL_Window* window;
    private SDL_Renderer* renderer;
    private SDL_Texture* texture;
    // The window framebuffer last filled (SDL makes a new one after a resize) and whether it holds a whole frame.
    private SDL_Surface* shownSurface;
    private bool surfaceHoldsFrame;
    private int textureWidth, textureHeight;
    private bool textureFilled;
    private bool framebufferHoldsFrame;
    private byte[] frame = [];
    private bool quitRequested;
    private bool textInputOn;
    private int targetFrameRate = 60;
    private WindowMetrics metrics;
    private IWindowContent? content;
    private readonly SDL_Cursor*[] cursors = new SDL_Cursor*[3];
    private CursorKind cursorShown = CursorKind.Arrow;
    private bool cursorErrorLogged;

    public SdlWindowHost(WindowHostOptions options)
    {
        if (options.VideoDriver != null)
            SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, options.VideoDriver);
        // One pointer: touches are handled as touches, and mouse events SDL makes from them are dropped.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        // The process's signal handlers are .NET's (see DesktopApp); SDL adding its own would race them.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        // Input fields draw the IME's composition in place; the IME keeps its candidate list.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_IME_IMPLEMENTED_UI, "composition");
        // The app draws every pixel on the CPU (Skia raster): showing them takes one copy into the window's
        // own framebuffer (shared memory on X11 and Wayland), no GL context. A GL renderer would load the
        // driver (with a software one, as under Xvfb or without a GPU driver, a rasteriser and a thread per
        // core: some 70 MB and most of each frame's cost) only to draw one full-window rectangle.
        // SDL_RENDER_DRIVER and SDL_FRAMEBUFFER_ACCELERATION in the environment still choose otherwise.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_RENDER_DRIVER, "software");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        // Screen saver stays as the system has it until the app asks otherwise.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        SDL3.SDL_SetAppMetadata(options.Title, null, "brimwell");

        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            var error = SDL3.SDL_GetError();
            var noDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            throw new InvalidOperationException("SDL video could not start: " + error +
                (noDisplay && options.VideoDriver == null ? " (no DISPLAY or WAYLAND_DISPLAY: run under a desktop or Xvfb, or use --headless --script FILE)" : ""));
        }
        try
        {
            var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
            window = SDL3.SDL_CreateWindow(options.Title, options.Width, options.Height, flags);
            if (window == null) throw new InvalidOperationException("SDL window could not be created: " + SDL3.SDL_GetError());
            FitToDisplay(options.Width, options.Height);
            SDL3.SDL_SetWindowMinimumSize(window, WindowGeometry.MinWidth, WindowGeometry.MinHeight);

            // The window's own framebuffer takes the pixels unless a renderer is asked for by name; then
            // SDL shows only the rectangles that changed (shared memory on X11), where the software
            // renderer would send the whole window each present.
            var asked = Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER");
            if (string.IsNullOrEmpty(asked) || asked == "software")
            {
                WindowSurface = SDL3.SDL_GetWindowSurface(window) != null;
                if (!WindowSurface) Log.Info("window framebuffer: " + SDL3.SDL_GetError() + "; drawing through a renderer");
            }
            if (!WindowSurface)
            {
                renderer = SDL3.SDL_CreateRenderer(window, (string?)null);
                if (renderer == null) throw new InvalidOperationException("SDL renderer could not be created: " + SDL3.SDL_GetError());
                // Present on the display's beat where the driver can (no tearing); the loop paces itself either way.
                // The software renderer has no beat to wait for: it would spin in its present until one
                // refresh period had passed, on top of the loop's own wait.
                Software = SDL3.SDL_GetRendererName(renderer) == "software";
                VSync = !Software && SDL3.SDL_SetRenderVSync(renderer, 1);
            }
            if (options.Geometry is { } kept) Restore(kept);
            if (!options.Hidden) SDL3.SDL_ShowWindow(window);
            if (options.FullScreen || options.Geometry is { FullScreen: true }) FullScreen = true;
            SDL3.SDL_SyncWindow(window);
            mapper.ModifierSource = () => SdlEventMapper.MapModifiers(SDL3.SDL_GetModState());
            UpdateMetrics();
            var shows = WindowSurface ? "window framebuffer" : SDL3.SDL_GetRendererName(renderer) + " renderer" + (VSync ? " (vsync)" : "");
            Log.Info($"window: {SDL3.SDL_GetCurrentVideoDriver()} video, {shows}, {metrics.PixelWidth}x{metrics.PixelHeight} pixels, density {metrics.PixelDensity:0.##}");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string VideoDriver => SDL3.SDL_GetCurrentVideoDriver() ?? "";

    /// <summary>True when frames are copied into the window's own framebuffer, changed rectangles alone (the default).</summary>
    public bool WindowSurface { get; }

    /// <summary>True when the frames reach the window through SDL's software renderer.</summary>
    public bool Software { get; }

    /// <summary>True when presents wait for the display's vertical blank.</summary>
    public bool VSync { get; }

    /// <summary>Window size in pixels and pixels per point, as last seen.</summary>
    public WindowMetrics Metrics => metrics;

    /// <summary>Frames presented since the window opened.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Frames run (drawn or not) since the window opened.</summary>
    public long FramesRun { get; private set; }

    public bool QuitRequested => quitRequested || quitPosted;

    /// <summary>Top left of the window on the desktop, in points.</summary>
    public (int X, int Y) Position
    {
        get
        {
            int x, y;
            SDL3.SDL_GetWindowPosition(window, &x, &y);
            return (x, y);
        }
    }

    /// <summary>
    /// The window's place and size in points as a window (the size before full screen while it is
    /// full screen), and whether it is full screen.
    /// </summary>
    public WindowGeometry Geometry
    {
        get
        {
            var full = FullScreen;
            if (!full) RememberWindowed();
            return windowed with { FullScreen = full };
        }
    }

    private WindowGeometry windowed = new(0, 0, 540, 960, false);

    private void RememberWindowed()
    {
        if (window == null || FullScreen) return;
        var flags = SDL3.SDL_GetWindowFlags(window);
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_MAXIMIZED)) != 0) return;
        int x, y, w, h;
        SDL3.SDL_GetWindowPosition(window, &x, &y);
        SDL3.SDL_GetWindowSize(window, &w, &h);
        if (w > 0 && h > 0) windowed = new WindowGeometry(x, y, w, h, false);
    }

    /// <summary>Takes a kept size (no smaller than the minimum, no larger than the display) and a place that is on a display now.</summary>
    private void Restore(WindowGeometry g)
    {
        var w = Math.Max(WindowGeometry.MinWidth, g.Width);
        var h = Math.Max(WindowGeometry.MinHeight, g.Height);
        SDL_Rect usable;
        var display = SDL3.SDL_GetDisplayForWindow(window);
        if (display != 0 && SDL3.SDL_GetDisplayUsableBounds(display, &usable) && usable.w > 0 && usable.h > 0)
        {
            w = Math.Min(w, usable.w);
            h = Math.Min(h, usable.h);
        }
        SDL3.SDL_SetWindowSize(window, w, h);
        var rect = new SDL_Rect { x = g.X, y = g.Y, w = w, h = h };
        // A window whose display has gone (a monitor unplugged) opens where the system puts it.
        if (SDL3.SDL_GetDisplayForRect(&rect) != 0 && OnSomeDisplay(rect)) SDL3.SDL_SetWindowPosition(window, g.X, g.Y);
        SDL3.SDL_SyncWindow(window);
        windowed = new WindowGeometry(g.X, g.Y, w, h, false);
    }

    private static bool OnSomeDisplay(SDL_Rect r)
    {
        int count;
        var displays = SDL3.SDL_GetDisplays(&count);
        if (displays == null) return false;
        try
        {
            for (var i = 0; i < count; i++)
            {
                SDL_Rect b;
                if (!SDL3.SDL_GetDisplayUsableBounds(displays[i], &b)) continue;
                // At least a good piece of the title bar on the display.
                if (r.x + 100 <= b.x + b.w && r.x + r.w - 100 >= b.x && r.y >= b.y - 10 && r.y + 40 <= b.y + b.h) return true;
            }
            return false;
        }
        finally { SDL3.SDL_free(displays); }
    }

    /// <summary>The window's icon, from straight RGBA rows of a square picture.</summary>
    public void SetIcon(byte[] rgba, int size)
    {
        fixed (byte* p = rgba)
        {
            var surface = SDL3.SDL_CreateSurfaceFrom(size, size, SDL3.SDL_PIXELFORMAT_RGBA32, (nint)p, size * 4);
            if (surface == null) { Log.Info("window icon: " + SDL3.SDL_GetError()); return; }
            if (!SDL3.SDL_SetWindowIcon(window, surface)) Log.Info("window icon: " + SDL3.SDL_GetError());
            SDL3.SDL_DestroySurface(surface);
        }
    }

    /// <summary>Sets the window's size in points (the system may adjust it).</summary>
    public void SetLogicalSize(int width, int height)
    {
        SDL3.SDL_SetWindowSize(window, width, height);
        SDL3.SDL_SyncWindow(window);
    }

    /// <summary>Attaches what the window shows; it gets the pixel size straight away.</summary>
    public void Attach(IWindowContent windowContent)
    {
        content = windowContent;
        content.Resize(metrics.PixelWidth, metrics.PixelHeight, metrics.PixelDensity);
    }

    private readonly Stopwatch loopClock = Stopwatch.StartNew();
    private double nextFrame;
    private double lastFrameStart;

    /// <summary>Runs until the window is closed or <see cref="RequestQuit"/> is called.</summary>
    public void Run(Func<bool>? stopWhen = null)
    {
        if (content == null) throw new InvalidOperationException("nothing attached to the window");
        while (!QuitRequested && stopWhen?.Invoke() != true) Turn(force: false);
    }

    /// <summary>
    /// One turn of the loop: waits for the frame's moment taking events as they come (or, when nothing
    /// needs a frame and <paramref name="force"/> is false, sleeps on the event queue), then runs a frame.
    /// </summary>
    private void Turn(bool force, int idleMs = IdleWakeMilliseconds)
    {
        var now = loopClock.Elapsed.TotalSeconds;
        var period = 1.0 / Math.Max(1, targetFrameRate);
        if (force || content!.WantsFrames)
        {
            // Wait for the frame's moment, taking events as they come.
            while (!QuitRequested && now < nextFrame)
            {
                var ms = (int)Math.Ceiling((nextFrame - now) * 1000.0);
                WaitAndPump(ms);
                now = loopClock.Elapsed.TotalSeconds;
            }
        }
        else
        {
            // Nothing to draw: sleep on the event queue, so an idle app takes no CPU, until a routine's time comes.
            var sinceFrame = now - lastFrameStart;
            if (content.SecondsUntilWake is { } wake) idleMs = Math.Min(idleMs, (int)Math.Ceiling(Math.Max(0, wake - sinceFrame) * 1000));
            if (idleMs > 0) WaitAndPump(idleMs);
        }
        if (QuitRequested) return;
        PumpEvents();
        var frameStart = loopClock.Elapsed.TotalSeconds;
        lastFrameStart = frameStart;
        RunOneFrame();
        // Keep the beat; after a long frame or an idle sleep start a new one rather than rush to catch up.
        nextFrame += period;
        if (nextFrame < frameStart) nextFrame = frameStart + period;
    }

    /// <summary>The loop as a script runs it: its frames are this window's, its waits the idle loop's own.</summary>
    public IScriptLoop ScriptLoop() => new WindowScriptLoop(this);

    private sealed class WindowScriptLoop(SdlWindowHost host) : IScriptLoop
    {
        public void Frames(int count)
        {
            for (var i = 0; i < count && !host.QuitRequested; i++) host.Turn(force: true);
        }

        public bool RunUntil(Func<bool> done, double seconds)
        {
            var deadline = host.loopClock.Elapsed.TotalSeconds + seconds;
            while (!done())
            {
                if (host.QuitRequested || host.loopClock.Elapsed.TotalSeconds > deadline) return false;
                host.Turn(force: true);
            }
            return true;
        }

        public void Wait(double seconds)
        {
            var deadline = host.loopClock.Elapsed.TotalSeconds + seconds;
            // An idle turn sleeps at most until the deadline.
            for (var left = seconds; !host.QuitRequested && left > 0; left = deadline - host.loopClock.Elapsed.TotalSeconds)
                host.Turn(force: false, (int)Math.Clamp(Math.Ceiling(left * 1000), 1, IdleWakeMilliseconds));
        }
    }

    /// <summary>Takes queued events, runs one runtime frame and presents it when it drew.</summary>
    public bool RunOneFrame()
    {
        if (content == null) throw new InvalidOperationException("nothing attached to the window");
        FramesRun++;
        var drew = content.RunFrame();
        if (drew || FramesPresented == 0) Present();
        return drew;
    }

    /// <summary>Handles every queued event without waiting.</summary>
    public void PumpEvents()
    {
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e)) Handle(e);
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for an event, then handles all that are queued. True when one came.</summary>
    private bool WaitAndPump(int timeoutMs)
    {
        SDL_Event e;
        if (!SDL3.SDL_WaitEventTimeout(&e, Math.Max(0, timeoutMs))) return false;
        Handle(e);
        PumpEvents();
        return true;
    }

    private void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                quitRequested = true;
                return;
            case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
                RememberWindowed();
                return;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                RememberWindowed();
                goto case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED;
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                {
                    var before = metrics;
                    UpdateMetrics();
                    if (content != null && (before.PixelWidth != metrics.PixelWidth || before.PixelHeight != metrics.PixelHeight))
                        content.Resize(metrics.PixelWidth, metrics.PixelHeight, metrics.PixelDensity);
                    return;
                }
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                // Textures may be gone with the device: make a new one and draw the whole frame again.
                if (texture != null) { SDL3.SDL_DestroyTexture(texture); texture = null; }
                content?.Invalidate();
                return;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                // The system lost what was on screen; show the last frame again.
                content?.SetShown(true);
                if (FramesPresented > 0) PresentLast();
                return;
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                content?.SetShown(false);
                return;
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                content?.SetShown(true);
                return;
        }
        if (content != null && mapper.TryMap(e, metrics, out var input))
            content.PostInput(input);
    }

    private void UpdateMetrics()
    {
        int pw, ph, w, h;
        SDL3.SDL_GetWindowSizeInPixels(window, &pw, &ph);
        SDL3.SDL_GetWindowSize(window, &w, &h);
        var density = w > 0 ? (float)pw / w : SDL3.SDL_GetWindowPixelDensity(window);
        metrics = new WindowMetrics(Math.Max(1, pw), Math.Max(1, ph), density > 0 ? density : 1f);
    }

    /// <summary>
    /// Keeps the portrait shape at the display's scale (X11 and Windows report a content scale instead of
    /// pixel density) and inside the usable area of the display.
    /// </summary>
    private void FitToDisplay(int width, int height)
    {
        var display = SDL3.SDL_GetDisplayForWindow(window);
        var density = SDL3.SDL_GetWindowPixelDensity(window);
        var scale = SDL3.SDL_GetWindowDisplayScale(window);
        var extra = density > 0 && scale > 0 ? scale / density : 1f;
        if (extra < 1.01f) extra = 1f;
        double w = width * extra, h = height * extra;
        SDL_Rect usable;
        if (display != 0 && SDL3.SDL_GetDisplayUsableBounds(display, &usable) && usable.w > 0 && usable.h > 0)
        {
            var fit = Math.Min(1.0, Math.Min(usable.w * 0.95 / w, usable.h * 0.95 / h));
            w *= fit;
            h *= fit;
        }
        if ((int)w != width || (int)h != height)
            SDL3.SDL_SetWindowSize(window, (int)w, (int)h);
    }

    private void Present()
    {
        if (WindowSurface)
        {
            PresentToSurface();
            return;
        }
        var pw = metrics.PixelWidth;
        var ph = metrics.PixelHeight;
        EnsureTexture(pw, ph);
        var direct = content!.PeekPixels(pw, ph, out var rowBytes);
        if (direct != 0 && textureFilled && content.DrawnArea is { } a && a.W > 0 && a.H > 0)
        {
            // Only part of the frame changed: only that part goes up.
            var rect = new SDL_Rect { x = a.X, y = a.Y, w = a.W, h = a.H };
            SDL3.SDL_UpdateTexture(texture, &rect, direct + (nint)a.Y * rowBytes + (nint)a.X * 4, rowBytes);
            PresentLast(rect);
            return;
        }
        if (direct != 0)
        {
            SDL3.SDL_UpdateTexture(texture, null, direct, rowBytes);
            textureFilled = true;
        }
        else
        {
            if (frame.Length < pw * ph * 4) frame = new byte[pw * ph * 4];
            fixed (byte* p = frame)
            {
                content.RenderInto((nint)p, pw, ph, pw * 4);
                SDL3.SDL_UpdateTexture(texture, null, (nint)p, pw * 4);
                textureFilled = true;
            }
        }
        PresentLast();
    }

    /// <summary>
    /// Copies the frame into the window's framebuffer and shows it: only the changed part when the
    /// framebuffer already holds the frame before it, else the whole frame.
    /// </summary>
    private void PresentToSurface()
    {
        var surface = SDL3.SDL_GetWindowSurface(window);
        if (surface == null)
        {
            Log.Error("window framebuffer: " + SDL3.SDL_GetError());
            return;
        }
        if (surface != shownSurface) surfaceHoldsFrame = false;
        shownSurface = surface;
        // The framebuffer follows the window; the frame follows the last resize the content was told of.
        int w = Math.Min(surface->w, metrics.PixelWidth), h = Math.Min(surface->h, metrics.PixelHeight);
        if (surface->w != metrics.PixelWidth || surface->h != metrics.PixelHeight) surfaceHoldsFrame = false;
        var src = content!.PeekPixels(metrics.PixelWidth, metrics.PixelHeight, out var rowBytes);
        if (src == 0)
        {
            if (frame.Length < metrics.PixelWidth * metrics.PixelHeight * 4) frame = new byte[metrics.PixelWidth * metrics.PixelHeight * 4];
            fixed (byte* p = frame) content.RenderInto((nint)p, metrics.PixelWidth, metrics.PixelHeight, metrics.PixelWidth * 4);
            surfaceHoldsFrame = false;
        }
        var rect = new SDL_Rect { x = 0, y = 0, w = w, h = h };
        if (surfaceHoldsFrame && content.DrawnArea is { } a && a.W > 0 && a.H > 0)
        {
            rect.x = Math.Clamp(a.X, 0, w);
            rect.y = Math.Clamp(a.Y, 0, h);
            rect.w = Math.Clamp(a.X + a.W, 0, w) - rect.x;
            rect.h = Math.Clamp(a.Y + a.H, 0, h) - rect.y;
        }
        if (rect.w > 0 && rect.h > 0)
        {
            fixed (byte* p = frame)
            {
                var from = src != 0 ? src : (nint)p;
                var fromPitch = src != 0 ? rowBytes : metrics.PixelWidth * 4;
                CopyRect(from, fromPitch, surface, rect);
            }
        }
        var shown = surfaceHoldsFrame && (rect.w < w || rect.h < h)
            ? SDL3.SDL_UpdateWindowSurfaceRects(window, &rect, 1)
            : SDL3.SDL_UpdateWindowSurface(window);
        if (!shown) Log.Error("window framebuffer: " + SDL3.SDL_GetError());
        surfaceHoldsFrame = shown;
        FramesPresented++;
    }

    /// <summary>Copies one rectangle of BGRA rows (opaque) into the framebuffer, in its own pixel format.</summary>
    private static void CopyRect(nint from, int fromPitch, SDL_Surface* surface, SDL_Rect r)
    {
        var src = (byte*)from + (nint)r.y * fromPitch + (nint)r.x * 4;
        var format = surface->format;
        if (format is SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888)
        {
            // Skia's BGRA on little-endian machines is this format's byte order: row by row, a plain copy.
            var dst = (byte*)surface->pixels + (nint)r.y * surface->pitch + (nint)r.x * 4;
            for (var y = 0; y < r.h; y++)
                Buffer.MemoryCopy(src + (nint)y * fromPitch, dst + (nint)y * surface->pitch, (long)r.w * 4, (long)r.w * 4);
            return;
        }
        var bytes = SDL3.SDL_BYTESPERPIXEL(format);
        var target = (byte*)surface->pixels + (nint)r.y * surface->pitch + (nint)r.x * bytes;
        if (!SDL3.SDL_ConvertPixels(r.w, r.h, SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888, (nint)src, fromPitch, format, (nint)target, surface->pitch))
            Log.Error("window framebuffer: " + SDL3.SDL_GetError());
    }

    /// <summary>
    /// Shows the texture. The software renderer draws into the window's own framebuffer, which keeps
    /// what was last shown: there a changed part is copied alone, and the texture, which covers the whole
    /// window, needs no clear under it. Other renderers redraw the whole window each present.
    /// </summary>
    private void PresentLast(SDL_Rect? changed = null)
    {
        if (WindowSurface)
        {
            // The framebuffer still holds the last frame unless SDL made a new one.
            if (surfaceHoldsFrame && SDL3.SDL_GetWindowSurface(window) == shownSurface) SDL3.SDL_UpdateWindowSurface(window);
            else content?.Invalidate();
            return;
        }
        if (texture == null) return;
        if (Software && framebufferHoldsFrame && changed is { } c)
        {
            var part = new SDL_FRect { x = c.x, y = c.y, w = c.w, h = c.h };
            SDL3.SDL_RenderTexture(renderer, texture, &part, &part);
        }
        else
        {
            if (!Software)
            {
                SDL3.SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
                SDL3.SDL_RenderClear(renderer);
            }
            var dst = new SDL_FRect { x = 0, y = 0, w = textureWidth, h = textureHeight };
            SDL3.SDL_RenderTexture(renderer, texture, null, &dst);
            framebufferHoldsFrame = true;
        }
        SDL3.SDL_RenderPresent(renderer);
        FramesPresented++;
    }

    private void EnsureTexture(int w, int h)
    {
        if (texture != null && textureWidth == w && textureHeight == h) return;
        if (texture != null) SDL3.SDL_DestroyTexture(texture);
        textureFilled = false;
        framebufferHoldsFrame = false;
        // BGRA in memory, the byte order Skia draws in on little-endian machines; every frame is opaque,
        // so the alpha byte is unused and the format is the window framebuffer's own (a plain copy, no swizzle).
        texture = SDL3.SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
        if (texture == null) throw new InvalidOperationException("SDL texture could not be created: " + SDL3.SDL_GetError());
        SDL3.SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL3.SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        textureWidth = w;
        textureHeight = h;
    }

    /// <summary>
    /// Reads back what the renderer shows (the window's pixels), as straight RGBA rows. Draws the last
    /// frame again first, since the back buffer is undefined after a present.
    /// </summary>
    public (byte[] Rgba, int Width, int Height) ReadWindowPixels()
    {
        if (WindowSurface)
        {
            if (!surfaceHoldsFrame || shownSurface == null) throw new InvalidOperationException("nothing presented yet");
            var sw = shownSurface->w;
            var sh = shownSurface->h;
            var pixels = new byte[sw * sh * 4];
            fixed (byte* p = pixels)
            {
                if (!SDL3.SDL_ConvertPixels(sw, sh, shownSurface->format, shownSurface->pixels, shownSurface->pitch, SDL3.SDL_PIXELFORMAT_RGBA32, (nint)p, sw * 4))
                    throw new InvalidOperationException("could not read the window's pixels: " + SDL3.SDL_GetError());
            }
            // The frame is opaque; the framebuffer's unused alpha byte reads as anything.
            for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return (pixels, sw, sh);
        }
        if (texture == null) throw new InvalidOperationException("nothing presented yet");
        SDL3.SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
        SDL3.SDL_RenderClear(renderer);
        var dst = new SDL_FRect { x = 0, y = 0, w = textureWidth, h = textureHeight };
        SDL3.SDL_RenderTexture(renderer, texture, null, &dst);
        var surface = SDL3.SDL_RenderReadPixels(renderer, null);
        if (surface == null) throw new InvalidOperationException("could not read the window's pixels: " + SDL3.SDL_GetError());
        try
        {
            var rgba = SDL3.SDL_ConvertSurface(surface, SDL3.SDL_PIXELFORMAT_RGBA32);
            if (rgba == null) throw new InvalidOperationException("could not convert the window's pixels: " + SDL3.SDL_GetError());
            try
            {
                var w = rgba->w;
                var h = rgba->h;
                var result = new byte[w * h * 4];
                for (var y = 0; y < h; y++)
                    new ReadOnlySpan<byte>((byte*)rgba->pixels + (long)y * rgba->pitch, w * 4).CopyTo(result.AsSpan(y * w * 4));
                SDL3.SDL_RenderPresent(renderer);
                return (result, w, h);
            }
            finally { SDL3.SDL_DestroySurface(rgba); }
        }
        finally { SDL3.SDL_DestroySurface(surface); }
    }

    // IHostBridge

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = Math.Clamp(value, 1, 240);
    }

    public void StartTextInput(float x, float y, float width, float height)
    {
        var d = metrics.PixelDensity > 0 ? metrics.PixelDensity : 1f;
        // The area is in window points; ours are pixels.
        var rect = new SDL_Rect { x = (int)(x / d), y = (int)(y / d), w = Math.Max(1, (int)(width / d)), h = Math.Max(1, (int)(height / d)) };
        SDL3.SDL_SetTextInputArea(window, &rect, 0);
        if (!textInputOn)
        {
            SDL3.SDL_StartTextInput(window);
            textInputOn = true;
        }
    }

    public void StopTextInput()
    {
        if (!textInputOn) return;
        SDL3.SDL_StopTextInput(window);
        textInputOn = false;
    }

    public bool TextInputActive => textInputOn && SDL3.SDL_TextInputActive(window);

    public string GetClipboardText() => SDL3.SDL_GetClipboardText() ?? "";

    public void SetClipboardText(string text)
    {
        if (!SDL3.SDL_SetClipboardText(text ?? "")) Log.Error("clipboard: " + SDL3.SDL_GetError());
    }

    public bool OpenUrl(string url) => UrlOpener.Open(url, u => SDL3.SDL_OpenURL(u));

    public bool OpenFile(string path) => UrlOpener.OpenFile(path, u => SDL3.SDL_OpenURL(u));

    public void SetScreenSleepEnabled(bool enabled)
    {
        if (enabled) SDL3.SDL_EnableScreenSaver();
        else SDL3.SDL_DisableScreenSaver();
    }

    public bool ScreenSleepEnabled => SDL3.SDL_ScreenSaverEnabled();

    public bool FullScreen
    {
        get => (SDL3.SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        set
        {
            if (value) RememberWindowed();
            if (!SDL3.SDL_SetWindowFullscreen(window, value)) Log.Error("full screen: " + SDL3.SDL_GetError());
            SDL3.SDL_SyncWindow(window);
        }
    }

    public void RequestQuit() => quitRequested = true;

    /// <summary>The cursor last set on the window.</summary>
    public CursorKind Cursor => cursorShown;

    /// <summary>Sets the system cursor of that kind; each is made once and kept, and nothing is called when the kind is unchanged.</summary>
    public void SetWindowTitle(string title)
    {
        if (!SDL3.SDL_SetWindowTitle(window, title)) Log.Info("window title: " + SDL3.SDL_GetError());
    }

    public void SetCursor(CursorKind kind)
    {
        if (kind == cursorShown) return;
        var i = (int)kind;
        if ((uint)i >= (uint)cursors.Length) return;
        if (cursors[i] == null)
        {
            var system = kind switch
            {
                CursorKind.Hand => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
                CursorKind.IBeam => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
                _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
            };
            cursors[i] = SDL3.SDL_CreateSystemCursor(system);
            if (cursors[i] == null)
            {
                CursorFailed(kind);
                return;
            }
        }
        if (SDL3.SDL_SetCursor(cursors[i])) cursorShown = kind;
        else CursorFailed(kind);
    }

    private void CursorFailed(CursorKind kind)
    {
        // Once: a video driver without cursors (offscreen) would fail on every hover.
        if (cursorErrorLogged) return;
        cursorErrorLogged = true;
        Log.Info("cursor " + kind + " not shown: " + SDL3.SDL_GetError());
    }

    public (int X, int Y) WindowOrigin => Position;

    /// <summary>Wakes the loop from any thread with an event of no meaning (a screen reader's call waits for a frame).</summary>
    public void Wake()
    {
        var e = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_USER };
        SDL3.SDL_PushEvent(&e);
    }

    /// <summary>Asks the loop to end from any thread (signal handlers): wakes it with a quit event.</summary>
    public static void PostQuit()
    {
        quitPosted = true;
        var e = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        SDL3.SDL_PushEvent(&e);
    }

    private static volatile bool quitPosted;

    public void Dispose()
    {
        if (textInputOn && window != null) StopTextInput();
        for (var i = 0; i < cursors.Length; i++)
        {
            if (cursors[i] == null) continue;
            SDL3.SDL_DestroyCursor(cursors[i]);
            cursors[i] = null;
        }
        if (texture != null) { SDL3.SDL_DestroyTexture(texture); texture = null; }
        if (renderer != null) { SDL3.SDL_DestroyRenderer(renderer); renderer = null; }
        if (window != null) { SDL3.SDL_DestroyWindow(window); window = null; }
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
        // The audio device may still be open on its own subsystem; SDL ends when the last one does.
        if (SDL3.SDL_WasInit(0) == 0) SDL3.SDL_Quit();
    }
}

/// <summary>What a window shows: the frame runtime, seen from the host.</summary>
internal interface IWindowContent
{
    /// <summary>The window's drawable size in pixels, and pixels per point.</summary>
    void Resize(int pixelWidth, int pixelHeight, float pixelDensity);
    void PostInput(in InputEvent input);
    /// <summary>Runs one frame; true when it drew.</summary>
    bool RunFrame();
    /// <summary>True while frames must keep coming; false lets the host sleep until the next event.</summary>
    bool WantsFrames { get; }
    /// <summary>Seconds after the last frame's start when a frame must run even without an event; null for none.</summary>
    double? SecondsUntilWake => null;
    /// <summary>Copies the current frame, BGRA premultiplied rows, into the buffer.</summary>
    void RenderInto(nint pixels, int width, int height, int rowBytes);
    /// <summary>The current frame in place when the content keeps one of this size (no copy); 0 otherwise.</summary>
    nint PeekPixels(int width, int height, out int rowBytes);
    /// <summary>The pixels the last frame changed, when it changed only part of the frame; null for all of it.</summary>
    (int X, int Y, int W, int H)? DrawnArea => null;
    /// <summary>The window lost what it showed: the next frame must draw.</summary>
    void Invalidate();
    /// <summary>The window was hidden or minimised (false), or can be seen again (true).</summary>
    void SetShown(bool shown) { }
}
