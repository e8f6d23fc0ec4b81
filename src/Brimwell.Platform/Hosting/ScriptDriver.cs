using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.Platform.Hosting;

/// <summary>Raised by a script command to fail the script with a message.</summary>
public sealed class ScriptFailure(string message) : Exception(message);

/// <summary>One script command: the driver, the arguments after the command name.</summary>
public delegate void ScriptCommand(ScriptDriver driver, IReadOnlyList<string> args);

/// <summary>A host loop a script runs in (a window's), in place of the driver's own frames.</summary>
public interface IScriptLoop
{
    /// <summary>Runs this many frames, each one drawn and shown.</summary>
    void Frames(int count);

    /// <summary>Runs frames until <paramref name="done"/> holds; false when the seconds ran out first.</summary>
    bool RunUntil(Func<bool> done, double seconds);

    /// <summary>Runs the loop as it runs unattended for this long, sleeping while nothing needs a frame.</summary>
    void Wait(double seconds);
}

/// <summary>
/// Runs a headless script against a runtime, one command a line ("#" starts a comment). Built-in
/// commands: wait SECONDS, frames N, tap "TEXT", tapname NAME, type "TEXT", key NAME, scroll NAME DY,
/// shot FILE.png, expect "TEXT", expectnot "TEXT", dump FILE.json, say TEXT (a line "say: TEXT" on the
/// output, to mark a moment for whoever watches), quit. The app registers more
/// (e.g. page NAME) with <see cref="Register"/>. A failing line stops the script with exit code 1,
/// an unknown command or bad arguments with 2; the message names the script line.
/// </summary>
public sealed class ScriptDriver
{
    private readonly Dictionary<string, ScriptCommand> commands = new(StringComparer.OrdinalIgnoreCase);
    private bool quit;

    public ScriptDriver(AppRuntime runtime, TextWriter? output = null)
    {
        Runtime = runtime;
        Output = output ?? Console.Error;
        Register("wait", Wait);
        Register("frames", Frames);
        Register("tap", Tap);
        Register("tapname", TapName);
        Register("type", TypeText);
        Register("key", KeyCommand);
        Register("scroll", Scroll);
        Register("shot", Shot);
        Register("window", WindowCommand);
        Register("tabto", TabTo);
        Register("expect", Expect);
        Register("expectnot", ExpectNot);
        Register("dump", Dump);
        Register("say", (d, a) => d.Output.WriteLine("say: " + string.Join(' ', a)));
        Register("quit", (d, _) => { d.quit = true; d.Runtime.Host.RequestQuit(); });
    }

    public AppRuntime Runtime { get; }

    public TextWriter Output { get; }

    /// <summary>
    /// The host's own loop when it has one (a window): frames, waits and conditions then run through it,
    /// idle sleeps and presents included. Null: the driver runs the frames itself.
    /// </summary>
    public IScriptLoop? Loop { get; set; }

    /// <summary>Folder relative paths of shot and dump resolve against (the working directory by default).</summary>
    public string BaseDirectory { get; set; } = Environment.CurrentDirectory;

    /// <summary>Adds or replaces a command.</summary>
    public void Register(string name, ScriptCommand command) => commands[name] = command;

    public bool HasCommand(string name) => commands.ContainsKey(name);

    /// <summary>Runs a script file; returns the process exit code.</summary>
    public static int Run(AppRuntime runtime, string scriptPath, TextWriter? log = null, Action<ScriptDriver>? configure = null)
    {
        var driver = new ScriptDriver(runtime, log);
        configure?.Invoke(driver);
        return driver.RunFile(scriptPath);
    }

