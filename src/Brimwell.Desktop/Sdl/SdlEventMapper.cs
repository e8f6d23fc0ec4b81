/*
 * Translates one SDL event at a time into at most one InputEvent, scaling positions to pixels with
 * the WindowMetrics passed along. TryMap does the work and leaves key events to MapKey and
 * MapModifiers; mouse buttons take their modifiers from ModifierSource instead. The finger acting
 * as the pointer is remembered from one event to the next, so a window's events must go through
 * the same mapper in the order they arrived.
 */
using Brimwell.Platform.Hosting;
using SDL;

namespace Brimwell.Desktop.Sdl;

/// <summary>Size of the window the events are mapped into: points to pixels, and the pixel size for touch.</summary>
internal readonly record struct WindowMetrics(int PixelWidth, int PixelHeight, float PixelDensity)
{
    /// <summary>
    /// With a density of 1 a point is a pixel, so mouse positions pass through unchanged.
    /// </summary>
    public static WindowMetrics Unscaled(int width, int height) => new(width, height, 1f);
}

/// <summary>
/// Turns SDL events into platform <see cref="InputEvent"/>s in window pixels. Mouse and the first finger on
/// a touch screen are one pointer; the mouse events SDL makes up from touches are dropped so a tap is
/// never seen twice. Window-level events (quit, resize) are the host's business, except focus loss.
/// </summary>
internal sealed class SdlEventMapper
{
    /// <summary>
    /// The finger that is the pointer, or null when none is. Finger down sets it only when it is
    /// null; that finger's up or cancel, or a loss of focus, clears it. While it is set, other
    /// fingers are ignored.
    /// </summary>
    private ulong? primaryFinger;

