namespace Brimwell.Platform.Hosting;

/// <summary>
/// What the platform asks of the host that owns the window (the SDL desktop host, or the headless
/// host of tests and scripts). Called on the main thread only.
/// </summary>
public interface IHostBridge
{
    /// <summary>Frames per second the host paces its loop to.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Turns text input and the IME on while a field has focus; the rectangle (window pixels) places the candidate window.</summary>
    void StartTextInput(float x, float y, float width, float height);

    void StopTextInput();

    string GetClipboardText();

    void SetClipboardText(string text);

    /// <summary>Opens a web address in the user's browser; false when nothing could open it.</summary>
    bool OpenUrl(string url);

    /// <summary>Opens a local file the app wrote itself with the program the system keeps for its kind (a mail
    /// reader for an .eml file); false when nothing could open it.</summary>
    bool OpenFile(string path) => false;

    /// <summary>False keeps the screen awake (screen saver inhibited).</summary>
    void SetScreenSleepEnabled(bool enabled);

    bool FullScreen { get; set; }

    /// <summary>Asks the host to end the loop and close cleanly.</summary>
    void RequestQuit();

    /// <summary>The window's title as the desktop shows it (task bar, window list).</summary>
    void SetWindowTitle(string title) { }

    /// <summary>Shows this pointer cursor over the window; the runtime calls it only when the kind changes.</summary>
    void SetCursor(CursorKind kind) { }

    /// <summary>Top left of the window on the desktop, in points (screen readers place what they read by it).</summary>
    (int X, int Y) WindowOrigin => (0, 0);

    /// <summary>Wakes a loop that sleeps on its events so a frame runs soon. The one member callable from any thread.</summary>
    void Wake() { }
}

/// <summary>The pointer cursor the window shows, chosen from the widget under the pointer.</summary>
public enum CursorKind
{
    /// <summary>The system's default arrow: nothing under the pointer reacts to a click.</summary>
    Arrow,
    /// <summary>The pointing hand: a click does something (buttons, toggles, sliders, links, list cells).</summary>
    Hand,
    /// <summary>The text bar: a click places the caret in a field.</summary>
    IBeam,
}
