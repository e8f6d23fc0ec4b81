namespace Brimwell.Platform.Hosting;

/// <summary>Kind of an input event delivered by a host.</summary>
public enum InputKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    Wheel,
    KeyDown,
    KeyUp,
    /// <summary>Committed text (typed characters or an IME result).</summary>
    TextInput,
    /// <summary>IME composition in progress: <see cref="InputEvent.Text"/> is the preedit text.</summary>
    TextEditing,
    /// <summary>The window lost focus: release held keys and pointers.</summary>
    FocusLost,
    /// <summary>The mouse left the window: nothing is under it any more.</summary>
    PointerLeave,
}

/// <summary>Keys the platform understands; everything else arrives as <see cref="Key.Other"/>.</summary>
public enum Key
{
    Other = 0,
    Escape, Enter, Tab, Space, Backspace, Delete,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, C, V, X, Z,
    F11,
    /// <summary>The digit keys of the main row (the keypad's too).</summary>
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    /// <summary>A browser-style back: the mouse's back button, the keyboard's back key.</summary>
    BrowserBack,
    /// <summary>The letter R (repeat on the player).</summary>
    R,
    /// <summary>Plus, and the equals key it shares a key with; the keypad's plus.</summary>
    Plus,
    /// <summary>Minus, and the keypad's minus.</summary>
    Minus,
    /// <summary>The keyboard's media keys.</summary>
    MediaPlayPause, MediaPlay, MediaPause, MediaStop, MediaNext, MediaPrevious,
    /// <summary>[ and ] (the previous and next sentence on the player).</summary>
    LeftBracket, RightBracket,
    /// <summary>The letters the player's sentence practice answers to: L (A–B loop), M (錄音), S (跟讀), T (單句重複).</summary>
    L, M, S, T,
}

/// <summary>Modifier keys held with a key or pointer event.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    /// <summary>Command on macOS, the Windows key elsewhere.</summary>
    Meta = 8,
}

/// <summary>
/// One input event in window pixel coordinates (origin top left). Hosts translate their native
/// events into these; touch and mouse are the same pointer.
/// </summary>
public readonly record struct InputEvent(
    InputKind Kind,
    float X = 0,
    float Y = 0,
    float WheelDelta = 0,
    Key Key = Key.Other,
    KeyModifiers Modifiers = KeyModifiers.None,
    bool Repeat = false,
    string? Text = null,
    int EditCursor = 0);