    /// <summary>
    /// Returns false when the event gives no input, and input is then left at its default. The
    /// metrics must be those of the window at the time of the event, as both mouse and touch
    /// positions are scaled by them.
    /// </summary>
    public unsafe bool TryMap(in SDL_Event e, WindowMetrics m, out InputEvent input)
    {
        input = default;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                {
                    var b = e.button;
                    if (b.which == SDL3.SDL_TOUCH_MOUSEID) return false;
                    if (b.button == (byte)SDLButton.SDL_BUTTON_X1)
                    {
                        // The mouse's back button goes back as a browser does: a key, not a pointer press.
                        input = new InputEvent(e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN ? InputKind.KeyDown : InputKind.KeyUp,
                            Key: Key.BrowserBack, Modifiers: CurrentModifiers());
                        return true;
                    }
                    // Other buttons are dropped on press and release alike, so no release arrives
                    // without its press.
                    if (b.button != (byte)SDLButton.SDL_BUTTON_LEFT) return false;
                    // Mouse positions come in window points: x = 100.5 at a density of 2 becomes
                    // pixel 201.
                    input = new InputEvent(e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN ? InputKind.PointerDown : InputKind.PointerUp,
                        b.x * m.PixelDensity, b.y * m.PixelDensity, Modifiers: CurrentModifiers());
                    return true;
                }
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                {
                    var mo = e.motion;
                    if (mo.which == SDL3.SDL_TOUCH_MOUSEID) return false;
                    input = new InputEvent(InputKind.PointerMove, mo.x * m.PixelDensity, mo.y * m.PixelDensity);
                    return true;
                }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    var w = e.wheel;
                    if (w.which == SDL3.SDL_TOUCH_MOUSEID) return false;
                    // Positive is "away from the user" (scroll up) whatever the system's natural-scrolling setting.
                    var dy = w.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -w.y : w.y;
                    // A flipped wheel reporting y = -1 has become +1 here. A purely sideways
                    // scroll has y = 0 and ends here, since only the vertical delta is passed on.
                    if (dy == 0) return false;
                    input = new InputEvent(InputKind.Wheel, w.mouse_x * m.PixelDensity, w.mouse_y * m.PixelDensity, WheelDelta: dy);
                    return true;
                }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                {
                    var f = e.tfinger;
                    // A second finger is turned away here and does not take over when the first
                    // one lifts: only a finger down sets the pointer, so it must touch again.
                    if (primaryFinger.HasValue) return false;
                    primaryFinger = (ulong)f.fingerID;
                    // Touch positions are fractions of the window, not points, so they scale by
                    // the pixel size and not the density: x = 0.25 in a window 1200 pixels wide is
                    // 300.
                    input = new InputEvent(InputKind.PointerDown, f.x * m.PixelWidth, f.y * m.PixelHeight);
                    return true;
                }
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                {
                    var f = e.tfinger;
                    // With no primary finger the comparison is against null and is unequal for any
                    // id, so stray motion is dropped too.
                    if (primaryFinger != (ulong)f.fingerID) return false;
                    input = new InputEvent(InputKind.PointerMove, f.x * m.PixelWidth, f.y * m.PixelHeight);
                    return true;
                }
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                {
                    var f = e.tfinger;
                    if (primaryFinger != (ulong)f.fingerID) return false;
                    primaryFinger = null;
                    input = new InputEvent(InputKind.PointerUp, f.x * m.PixelWidth, f.y * m.PixelHeight);
                    return true;
                }
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                {
                    // The system took the touch away: no click may come of it.
                    if (primaryFinger != (ulong)e.tfinger.fingerID) return false;
                    primaryFinger = null;
                    input = new InputEvent(InputKind.FocusLost);
                    return true;
                }
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                {
                    var k = e.key;
                    // A key that MapKey does not know is still delivered, as Key.Other, and held
                    // keys arrive as further KeyDown events with Repeat set.
                    input = new InputEvent(e.Type == SDL_EventType.SDL_EVENT_KEY_DOWN ? InputKind.KeyDown : InputKind.KeyUp,
                        Key: MapKey(k.key), Modifiers: MapModifiers(k.mod), Repeat: k.repeat);
                    return true;
                }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                {
                    var text = e.text.GetText();
                    // Text without content is dropped here, unlike the empty preedit below, which
                    // carries a meaning.
                    if (string.IsNullOrEmpty(text)) return false;
                    input = new InputEvent(InputKind.TextInput, Text: text);
                    return true;
                }
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                {
                    // SDL gives a start of -1 when the cursor is not set; the clamp turns that
                    // into 0.
                    var ed = e.edit;
                    // An empty preedit ends the composition; it is still delivered so the field clears it.
                    input = new InputEvent(InputKind.TextEditing, Text: ed.GetText() ?? "", EditCursor: Math.Max(0, ed.start));
                    return true;
                }
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                input = new InputEvent(InputKind.PointerLeave);
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // Forgetting the finger means its later motion and up no longer match, so no
                // PointerMove or PointerUp from that touch follows the FocusLost.
                primaryFinger = null;
                input = new InputEvent(InputKind.FocusLost);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Works on keycodes, which follow the keyboard layout, not on physical positions. Several
    /// codes may share one Key: keypad digits count as the top row, and the equals key counts as
    /// Plus, so Plus needs no Shift where the two share a key. The system's back key becomes
    /// Escape, whereas the mouse's back button is sent as BrowserBack by TryMap.
    /// </summary>
    public static Key MapKey(SDL_Keycode key) => (uint)key switch
    {
        SDL3.SDLK_ESCAPE or SDL3.SDLK_AC_BACK => Key.Escape,
        SDL3.SDLK_RETURN or SDL3.SDLK_KP_ENTER or SDL3.SDLK_RETURN2 => Key.Enter,
        SDL3.SDLK_TAB => Key.Tab,
        SDL3.SDLK_SPACE => Key.Space,
        SDL3.SDLK_BACKSPACE => Key.Backspace,
        SDL3.SDLK_DELETE => Key.Delete,
        SDL3.SDLK_LEFT => Key.Left,
        SDL3.SDLK_RIGHT => Key.Right,
        SDL3.SDLK_UP => Key.Up,
        SDL3.SDLK_DOWN => Key.Down,
        SDL3.SDLK_HOME => Key.Home,
        SDL3.SDLK_END => Key.End,
        SDL3.SDLK_PAGEUP => Key.PageUp,
        SDL3.SDLK_PAGEDOWN => Key.PageDown,
        SDL3.SDLK_A => Key.A,
        SDL3.SDLK_C => Key.C,
        SDL3.SDLK_V => Key.V,
        SDL3.SDLK_X => Key.X,
        SDL3.SDLK_Z => Key.Z,
        SDL3.SDLK_F11 => Key.F11,
        SDL3.SDLK_1 or SDL3.SDLK_KP_1 => Key.D1,
        SDL3.SDLK_2 or SDL3.SDLK_KP_2 => Key.D2,
        SDL3.SDLK_3 or SDL3.SDLK_KP_3 => Key.D3,
        SDL3.SDLK_4 or SDL3.SDLK_KP_4 => Key.D4,
        SDL3.SDLK_5 or SDL3.SDLK_KP_5 => Key.D5,
        SDL3.SDLK_6 or SDL3.SDLK_KP_6 => Key.D6,
        SDL3.SDLK_7 or SDL3.SDLK_KP_7 => Key.D7,
        SDL3.SDLK_8 or SDL3.SDLK_KP_8 => Key.D8,
        SDL3.SDLK_9 or SDL3.SDLK_KP_9 => Key.D9,
        SDL3.SDLK_0 or SDL3.SDLK_KP_0 => Key.D0,
        SDL3.SDLK_R => Key.R,
        SDL3.SDLK_LEFTBRACKET => Key.LeftBracket,
        SDL3.SDLK_RIGHTBRACKET => Key.RightBracket,
        SDL3.SDLK_L => Key.L,
        SDL3.SDLK_M => Key.M,
        SDL3.SDLK_S => Key.S,
        SDL3.SDLK_T => Key.T,
        SDL3.SDLK_PLUS or SDL3.SDLK_EQUALS or SDL3.SDLK_KP_PLUS => Key.Plus,
        SDL3.SDLK_MINUS or SDL3.SDLK_KP_MINUS => Key.Minus,
        SDL3.SDLK_MEDIA_PLAY_PAUSE => Key.MediaPlayPause,
        SDL3.SDLK_MEDIA_PLAY => Key.MediaPlay,
        SDL3.SDLK_MEDIA_PAUSE => Key.MediaPause,
        SDL3.SDLK_MEDIA_STOP => Key.MediaStop,
        SDL3.SDLK_MEDIA_NEXT_TRACK => Key.MediaNext,
        SDL3.SDLK_MEDIA_PREVIOUS_TRACK => Key.MediaPrevious,
        _ => Key.Other,
    };

    /// <summary>
    /// Each SDL mask used here joins the left and right key's bits, so the test is for any bit in
    /// common; comparing for equality would need both keys held. Lock states are left out: left
    /// Ctrl with Num Lock on gives just Control.
    /// </summary>
    public static KeyModifiers MapModifiers(SDL_Keymod mod)
    {
        var r = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) r |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) r |= KeyModifiers.Control;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) r |= KeyModifiers.Alt;
        if ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0) r |= KeyModifiers.Meta;
        return r;
    }

    /// <summary>Modifier state for pointer events; tests run without SDL initialised, so this reads nothing then.</summary>
    internal Func<KeyModifiers> ModifierSource { get; set; } = () => KeyModifiers.None;

    /// <summary>
    /// Asked while the event is being mapped, because SDL's mouse button events carry no modifiers
    /// of their own; key events use the state stored in the event instead.
    /// </summary>
    private KeyModifiers CurrentModifiers() => ModifierSource();
}
