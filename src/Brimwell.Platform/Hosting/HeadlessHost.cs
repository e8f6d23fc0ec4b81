namespace Brimwell.Platform.Hosting;

/// <summary>A host without a window: in-memory clipboard, recorded requests (tests and scripts).</summary>
public sealed class HeadlessHost : IHostBridge
{
    private string clipboard = "";

    public int TargetFrameRate { get; set; } = 60;

    public bool TextInputActive { get; private set; }

    /// <summary>Window-pixel rectangle of the last text input request (where the IME would show).</summary>
    public (float X, float Y, float Width, float Height) TextInputRect { get; private set; }

    public List<string> OpenedUrls { get; } = [];

    public bool ScreenSleepEnabled { get; private set; } = true;

    public bool FullScreen { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The cursor last asked for.</summary>
    public CursorKind Cursor { get; private set; }

    /// <summary>Every cursor change asked for, in order.</summary>
    public List<CursorKind> CursorChanges { get; } = [];

    public void StartTextInput(float x, float y, float width, float height)
    {
        TextInputActive = true;
        TextInputRect = (x, y, width, height);
    }

    public void StopTextInput() => TextInputActive = false;

    public string GetClipboardText() => clipboard;

    public void SetClipboardText(string text) => clipboard = text ?? "";

    /// <summary>False plays a machine with nothing to open links or files with: every one is refused.</summary>
    public bool OpensUrls { get; set; } = true;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return OpensUrls;
    }

    public List<string> OpenedFiles { get; } = [];

    public bool OpenFile(string path)
    {
        OpenedFiles.Add(path);
        return OpensUrls;
    }

    public void SetScreenSleepEnabled(bool enabled) => ScreenSleepEnabled = enabled;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The last window title the app set.</summary>
    public string WindowTitle { get; private set; } = "";

    public void SetWindowTitle(string title) => WindowTitle = title;

    public void SetCursor(CursorKind kind)
    {
        Cursor = kind;
        CursorChanges.Add(kind);
    }
}
