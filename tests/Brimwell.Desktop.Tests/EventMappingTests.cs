/*
 * Checks the translation of SDL events into the program's own InputEvent values by building
 * SDL_Event unions by hand, with no window or SDL event queue. Small builder methods fill in the
 * fields for each event type, and a table of named cases pairs a built event with the expected
 * result, or with null where the mapper must decline it. Two further tests cover what a single
 * event cannot show: which finger is the pointer over a sequence of touches, and modifiers fetched
 * from outside the event. Positions go in as window points or as fractions of the window and must
 * come out in pixels.
 */
using System.Runtime.InteropServices;
using Brimwell.Desktop.Sdl;
using Brimwell.Platform.Hosting;
using SDL;

namespace Brimwell.Desktop.Tests;

/// <summary>
/// The class is unsafe because text events hold a raw UTF-8 pointer, which Typed writes into the
/// union.
/// </summary>
public sealed unsafe class EventMappingTests
{
    // A HiDPI window: 540×960 points, 1080×1920 pixels.
    private static readonly WindowMetrics HiDpi = new(1080, 1920, 2f);

    /// <summary>
    /// Builds a press or release; down is derived from the type so the two cannot disagree. The
    /// default mouse id 1 stands for a real mouse, while SDL_TOUCH_MOUSEID marks a press SDL made
    /// up from a touch. The mapper must drop those, since the finger event already gives the
    /// pointer and a tap would otherwise count twice.
    /// </summary>
    private static SDL_Event Button(SDL_EventType type, byte button, float x, float y, SDL_MouseID which = (SDL_MouseID)1)
    {
        var e = new SDL_Event();
        e.button.type = type;
        e.button.button = button;
        e.button.x = x;
        e.button.y = y;
        e.button.which = which;
        e.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        return e;
    }

    /// <summary>
    /// x and y are window points, so at scale 2 a motion to (270, 480) is expected at pixel (540,
    /// 960).
    /// </summary>
    private static SDL_Event Motion(float x, float y, SDL_MouseID which = (SDL_MouseID)1)
    {
        var e = new SDL_Event();
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.x = x;
        e.motion.y = y;
        e.motion.which = which;
        return e;
    }

    /// <summary>
    /// mx and my are the pointer's place in points, scaled like a click. A flipped direction means
    /// the sign was already turned by natural scrolling, so the mapper turns it back: y = 2 flipped
    /// is expected as -2. The horizontal amount is left at zero, and y = 0 must give no event.
    /// </summary>
    private static SDL_Event Wheel(float y, SDL_MouseWheelDirection dir, float mx, float my)
    {
        var e = new SDL_Event();
        e.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.y = y;
        e.wheel.direction = dir;
        e.wheel.mouse_x = mx;
        e.wheel.mouse_y = my;
        e.wheel.which = (SDL_MouseID)1;
        return e;
    }

    /// <summary>
    /// Unlike mouse positions, x and y are fractions of the window from 0 to 1, so they are
    /// multiplied by the pixel size and not by the scale: (0.5, 0.25) in 1080 × 1920 becomes (540,
    /// 480).
    /// </summary>
    private static SDL_Event Finger(SDL_EventType type, ulong id, float x, float y)
    {
        var e = new SDL_Event();
        e.tfinger.type = type;
        e.tfinger.fingerID = (SDL_FingerID)id;
        e.tfinger.x = x;
        e.tfinger.y = y;
        return e;
    }

