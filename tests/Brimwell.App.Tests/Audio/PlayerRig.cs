using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.Desktop.Audio;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Hosting;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Brimwell.App.Tests.Audio;

/// <summary>One sound device for all player tests: SDL's dummy driver, pulling the mixer in real time.</summary>
public sealed class SoundDeviceFixture : IDisposable
{
    public SoundDeviceFixture()
    {
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        Output = SdlAudioOutput.TryOpen(Mixer, out var error) ?? throw new InvalidOperationException(error);
    }

    public AudioMixer Mixer { get; } = new();

    public SdlAudioOutput Output { get; }

    public void Dispose() => Output.Dispose();
}

[CollectionDefinition(Name)]
public sealed class SoundDeviceCollection : ICollectionFixture<SoundDeviceFixture>
{
    public const string Name = "sound device";
}

/// <summary>Records the part ids reported as listened.</summary>
public sealed class HistoryRecorder : IHistoryRecorder
{
    public List<int> Ids { get; } = [];

    public void UpdateHistory(int id) => Ids.Add(id);
}

/// <summary>
/// The player page on a headless runtime with the manual clock, over a temporary user folder, with
/// the page switcher and the navigation history; sound goes to the shared dummy device.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    public PlayerRig(SoundDeviceFixture device)
    {
        State = new AppState();
        Frames = new Frames();
        Page = PlayerPages.Build(Frames.Loop.Ui, Frames.Scheduler, device.Mixer, State.Config!);
        Switcher.BackStack = History;
        Switcher.PageStatusEvent += History.UpdatePageStatus;
        History.CommandStepEvent += Switcher.SwitchPage;
        Switcher.CanvasAudio = new(Page.Canvas, "Audio");
        Frames.Loop.Ui.SetLayerOrder("Default", "Part", "Audio");
        Switcher.CanvasPart = new(Frames.Loop.Ui.CreateCanvas("Canvas_Part"), "Part");
        PlayerPages.Connect(Page, Frames.Loop, Switcher, new PageRegistry(Switcher, Frames.Loop.Input));
        Model.IHistoryRecorder = Reports;
        Switcher.SwitchPage(PageId.Subject);
        Switcher.SwitchPage(PageId.Part);
        Switcher.SwitchPage(PageId.Audio);
    }

    public AppState State { get; }

    public Frames Frames { get; }

    public PlayerPage Page { get; }

    public Navigator Switcher { get; } = new();

    public NavigationHistory History { get; } = new();

    public HistoryRecorder Reports { get; } = new();

    public PlayerState Model => Page.Model;

    public PlayerView View => Page.View;

    public AudioPlayer Player => Page.Player;

    public string Text(string name) => Frames.Loop.Ui.Find(name)?.Text ?? "";

    /// <summary>A part whose audio file (when given) lies where the part looks for it.</summary>
    public Part Part(int p_id, byte[]? audio, string image = "", params string[] thumbs)
    {
        var part = new Part
        {
            ChapterId = 7,
            PartId = p_id,
            Title = "第" + p_id.ToString(CultureInfo.InvariantCulture) + "段 課文朗讀",
            Audio = "https://media.example/audio/part" + p_id.ToString(CultureInfo.InvariantCulture) + ".mp3",
            Image = image,
            Thumb = thumbs,
        };
        if (audio is not null)
        {
            var path = part.GetAudioPath();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, audio);
        }
        return part;
    }

    /// <summary>Gives the play list to the player and waits until its first part has loaded (or failed to).</summary>
    public void Open(params IPart[] parts)
    {
        Model.UpdatePartContents(parts);
        WaitLoaded();
    }

    public void WaitLoaded() => Frames.Until(() => View.Co is null or { IsDone: true }, what: "the part to load");

    public void Until(Func<bool> condition, string what, double seconds = Tests.Frames.DefaultWaitSeconds) => Frames.Until(condition, seconds, what);

    /// <summary>Taps a widget through the host's pointer events.</summary>
    public void Tap(Platform.UI.Widget w) => Press(w.Rect.MidX, w.Rect.MidY, release: true);

    /// <summary>Presses (and optionally releases) at a point in reference units.</summary>
    public void Press(float x, float y, bool release)
    {
        var p = Pixels(x, y);
        Frames.Loop.PostInput(new InputEvent(InputKind.PointerDown, p.X, p.Y));
        Frames.Step();
        if (release) Release(x, y);
    }

    public void Release(float x, float y)
    {
        var p = Pixels(x, y);
        Frames.Loop.PostInput(new InputEvent(InputKind.PointerUp, p.X, p.Y));
        Frames.Step();
    }

    /// <summary>A point in reference units as window pixels (a wide window's side band included).</summary>
    private SkiaSharp.SKPoint Pixels(float x, float y)
    {
        var r = Frames.Loop.Ui.ToPixels(new SkiaSharp.SKRect(x, y, x, y));
        return new SkiaSharp.SKPoint(r.Left, r.Top);
    }

    /// <summary>Where on the slider a value lies, in reference units.</summary>
    public (float X, float Y) SliderPoint(float value)
    {
        var s = Page.Slider;
        var r = s.Rect;
        var t = s.Max > s.Min ? (value - s.Min) / (s.Max - s.Min) : 0;
        return (r.Left + s.ThumbSize / 2 + (r.Width - s.ThumbSize) * t, r.MidY);
    }

    public void Key(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        Frames.Loop.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
        Frames.Step();
        Frames.Loop.PostInput(new InputEvent(InputKind.KeyUp, Key: key, Modifiers: mods));
        Frames.Step();
    }

    public void Dispose()
    {
        Frames.Scheduler.StopAll();
        Player.Dispose();
        Frames.Loop.Dispose();
        State.Dispose();
    }
}

/// <summary>Sound files made on the spot.</summary>
public static class Sounds
{
    /// <summary>A mono 16-bit WAV of a 220 Hz tone, this many seconds long.</summary>
    public static byte[] Wav(double seconds, int rate = 22050) => Brimwell.Tests.ToneWav.Make(seconds, rate);

    /// <summary>An MPEG file of the test fixtures.</summary>
    public static byte[] Mpeg(string name = "speech-cbr.mp3") => File.ReadAllBytes(Path.Combine(Repo.Root, "tests", "fixtures", "audio", name));

    /// <summary>A PNG of a given size, written to a file; its address on the tests' picture server.</summary>
    public static string PngUrl(string folder, string name, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var c = new SKCanvas(bitmap)) c.Clear(new SKColor(0x2E, 0x7D, 0x6B));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        var path = Path.Combine(folder, name + ".png");
        File.WriteAllBytes(path, data.ToArray());
        return PictureServer.Shared.Url(path);
    }
}
