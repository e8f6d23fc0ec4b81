using Brimwell.Platform.Core;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.Platform.Hosting;

/// <summary>
/// The app's frame loop, owned by a host (the desktop window or the headless host). The host forwards
/// input with <see cref="PostInput"/>, calls <see cref="RunFrame"/> once per frame and, when it returns
/// true, shows the pixels of <see cref="Pixels"/> (or has them drawn into its own memory with
/// <see cref="Render"/>). Pixels are 32-bit BGRA, premultiplied alpha (SDL's ARGB8888 on little-endian
/// machines), rows top to bottom, <see cref="RowBytes"/> apart.
///
/// Frame order: input events; fixed-rate steps (50 per second, accumulated); per-frame callbacks and
/// self-moving widgets; routine steps; tweens; end-of-frame waits; layout of the dirty tree; drawing
/// when anything changed or animates. All on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class AppRuntime : IDisposable
{
    private readonly IFrameClock clock;
    private readonly Queue<InputEvent> inputQueue = new();
    private SKSurface? surface;
    private SKImageInfo surfaceInfo;
    private bool animatingLastFrame;
    private bool caretShown;
    private InputField? textInputField;
    private CursorKind cursor = CursorKind.Arrow;

    public AppRuntime(IHostBridge host, IFrameClock? clock = null)
    {
        Host = host;
        this.clock = clock ?? new StopwatchFrameClock();
        Time = new FrameTime();
        Scheduler = new Scheduler(Time) { MainThread = MainThread };
        Tweens = new TweenManager();
        Ui = new UiRoot { MainThread = MainThread };
        Input = new UiInput(Ui)
        {
            GetClipboard = () => Host.GetClipboardText() ?? "",
            SetClipboard = s => Host.SetClipboardText(s),
        };
        Ui.FocusChanged += OnFocusChanged;
        Resize(1080, 1920, 1);
    }

    public IHostBridge Host { get; }

    public IFrameClock Clock => clock;

    public FrameTime Time { get; }

    /// <summary>The thread that runs the frames; in Debug builds routines, widgets and focus check they are touched there.</summary>
    public MainThread MainThread { get; } = new();

    public Scheduler Scheduler { get; }

    public TweenManager Tweens { get; }

    /// <summary>The canvases on their layers.</summary>
    public UiRoot Ui { get; }

    /// <summary>Pointer and key state (the back key).</summary>
    public UiInput Input { get; }

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>Pixels per window point (2 on a HiDPI display); the layout itself follows the pixel width.</summary>
    public float DisplayScale { get; private set; } = 1;

    /// <summary>Frames per second the host paces to (the app asks for 60, or 12 to save power).</summary>
    public int TargetFrameRate
    {
        get => Host.TargetFrameRate;
        set => Host.TargetFrameRate = Math.Clamp(value, 1, 240);
    }

    /// <summary>
    /// The pointer cursor the host was last told to show. Chosen after a frame's pointer events and after
    /// every drawn frame (the page may have moved under a still pointer); kept while a press lasts, so a
    /// slider dragged past its ends or a press slid off its button keeps its cursor until release.
    /// </summary>
    public CursorKind Cursor => cursor;

    /// <summary>Frames that drew pixels so far.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Time the last drawn frame spent in layout (diagnostics).</summary>
    public double LastLayoutMilliseconds { get; private set; }

    /// <summary>Time the last drawn frame spent drawing pixels (diagnostics).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Raised after the frame's drawing (tests, screenshots of a state).</summary>
    public event Action? FrameDrawn;

    /// <summary>The tree changed and the next frame draws.</summary>
    public bool NeedsRedraw => Ui.Dirty;

    /// <summary>Tweens play or widgets move by themselves: frames must keep coming at the target rate.</summary>
    public bool IsAnimating => animatingLastFrame || Tweens.AnyPlaying || Ui.TickerCount > 0 || Ui.Focused != null;

    /// <summary>
    /// True when a frame must run soon even without input (animation, redraw, routines that poll or
    /// callbacks waiting). When false the host may block until the next event, or until
    /// <see cref="SecondsUntilWake"/> when a routine waits on time.
    /// </summary>
    public bool WantsFrames => NeedsRedraw || IsAnimating || Scheduler.RoutinesWantFrames || Scheduler.HasCallbacks || inputQueue.Count > 0;

    /// <summary>
    /// Seconds from the last frame to the moment the earliest routine waiting on time resumes (0 when
    /// that moment has come); null when none waits on time. A host that sleeps wakes by then.
    /// </summary>
    public double? SecondsUntilWake => Scheduler.NextResumeAt is { } at ? Math.Max(0, at - Time.Time) : null;

    public void Resize(int pixelWidth, int pixelHeight, float displayScale)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        DisplayScale = displayScale > 0 ? displayScale : 1;
        var densityChanged = Ui.PixelDensity != DisplayScale;
        Ui.PixelDensity = DisplayScale;
        if (pixelWidth == PixelWidth && pixelHeight == PixelHeight)
        {
            // The same pixels on a screen of another density may cross the wide threshold.
            if (densityChanged) Ui.Resize(pixelWidth, pixelHeight);
            return;
        }
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Ui.Resize(pixelWidth, pixelHeight);
        pixmap?.Dispose();
        pixmap = null;
        surface?.Dispose();
        surface = null;
    }

    private SKPixmap? pixmap;

    /// <summary>Queues an input event (window pixel coordinates) for the next frame.</summary>
    public void PostInput(in InputEvent e) => inputQueue.Enqueue(e);

    /// <summary>Runs one whole frame; true when it drew new pixels.</summary>
    public bool RunFrame()
    {
        MainThread.Claim();
        Time.BeginFrame(clock.NextFrameTime());
        Ui.LastTime = Time.Time;
        Input.BeginFrame();
        var pointerMoved = false;
        while (inputQueue.Count > 0)
        {
            var e = inputQueue.Dequeue();
            pointerMoved |= e.Kind is InputKind.PointerDown or InputKind.PointerMove or InputKind.PointerUp;
            try { Input.Handle(e); }
            catch (Exception ex) { Log.Error($"input handling failed: {ex}"); }
        }
        while (Time.TryFixedStep()) Scheduler.RunFixedStep();
        var moving = false;
        try { moving = Ui.Tick(Time.DeltaTime); }
        catch (Exception ex) { Log.Error($"widget step failed: {ex}"); }
        Scheduler.RunFrameCallbacks();
        Scheduler.RunRoutines();
        Tweens.Update(Time.DeltaTime);
        Scheduler.RunEndOfFrame();
        if (Ui.Focused is { } f)
        {
            var shown = f.CaretVisible(Time.Time);
            if (shown != caretShown) { caretShown = shown; Ui.MarkDirty(); }
        }
        animatingLastFrame = moving || Tweens.AnyPlaying;
        if (!Ui.Dirty)
        {
            if (pointerMoved) UpdateCursor();
            return false;
        }
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Ui.Layout();
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawFrame();
        LastLayoutMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        UpdateCursor();
        return true;
    }

    private void DrawFrame()
    {
        var fresh = surface == null;
        var s = EnsureSurface();
        var canvas = s.Canvas;
        // Only some areas changed (a ticker in its strip): the rest of the last frame stays as it is.
        var area = SKRectI.Empty;
        var partial = !fresh && Ui.TryGetRedrawArea(out area);
        var strip = partial ? Ui.RedrawAloneArea : null;
        LastDrawnArea = partial ? area : new SKRectI(0, 0, PixelWidth, PixelHeight);
        canvas.Save();
        if (partial) canvas.ClipRect(SKRect.Create(area.Left, area.Top, area.Width, area.Height));
        canvas.Clear(Theme.Background);
        // Clear the flag before drawing: a widget may legitimately dirty the tree while it draws.
        Ui.ClearDirty();
        if (strip != null) Ui.DrawStrip(s, canvas, strip, area, Time.Time);
        else Ui.Draw(canvas, Time.Time);
        canvas.Restore();
        canvas.Flush();
        DrawnFrames++;
        FrameDrawn?.Invoke();
        UpdateTextInputRect();
    }

    private SKSurface EnsureSurface()
    {
        if (surface != null) return surface;
        surfaceInfo = new SKImageInfo(PixelWidth, PixelHeight, SKColorType.Bgra8888, SKAlphaType.Premul);
        surface = SKSurface.Create(surfaceInfo) ?? throw new InvalidOperationException($"cannot create a {PixelWidth}×{PixelHeight} surface");
        return surface;
    }

    /// <summary>The pixels the last drawn frame changed (the whole surface unless only some areas changed).</summary>
    public SKRectI LastDrawnArea { get; private set; }

    /// <summary>The pixels of the last drawn frame (BGRA premultiplied). Valid until the next resize.</summary>
    public SKPixmap Pixels => pixmap ??= EnsureSurface().PeekPixels();

    /// <summary>Address of the first pixel of <see cref="Pixels"/>.</summary>
    public nint PixelAddress => Pixels.GetPixels();

    public int RowBytes => Pixels.RowBytes;

    /// <summary>
    /// Copies the current frame into host-owned BGRA premultiplied memory of the given size; false when
    /// the size differs from the runtime's (call <see cref="Resize"/> first).
    /// </summary>
    public bool Render(nint pixels, int width, int height, int rowBytes)
    {
        if (width != PixelWidth || height != PixelHeight || pixels == 0 || rowBytes < width * 4) return false;
        if (Ui.Dirty) { Ui.Layout(); DrawFrame(); }
        var src = Pixels;
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        return src.ReadPixels(info, pixels, rowBytes, 0, 0);
    }

    /// <summary>PNG of the current frame: the same pixels with or without a window.</summary>
    public byte[] ScreenshotPng()
    {
        if (Ui.Dirty || DrawnFrames == 0) { Ui.Layout(); DrawFrame(); }
        using var image = EnsureSurface().Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Redraws now even if nothing changed (after the host lost its window contents).</summary>
    public void ForceRedraw() => Ui.MarkDirty();

    /// <summary>The window can be seen (not hidden, not minimised); what moves only to be seen stops while it is false.</summary>
    public bool WindowShown
    {
        get => windowShown;
        set
        {
            if (windowShown == value) return;
            windowShown = value;
            WindowShownChanged?.Invoke(value);
        }
    }

    private bool windowShown = true;

    /// <summary>Raised when <see cref="WindowShown"/> changes.</summary>
    public event Action<bool>? WindowShownChanged;

    private void UpdateCursor()
    {
        if (!Input.HasPointer || Input.PointerIsDown) return;
        CursorKind kind;
        try { kind = Input.CursorAt(Input.PointerPosition); }
        catch (Exception ex) { Log.Error($"cursor hit test failed: {ex}"); return; }
        if (kind == cursor) return;
        cursor = kind;
        Host.SetCursor(kind);
    }

    private void OnFocusChanged(InputField? field)
    {
        caretShown = true;
        if (field == null)
        {
            if (textInputField != null) { textInputField = null; Host.StopTextInput(); }
            return;
        }
        textInputField = field;
        Ui.Layout();
        // Remembered, so the frame drawn next does not tell the host the same area again.
        var r = lastInputRect = Ui.ToPixels(field.Rect);
        Host.StartTextInput(r.Left, r.Top, r.Width, r.Height);
    }

    /// <summary>The text input area last told to the host, in pixels: a resize moves it even when the field's layout stays.</summary>
    private SKRect lastInputRect;

    private void UpdateTextInputRect()
    {
        if (textInputField == null) return;
        var p = Ui.ToPixels(textInputField.Rect);
        if (p == lastInputRect) return;
        lastInputRect = p;
        Host.StartTextInput(p.Left, p.Top, p.Width, p.Height);
    }

    public void Dispose()
    {
        Scheduler.StopAll();
        pixmap?.Dispose();
        pixmap = null;
        surface?.Dispose();
        surface = null;
    }
}