    /// <summary>
    /// Only the key code is set and the scancode stays zero, so a mapping that went by scancode
    /// would fail these cases. Several codes may share one Key: Return and keypad Enter are both
    /// Enter, and keypad 6 is D6. Left and right modifiers fold into one flag, Caps Lock adds none,
    /// and a key without a mapping still arrives as Key.Other.
    /// </summary>
    private static SDL_Event KeyEvent(bool down, uint key, SDL_Keymod mod = SDL_Keymod.SDL_KMOD_NONE, bool repeat = false)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.key = (SDL_Keycode)key;
        e.key.mod = mod;
        e.key.down = down;
        e.key.repeat = repeat;
        return e;
    }

    /// <summary>
    /// Finished text and IME composition use different structs of the union, so the type decides
    /// which one is filled. start is the cursor within the composition and is expected back as
    /// EditCursor; it is ignored for finished text. An empty composition must still be reported,
    /// because it tells the receiver to clear what it was showing.
    /// </summary>
    private static SDL_Event Typed(SDL_EventType type, string text, int start = 0)
    {
        // Kept for the life of the test run: the event only points at it.
        var p = (byte*)Marshal.StringToCoTaskMemUTF8(text);
        var e = new SDL_Event();
        if (type == SDL_EventType.SDL_EVENT_TEXT_INPUT)
        {
            e.text.type = type;
            e.text.text = p;
        }
        else
        {
            e.edit.type = type;
            e.edit.text = p;
            e.edit.start = start;
            e.edit.length = 0;
        }
        return e;
    }

    private static SDL_Event Plain(SDL_EventType type)
    {
        var e = new SDL_Event();
        // The common view holds the type as a plain uint, hence the cast; the rest of the union
        // stays zero, which is enough for events recognised by type alone.
        e.common.type = (uint)type;
        return e;
    }

    /// <summary>
    /// Short names that keep the table below readable. The button constants are bytes because that
    /// is the type of the event's button field.
    /// </summary>
    private const SDL_EventType Down = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
    private const SDL_EventType Up = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
    private const byte Left = (byte)SDLButton.SDL_BUTTON_LEFT;
    private const byte Right = (byte)SDLButton.SDL_BUTTON_RIGHT;

    /// <summary>
    /// Each name maps to a function that builds the event when its test runs, and to the expected
    /// result; null means TryMap must return false. Expected positions use the scale of HiDpi, so a
    /// press at (100.5, 200) points is (201, 400) pixels. The name is also the test's argument, and
    /// because entries are set through the indexer, a repeated name silently replaces the earlier
    /// case instead of failing.
    /// </summary>
    private static readonly Dictionary<string, (Func<SDL_Event> Event, InputEvent? Expected)> Cases = new()
    {
        ["left press, points to pixels"] = (() => Button(Down, Left, 100.5f, 200f), new InputEvent(InputKind.PointerDown, 201f, 400f)),
        ["left release"] = (() => Button(Up, Left, 10f, 20f), new InputEvent(InputKind.PointerUp, 20f, 40f)),
        ["right press is not the pointer"] = (() => Button(Down, Right, 10f, 20f), null),
        ["mouse back button is the back key"] = (() => Button(Down, (byte)SDLButton.SDL_BUTTON_X1, 10f, 20f), new InputEvent(InputKind.KeyDown, Key: Key.BrowserBack)),
        ["mouse back button released"] = (() => Button(Up, (byte)SDLButton.SDL_BUTTON_X1, 10f, 20f), new InputEvent(InputKind.KeyUp, Key: Key.BrowserBack)),
        ["mouse forward button is nothing"] = (() => Button(Down, (byte)SDLButton.SDL_BUTTON_X2, 10f, 20f), null),
        ["press made up from a touch"] = (() => Button(Down, Left, 10f, 20f, SDL3.SDL_TOUCH_MOUSEID), null),
        ["motion"] = (() => Motion(270f, 480f), new InputEvent(InputKind.PointerMove, 540f, 960f)),
        ["motion made up from a touch"] = (() => Motion(1f, 1f, SDL3.SDL_TOUCH_MOUSEID), null),
        ["wheel up"] = (() => Wheel(1f, SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL, 5f, 6f), new InputEvent(InputKind.Wheel, 10f, 12f, WheelDelta: 1f)),
        ["wheel flipped by natural scrolling"] = (() => Wheel(2f, SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED, 0f, 0f), new InputEvent(InputKind.Wheel, 0f, 0f, WheelDelta: -2f)),
        ["sideways wheel only"] = (() => Wheel(0f, SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL, 0f, 0f), null),
        ["finger down, normalised to pixels"] = (() => Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, 0.5f, 0.25f), new InputEvent(InputKind.PointerDown, 540f, 480f)),
        ["Escape"] = (() => KeyEvent(true, SDL3.SDLK_ESCAPE), new InputEvent(InputKind.KeyDown, Key: Key.Escape)),
        ["Escape held (repeat)"] = (() => KeyEvent(true, SDL3.SDLK_ESCAPE, repeat: true), new InputEvent(InputKind.KeyDown, Key: Key.Escape, Repeat: true)),
        ["Escape up"] = (() => KeyEvent(false, SDL3.SDLK_ESCAPE), new InputEvent(InputKind.KeyUp, Key: Key.Escape)),
        ["Android back is Escape"] = (() => KeyEvent(true, SDL3.SDLK_AC_BACK), new InputEvent(InputKind.KeyDown, Key: Key.Escape)),
        ["Enter"] = (() => KeyEvent(true, SDL3.SDLK_RETURN), new InputEvent(InputKind.KeyDown, Key: Key.Enter)),
        ["keypad Enter"] = (() => KeyEvent(true, SDL3.SDLK_KP_ENTER), new InputEvent(InputKind.KeyDown, Key: Key.Enter)),
        ["Shift+Tab"] = (() => KeyEvent(true, SDL3.SDLK_TAB, SDL_Keymod.SDL_KMOD_LSHIFT), new InputEvent(InputKind.KeyDown, Key: Key.Tab, Modifiers: KeyModifiers.Shift)),
        ["Space"] = (() => KeyEvent(true, SDL3.SDLK_SPACE), new InputEvent(InputKind.KeyDown, Key: Key.Space)),
        ["Left"] = (() => KeyEvent(true, SDL3.SDLK_LEFT), new InputEvent(InputKind.KeyDown, Key: Key.Left)),
        ["Right"] = (() => KeyEvent(true, SDL3.SDLK_RIGHT), new InputEvent(InputKind.KeyDown, Key: Key.Right)),
        ["Up"] = (() => KeyEvent(true, SDL3.SDLK_UP), new InputEvent(InputKind.KeyDown, Key: Key.Up)),
        ["Down"] = (() => KeyEvent(true, SDL3.SDLK_DOWN), new InputEvent(InputKind.KeyDown, Key: Key.Down)),
        ["Shift+Home"] = (() => KeyEvent(true, SDL3.SDLK_HOME, SDL_Keymod.SDL_KMOD_RSHIFT), new InputEvent(InputKind.KeyDown, Key: Key.Home, Modifiers: KeyModifiers.Shift)),
        ["End"] = (() => KeyEvent(true, SDL3.SDLK_END), new InputEvent(InputKind.KeyDown, Key: Key.End)),
        ["R"] = (() => KeyEvent(true, SDL3.SDLK_R), new InputEvent(InputKind.KeyDown, Key: Key.R)),
        ["["] = (() => KeyEvent(true, SDL3.SDLK_LEFTBRACKET), new InputEvent(InputKind.KeyDown, Key: Key.LeftBracket)),
        ["]"] = (() => KeyEvent(true, SDL3.SDLK_RIGHTBRACKET), new InputEvent(InputKind.KeyDown, Key: Key.RightBracket)),
        ["L"] = (() => KeyEvent(true, SDL3.SDLK_L), new InputEvent(InputKind.KeyDown, Key: Key.L)),
        ["M"] = (() => KeyEvent(true, SDL3.SDLK_M), new InputEvent(InputKind.KeyDown, Key: Key.M)),
        ["S"] = (() => KeyEvent(true, SDL3.SDLK_S), new InputEvent(InputKind.KeyDown, Key: Key.S)),
        ["T"] = (() => KeyEvent(true, SDL3.SDLK_T), new InputEvent(InputKind.KeyDown, Key: Key.T)),
        ["Equals as plus"] = (() => KeyEvent(true, SDL3.SDLK_EQUALS), new InputEvent(InputKind.KeyDown, Key: Key.Plus)),
        ["Keypad minus"] = (() => KeyEvent(true, SDL3.SDLK_KP_MINUS), new InputEvent(InputKind.KeyDown, Key: Key.Minus)),
        ["Media play/pause"] = (() => KeyEvent(true, SDL3.SDLK_MEDIA_PLAY_PAUSE), new InputEvent(InputKind.KeyDown, Key: Key.MediaPlayPause)),
        ["Media next"] = (() => KeyEvent(true, SDL3.SDLK_MEDIA_NEXT_TRACK), new InputEvent(InputKind.KeyDown, Key: Key.MediaNext)),
        ["Media previous"] = (() => KeyEvent(true, SDL3.SDLK_MEDIA_PREVIOUS_TRACK), new InputEvent(InputKind.KeyDown, Key: Key.MediaPrevious)),
        ["Backspace"] = (() => KeyEvent(true, SDL3.SDLK_BACKSPACE), new InputEvent(InputKind.KeyDown, Key: Key.Backspace)),
        ["Delete"] = (() => KeyEvent(true, SDL3.SDLK_DELETE), new InputEvent(InputKind.KeyDown, Key: Key.Delete)),
        ["Ctrl+C"] = (() => KeyEvent(true, SDL3.SDLK_C, SDL_Keymod.SDL_KMOD_LCTRL), new InputEvent(InputKind.KeyDown, Key: Key.C, Modifiers: KeyModifiers.Control)),
        ["Ctrl+V"] = (() => KeyEvent(true, SDL3.SDLK_V, SDL_Keymod.SDL_KMOD_RCTRL), new InputEvent(InputKind.KeyDown, Key: Key.V, Modifiers: KeyModifiers.Control)),
        ["Ctrl+X"] = (() => KeyEvent(true, SDL3.SDLK_X, SDL_Keymod.SDL_KMOD_LCTRL), new InputEvent(InputKind.KeyDown, Key: Key.X, Modifiers: KeyModifiers.Control)),
        ["Ctrl+A"] = (() => KeyEvent(true, SDL3.SDLK_A, SDL_Keymod.SDL_KMOD_LCTRL), new InputEvent(InputKind.KeyDown, Key: Key.A, Modifiers: KeyModifiers.Control)),
        ["Cmd+Shift+Z"] = (() => KeyEvent(true, SDL3.SDLK_Z, SDL_Keymod.SDL_KMOD_LGUI | SDL_Keymod.SDL_KMOD_LSHIFT), new InputEvent(InputKind.KeyDown, Key: Key.Z, Modifiers: KeyModifiers.Meta | KeyModifiers.Shift)),
        ["Ctrl+1"] = (() => KeyEvent(true, SDL3.SDLK_1, SDL_Keymod.SDL_KMOD_LCTRL), new InputEvent(InputKind.KeyDown, Key: Key.D1, Modifiers: KeyModifiers.Control)),
        ["Ctrl+keypad 6"] = (() => KeyEvent(true, SDL3.SDLK_KP_6, SDL_Keymod.SDL_KMOD_RCTRL), new InputEvent(InputKind.KeyDown, Key: Key.D6, Modifiers: KeyModifiers.Control)),
        ["Alt+Left"] = (() => KeyEvent(true, SDL3.SDLK_LEFT, SDL_Keymod.SDL_KMOD_LALT), new InputEvent(InputKind.KeyDown, Key: Key.Left, Modifiers: KeyModifiers.Alt)),
        ["Alt+F11"] = (() => KeyEvent(true, SDL3.SDLK_F11, SDL_Keymod.SDL_KMOD_LALT), new InputEvent(InputKind.KeyDown, Key: Key.F11, Modifiers: KeyModifiers.Alt)),
        ["a letter with no special meaning"] = (() => KeyEvent(true, SDL3.SDLK_Q), new InputEvent(InputKind.KeyDown, Key: Key.Other)),
        ["caps lock is no modifier of ours"] = (() => KeyEvent(true, SDL3.SDLK_A, SDL_Keymod.SDL_KMOD_CAPS), new InputEvent(InputKind.KeyDown, Key: Key.A)),
        ["typed text"] = (() => Typed(SDL_EventType.SDL_EVENT_TEXT_INPUT, "國語"), new InputEvent(InputKind.TextInput, Text: "國語")),
        ["IME composition"] = (() => Typed(SDL_EventType.SDL_EVENT_TEXT_EDITING, "ㄔㄨㄣ", 2), new InputEvent(InputKind.TextEditing, Text: "ㄔㄨㄣ", EditCursor: 2)),
        ["IME composition ended"] = (() => Typed(SDL_EventType.SDL_EVENT_TEXT_EDITING, ""), new InputEvent(InputKind.TextEditing, Text: "")),
        ["focus lost"] = (() => Plain(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST), new InputEvent(InputKind.FocusLost)),
        ["quit is the host's"] = (() => Plain(SDL_EventType.SDL_EVENT_QUIT), null),
        ["resize is the host's"] = (() => Plain(SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED), null),
    };

    /// <summary>
    /// Hands xUnit only the names, since it can serialize strings and so list each case as a test
    /// of its own, which it could not do with the delegates.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Sdl_event_maps_to_input_event(string name)
    {
        var (make, expected) = Cases[name];
        // Each case has a fresh mapper, so no finger is being followed from an earlier one.
        // ModifierSource is left unset, and the pointer cases accordingly expect no modifiers.
        var mapper = new SdlEventMapper();
        var e = make();
        var mapped = mapper.TryMap(e, HiDpi, out var input);
        Assert.Equal(expected.HasValue, mapped);
        // When the event is declined only the return value counts; the content of input is not
        // looked at.
        if (expected.HasValue) Assert.Equal(expected.Value, input);
    }

    [Fact]
    public void The_first_finger_is_the_pointer_and_others_are_ignored()
    {
        // One mapper takes the whole sequence, because it has to remember between calls which
        // finger is the pointer.
        var m = new SdlEventMapper();
        var seen = new List<InputEvent>();
        // Declined events leave no trace in the list, so an event wrongly let through shows up as
        // an extra entry.
        void Feed(SDL_Event e) { if (m.TryMap(e, HiDpi, out var i)) seen.Add(i); }

        // Finger 1 becomes the pointer at 0.1 × 1080 = 108 and 0.1 × 1920 = 192.
        Feed(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 1, 0.1f, 0.1f));
        // Finger 2 lands while finger 1 is still down, so its press, its motion and its release
        // further on must all be dropped.
        Feed(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 2, 0.9f, 0.9f));
        Feed(Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 2, 0.8f, 0.8f));
        Feed(Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 1, 0.2f, 0.1f));
        // Lifting the second finger must not release the pointer, which still belongs to finger 1.
        Feed(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 2, 0.8f, 0.8f));
        Feed(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 1, 0.2f, 0.1f));
        // After the first finger is lifted, a new touch is the pointer again; a cancelled one clicks nothing.
        Feed(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 3, 0.5f, 0.5f));
        // A cancelled touch becomes FocusLost and not PointerUp, because a release could complete
        // a click on whatever lies under it.
        Feed(Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 3, 0.5f, 0.5f));
        // The finger was let go by the cancel, so its late release must give nothing.
        Feed(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 3, 0.5f, 0.5f));

        // Nine events go in and five come out: down, move and up of finger 1, then down and cancel
        // of finger 3.
        Assert.Equal(
        [
            new InputEvent(InputKind.PointerDown, 108f, 192f),
            new InputEvent(InputKind.PointerMove, 216f, 192f),
            new InputEvent(InputKind.PointerUp, 216f, 192f),
            new InputEvent(InputKind.PointerDown, 540f, 960f),
            new InputEvent(InputKind.FocusLost),
        ], seen);
    }

    [Fact]
    public void Pointer_presses_carry_the_modifiers_held()
    {
        // SDL's mouse button event has no modifier field, unlike its key event, so the mapper has
        // to ask ModifierSource for the keys held.
        var m = new SdlEventMapper { ModifierSource = () => KeyModifiers.Shift };
        // Unscaled metrics make a point equal a pixel, so the position comes through as (1, 1) and
        // only the modifiers are in question.
        Assert.True(m.TryMap(Button(Down, Left, 1f, 1f), WindowMetrics.Unscaled(10, 10), out var i));
        Assert.Equal(new InputEvent(InputKind.PointerDown, 1f, 1f, Modifiers: KeyModifiers.Shift), i);
    }
}