    public int RunFile(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e)
        {
            Output.WriteLine($"script {path}: cannot read: {e.Message}");
            return 2;
        }
        return RunLines(lines, path);
    }

    public int RunLines(IEnumerable<string> lines, string source = "script")
    {
        var n = 0;
        Frames(1);
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            List<string> tokens;
            try { tokens = Tokenize(line); }
            catch (FormatException e)
            {
                Output.WriteLine($"{source}:{n}: {e.Message}: {line}");
                return 2;
            }
            if (!commands.TryGetValue(tokens[0], out var command))
            {
                Output.WriteLine($"{source}:{n}: unknown command \"{tokens[0]}\": {line}");
                return 2;
            }
            try { command(this, tokens.GetRange(1, tokens.Count - 1)); }
            catch (ScriptFailure f)
            {
                Output.WriteLine($"{source}:{n}: FAILED {line}: {f.Message}");
                return 1;
            }
            catch (ArgumentException a)
            {
                Output.WriteLine($"{source}:{n}: bad arguments {line}: {a.Message}");
                return 2;
            }
            catch (Exception e)
            {
                Output.WriteLine($"{source}:{n}: ERROR {line}: {e}");
                return 1;
            }
            if (quit) return 0;
        }
        return 0;
    }

    /// <summary>Splits a line into words; "quoted text" is one word (\" and \\ escape).</summary>
    public static List<string> Tokenize(string line)
    {
        var list = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            var sb = new StringBuilder();
            if (line[i] == '"')
            {
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var c = line[i++];
                    if (c == '\\' && i < line.Length) { sb.Append(line[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) throw new FormatException("unterminated quote");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            list.Add(sb.ToString());
        }
        return list;
    }

    // ---- helpers for commands ----

    /// <summary>Runs frames; with a real clock they are paced to the target frame rate.</summary>
    public void Frames(int count)
    {
        if (Loop != null)
        {
            Loop.Frames(count);
            return;
        }
        var paced = Runtime.Clock is not ManualFrameClock;
        var frameSeconds = 1.0 / Math.Max(1, Runtime.TargetFrameRate);
        for (var i = 0; i < count; i++)
        {
            Runtime.RunFrame();
            if (paced) Thread.Sleep(TimeSpan.FromSeconds(frameSeconds));
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, giving the thread away between frames
    /// (replies, downloads and sound run on the wall clock); false when <paramref name="seconds"/> of
    /// real time ran out first.
    /// </summary>
    public bool RunUntil(Func<bool> done, double seconds) => Loop?.RunUntil(done, seconds) ?? RunUntil(Runtime, done, seconds);

    /// <summary>
    /// <see cref="RunUntil(Func{bool}, double)"/> on a runtime without a script (the tests' frame
    /// steppers); a frame is paced as <see cref="Frames"/> paces it.
    /// </summary>
    public static bool RunUntil(AppRuntime runtime, Func<bool> done, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) return false;
            runtime.RunFrame();
            if (runtime.Clock is not ManualFrameClock) Thread.Sleep(TimeSpan.FromSeconds(1.0 / Math.Max(1, runtime.TargetFrameRate)));
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Frames needed for this many seconds at the clock's frame length.</summary>
    public int FramesFor(double seconds)
    {
        var frame = Runtime.Clock is ManualFrameClock m ? m.FrameSeconds : 1.0 / Math.Max(1, Runtime.TargetFrameRate);
        return (int)Math.Max(1, Math.Ceiling(seconds / frame - 1e-9));
    }

    private static string Arg(IReadOnlyList<string> args, int i, string what) =>
        i < args.Count ? args[i] : throw new ArgumentException($"missing {what}");

    private static float Number(string s, string what) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw new ArgumentException($"{what} is not a number: {s}");

    /// <summary>Text compared the way the driver matches: no-break spaces read as spaces.</summary>
    public static string Normalize(string s) => s.Replace('\u00A0', ' ').Replace("\u200B", "");

    /// <summary>Whether a widget shows the text (exactly, or as part of a longer text).</summary>
    public static bool Shows(Widget w, string text, bool exact)
    {
        var t = w.Text;
        if (string.IsNullOrEmpty(t)) return false;
        var n = Normalize(t);
        var want = Normalize(text);
        return exact ? n == want : n.Contains(want, StringComparison.Ordinal);
    }

    /// <summary>The first visible, interactable widget showing the text or with a label child showing it (top of the screen's stack first).</summary>
    public Widget? FindTappable(string text)
    {
        Frames(0);
        Runtime.Ui.Layout();
        var visible = Runtime.Ui.VisibleWidgets();
        foreach (var exact in new[] { true, false })
        {
            // Top of the stack first: the end of the drawing order.
            for (var i = visible.Count - 1; i >= 0; i--)
            {
                var w = visible[i];
                if (!Shows(w, text, exact)) continue;
                for (var c = w; c != null; c = c.Parent)
                {
                    if (c.EffectiveInteractable && HitReaches(c)) return c;
                }
            }
        }
        return null;
    }

    /// <summary>A tap at the widget's centre lands on it (nothing covers it).</summary>
    private bool HitReaches(Widget w)
    {
        var r = w.Rect;
        var hit = Runtime.Ui.HitTest(new Vector2(r.MidX, r.MidY));
        for (var h = hit; h != null; h = h.Parent) if (h == w) return true;
        return false;
    }

    /// <summary>Presses and releases the pointer at the centre of a widget, a frame apart.</summary>
    public void TapWidget(Widget w)
    {
        var r = Runtime.Ui.ToPixels(w.Rect);
        var x = r.MidX;
        var y = r.MidY;
        Runtime.PostInput(new InputEvent(InputKind.PointerMove, x, y));
        Runtime.PostInput(new InputEvent(InputKind.PointerDown, x, y));
        Frames(1);
        Runtime.PostInput(new InputEvent(InputKind.PointerUp, x, y));
        Frames(2);
    }

    public void Shot(string path)
    {
        var full = Path.GetFullPath(path, BaseDirectory);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, Runtime.ScreenshotPng());
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Every visible widget as JSON: name, kind, text, rect (reference units) and interactable.</summary>
    public string DumpJson()
    {
        Runtime.Ui.Layout();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (var widget in Runtime.Ui.VisibleWidgets())
            {
                var r = widget.Rect;
                w.WriteStartObject();
                w.WriteString("name", widget.Name);
                w.WriteString("kind", widget.Kind);
                if (widget.Text is { } t) w.WriteString("text", t); else w.WriteNull("text");
                w.WriteStartArray("rect");
                w.WriteNumberValue(MathF.Round(r.Left, 1));
                w.WriteNumberValue(MathF.Round(r.Top, 1));
                w.WriteNumberValue(MathF.Round(r.Width, 1));
                w.WriteNumberValue(MathF.Round(r.Height, 1));
                w.WriteEndArray();
                w.WriteBoolean("interactable", widget.EffectiveInteractable);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // ---- built-in commands ----

    private static void Wait(ScriptDriver d, IReadOnlyList<string> a)
    {
        var s = Number(Arg(a, 0, "seconds"), "seconds");
        if (s < 0) throw new ArgumentException("seconds must not be negative");
        if (d.Loop != null) d.Loop.Wait(s);
        else d.Frames(d.FramesFor(s));
    }

    private static void Frames(ScriptDriver d, IReadOnlyList<string> a)
    {
        var n = (int)Number(Arg(a, 0, "frame count"), "frame count");
        if (n < 0) throw new ArgumentException("frame count must not be negative");
        d.Frames(n);
    }

    private static void Tap(ScriptDriver d, IReadOnlyList<string> a)
    {
        var text = Arg(a, 0, "text");
        var w = d.FindTappable(text) ?? throw new ScriptFailure($"no visible interactable widget shows \"{text}\"");
        d.TapWidget(w);
    }

    private static void TapName(ScriptDriver d, IReadOnlyList<string> a)
    {
        var name = Arg(a, 0, "name");
        d.Runtime.Ui.Layout();
        Widget? found = null;
        foreach (var w in d.Runtime.Ui.VisibleWidgets()) if (w.Name == name) found = w; // topmost wins
        if (found == null) throw new ScriptFailure($"no visible widget named {name}");
        if (!found.EffectiveInteractable)
        {
            for (var c = found.Parent; c != null; c = c.Parent) if (c.EffectiveInteractable) { found = c; break; }
        }
        d.TapWidget(found);
    }

    private static void TypeText(ScriptDriver d, IReadOnlyList<string> a)
    {
        var text = Arg(a, 0, "text");
        if (d.Runtime.Ui.Focused == null) throw new ScriptFailure("no field has focus");
        d.Runtime.PostInput(new InputEvent(InputKind.TextInput, Text: text));
        d.Frames(1);
    }

    /// <summary>window W H [SCALE]: the surface as a window of W×H points at that pixel density (1 by default).</summary>
    private static void WindowCommand(ScriptDriver d, IReadOnlyList<string> a)
    {
        var w = int.Parse(Arg(a, 0, "width"), System.Globalization.CultureInfo.InvariantCulture);
        var h = int.Parse(Arg(a, 1, "height"), System.Globalization.CultureInfo.InvariantCulture);
        var scale = a.Count > 2 ? float.Parse(a[2], System.Globalization.CultureInfo.InvariantCulture) : 1f;
        if (w <= 0 || h <= 0 || scale <= 0) throw new ArgumentException("window size and scale must be positive");
        d.Runtime.Resize((int)(w * scale), (int)(h * scale), scale);
        d.Runtime.RunFrame();
    }

    /// <summary>
    /// tabto NAME [N]: presses Tab (at most N times, 60 by default) until the keyboard focus is on the
    /// control of that name (or its row, for the numbered names of list rows: NAME is a prefix).
    /// </summary>
    private static void TabTo(ScriptDriver d, IReadOnlyList<string> a)
    {
        var name = Arg(a, 0, "control name");
        var most = a.Count > 1 ? int.Parse(a[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        for (var i = 0; i < most; i++)
        {
            d.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Tab));
            d.Frames(1);
            d.Runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: Key.Tab));
            d.Frames(1);
            var focused = (UI.Widget?)d.Runtime.Ui.Focused ?? d.Runtime.Ui.FocusedControl;
            if (focused?.Name.StartsWith(name, StringComparison.Ordinal) == true) return;
        }
        throw new ScriptFailure($"Tab did not reach {name} in {most} presses");
    }

    private static void KeyCommand(ScriptDriver d, IReadOnlyList<string> a)
    {
        var name = Arg(a, 0, "key name");
        var mods = KeyModifiers.None;
        var keyName = name;
        // Ctrl+V style chords.
        var parts = name.Split('+');
        if (parts.Length > 1)
        {
            keyName = parts[^1];
            foreach (var m in parts[..^1])
            {
                mods |= m.ToLowerInvariant() switch
                {
                    "ctrl" or "control" => KeyModifiers.Control,
                    "shift" => KeyModifiers.Shift,
                    "alt" => KeyModifiers.Alt,
                    "meta" or "cmd" => KeyModifiers.Meta,
                    _ => throw new ArgumentException($"unknown modifier {m}"),
                };
            }
        }
        if (!Enum.TryParse<Key>(keyName, ignoreCase: true, out var key) || key == Key.Other)
            throw new ArgumentException($"unknown key {name}");
        d.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
        d.Frames(1);
        d.Runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: key, Modifiers: mods));
        d.Frames(1);
    }

    private static void Scroll(ScriptDriver d, IReadOnlyList<string> a)
    {
        var name = Arg(a, 0, "name");
        var dy = Number(Arg(a, 1, "distance"), "distance");
        d.Runtime.Ui.Layout();
        var w = d.Runtime.Ui.Find(name) ?? throw new ScriptFailure($"no widget named {name}");
        if (w is not IScrollable s) throw new ScriptFailure($"{name} ({w.Kind}) does not scroll");
        s.ScrollBy(dy);
        // Let snapping lists come to rest (bounded, so a list that never settles cannot hang the script).
        d.Frames(2);
        for (var i = d.FramesFor(3); i > 0 && d.Runtime.IsAnimating; i--) d.Frames(1);
    }

    private static void Shot(ScriptDriver d, IReadOnlyList<string> a)
    {
        d.Frames(1);
        d.Shot(Arg(a, 0, "file name"));
    }

    private static void Expect(ScriptDriver d, IReadOnlyList<string> a)
    {
        var text = Arg(a, 0, "text");
        d.Runtime.Ui.Layout();
        foreach (var w in d.Runtime.Ui.VisibleWidgets()) if (Shows(w, text, exact: false)) return;
        throw new ScriptFailure($"no visible widget shows \"{text}\"");
    }

    private static void ExpectNot(ScriptDriver d, IReadOnlyList<string> a)
    {
        var text = Arg(a, 0, "text");
        d.Runtime.Ui.Layout();
        foreach (var w in d.Runtime.Ui.VisibleWidgets())
        {
            if (Shows(w, text, exact: false)) throw new ScriptFailure($"{w.Kind} {w.Name} shows \"{text}\"");
        }
    }

    private static void Dump(ScriptDriver d, IReadOnlyList<string> a)
    {
        var full = Path.GetFullPath(Arg(a, 0, "file name"), d.BaseDirectory);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, d.DumpJson());
        File.Move(tmp, full, overwrite: true);
    }
}
