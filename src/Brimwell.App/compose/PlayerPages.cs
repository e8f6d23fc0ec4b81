using System.Globalization;
using System.Numerics;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Resources;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell;

/// <summary>The player page's objects, as put together.</summary>
public sealed class PlayerPage
{
    public required Canvas Canvas { get; init; }
    public required Model_Audio Model { get; init; }
    public required View_Audio View { get; init; }
    public required Controller_Audio Controller { get; init; }
    public required AudioPlayer Player { get; init; }
    public required Button PlayButton { get; init; }
    public required Button LoopButton { get; init; }
    public required Button AddSpeedButton { get; init; }
    public required Button LessSpeedButton { get; init; }
    public required Slider Slider { get; init; }
    public required Widget Covers { get; init; }
}

/// <summary>
/// The player page: the part's title and pictures in a scrolling column; under them the position
/// slider with the elapsed time and the length, then repeat, a large play/pause and "− 1.00 +".
/// </summary>
public static class PlayerPages
{
    public const string CanvasName = "Canvas_Audio";
    public const string MixerGroupName = "Player";

    private const float TitleBarHeight = 150;
    private const float MenuBarHeight = 180;
    private const float PanelHeight = 470;
    private const float PlaySize = 180;

    private static readonly SKColor LoopOnColor = new(0xDC, 0xEE, 0xE9);

    /// <summary>Builds the page's widgets, the view, the controller and the model on one mixer; nothing is subscribed yet.</summary>
    public static PlayerPage Build(UiRoot ui, Scheduler scheduler, AudioMixer mixer, string pageTitle = "")
    {
        // Clips join the resource registry, so the memory clean-up releases the ones no longer referenced.
        AudioClip.Created ??= (clip, payload) => ResourceRegistry.Track(clip, payload);

        var canvas = ui.CreateCanvas(CanvasName);
        canvas.Add(new Image(CanvasName + "_Background") { Color = Theme.Background, RaycastTarget = true }).Stretch();
        TitleBand(canvas, pageTitle);

        // The scrolling column: the part's title, then its pictures.
        var scroll = canvas.Add(new ScrollArea("AudioScroll"));
        scroll.Stretch(0, TitleBarHeight, 0, MenuBarHeight + PanelHeight);
        var column = new LayoutGroup("AudioColumn") { Spacing = 24, PaddingLeft = 20, PaddingRight = 20, PaddingTop = 32, PaddingBottom = 32 };
        column.AnchorMin = new(0, 1);
        column.AnchorMax = new(1, 1);
        column.Pivot = new(0.5f, 1);
        column.SizeDelta = Vector2.Zero;
        scroll.Content = column;
        var title = column.Add(new Label("AudioTitle") { FontSize = Theme.CellTitleSize, Weight = FontWeight.Medium, Color = Theme.TextColor, Alignment = TextAlign.Center, Wrap = true });
        var covers = column.Add(new LayoutGroup("AudioCovers") { Spacing = 24 });

        var template = new LayoutGroup("AudioCover") { ControlCrossSize = false, PaddingTop = 20, PaddingBottom = 20, Active = false };
        var templateImage = template.Add(new Image("AudioCoverImage") { Color = SKColors.White, CornerRadius = 12, RaycastTarget = false });
        templateImage.SizeDelta = new Vector2(800, 800);
        var templateCard = new Image("AudioCoverCard") { Color = Theme.Card, CornerRadius = Theme.CardRadius, Shadow = true, RaycastTarget = false, IgnoreLayout = true };
        templateCard.Stretch();
        template.Add(templateCard);
        templateCard.SetAsFirstSibling();

        // The control panel above the menu bar.
        var panel = canvas.Add(new Image("AudioPanel") { Color = Theme.Card, RaycastTarget = true });
        panel.DockBottom(PanelHeight, MenuBarHeight);
        panel.Add(new Image("AudioPanelDivider") { Color = Theme.Divider, RaycastTarget = false }).DockTop(3);

        var slider = panel.Add(new Slider("AudioSlider") { WholeNumbers = true, TrackHeight = 12, ThumbSize = 44 });
        slider.Place(0.5f, 1, 1000, 72, 0, -36);
        var current = panel.Add(Caption("AudioCurrentTime", TextAlign.Left));
        current.Place(0, 1, 300, 50, 40, -112);
        var duration = panel.Add(Caption("AudioDuration", TextAlign.Right));
        duration.Place(1, 1, 300, 50, -40, -112);

        var play = panel.Add(new Button("AudioPlay") { NormalColor = Theme.Primary, PressedColor = Theme.PrimaryDark, CornerRadius = PlaySize / 2 });
        play.Place(0.5f, 1, PlaySize, PlaySize, 0, -190);
        var playIcon = play.Add(new Icon("AudioPlayIcon", IconKind.Play) { Color = SKColors.White });
        playIcon.Place(0.5f, 0.5f, 96, 96);

        var loop = panel.Add(new Button("AudioLoop") { NormalColor = SKColors.Transparent, PressedColor = Theme.Divider, CornerRadius = 28 });
        loop.Place(0.5f, 1, 200, 150, -310, -205);
        var loopIcon = loop.Add(new Icon("AudioLoopIcon", IconKind.Repeat) { Color = Theme.Primary });
        loopIcon.Place(0.5f, 1, 72, 72, 0, -14);
        var loopText = loop.Add(new Label("AudioLoopText") { FontSize = 30, Color = Theme.Primary, Alignment = TextAlign.Center, Wrap = false });
        loopText.Place(0.5f, 0, 200, 44, 0, 14);

        var speedGroup = panel.Add(new Widget("AudioSpeed"));
        speedGroup.Place(0.5f, 1, 360, 110, 310, -225);
        var less = speedGroup.Add(SpeedButton("AudioSpeedLess", "−"));
        less.Place(0, 0.5f, 100, 100);
        var speedText = speedGroup.Add(new Label("AudioSpeedText", "1.00") { FontSize = 48, Weight = FontWeight.Medium, Color = Theme.TextColor, Alignment = TextAlign.Center, Wrap = false });
        speedText.Place(0.5f, 0.5f, 150, 70);
        var add = speedGroup.Add(SpeedButton("AudioSpeedAdd", "+"));
        add.Place(1, 0.5f, 100, 100);

        var player = new AudioPlayer(mixer);
        var view = new View_Audio(scheduler, player, mixer.CreateGroup(MixerGroupName))
        {
            ScrollContent = scroll,
            AutoLayoutSwicth = new AutoLayoutSwicth(scheduler),
            Title = title,
            audioSlider = slider,
            CurrentTime = current,
            Duration = duration,
            PlaybuttonStatus = new View_Audio.ButtonStatus
            {
                bg = play,
                Icon = playIcon,
                OnSelect_Color = Theme.Primary,
                UnSelect_Color = Theme.Primary,
                OnSelect_Sprite = IconKind.Play,
                UnSelect_Sprite = IconKind.Pause,
            },
            LoopbuttonStatus = new View_Audio.ButtonStatus
            {
                bg = loop,
                Icon = loopIcon,
                text = loopText,
                OnSelect_Color = LoopOnColor,
                UnSelect_Color = SKColors.Transparent,
                OnSelect_Sprite = IconKind.Repeat,
                UnSelect_Sprite = IconKind.Repeat,
                OnSelect_Text = "循環：開",
                UnSelect_Text = "循環：關",
            },
        };
        view.audioSpeed.speedText = speedText;
        view.SpeedUpButton = add;
        view.SpeedDownButton = less;
        view.audioCover.coverTemplate = template;
        view.audioCover.coverImageName = templateImage.Name;
        view.audioCover.PartContent = covers;
        view.audioCover.defaultCover_Tex = DefaultCover();
        view.audioCover.downloadTexture.coverFolder = CoverFolder.Part;
        view.PlaybuttonStatus.SetStatus(true);
        view.LoopbuttonStatus.SetStatus(false);
        view.Init();

        var model = new Model_Audio { audioPlayer = player, view_Audio = view };
        var controller = new Controller_Audio { model_Audio = model };
        play.AddListener(controller.OnClickPlayPauseAudio);
        loop.AddListener(controller.OnClickAudioLoop);
        add.AddListener(controller.OnClickAudioAddSpeed);
        less.AddListener(controller.OnClickAudioLessSpeed);
        slider.ValueChanged += controller.OnSliderAudioTime;
        slider.PointerDown += () => controller.OnSliderAudioTimeSelectable(true);
        slider.PointerUp += () => controller.OnSliderAudioTimeSelectable(false);
        view.UpdateAudioSpeedStatus(AudioSpeedStatus.Speed_1);

        return new PlayerPage
        {
            Canvas = canvas,
            Model = model,
            View = view,
            Controller = controller,
            Player = player,
            PlayButton = play,
            LoopButton = loop,
            AddSpeedButton = add,
            LessSpeedButton = less,
            Slider = slider,
            Covers = covers,
        };
    }

    /// <summary>
    /// The page's subscriptions: page changes, the per-frame position and track-end checks, the keys
    /// while the player page is in front, and (when given) the current part list's play event.
    /// </summary>
    public static void Connect(PlayerPage page, AppRuntime runtime, Model_SwitchCanvas switcher, Model_PartDataCur? partDataCur = null)
    {
        switcher.PageStatusEvent += page.Model.UpdatePageStatus;
        switcher.PageStatusEvent += page.View.UpdatePageStatus;
        if (partDataCur is not null) partDataCur.CurrnetPatrContentEvent += page.Model.UpdatePartContents;
        runtime.Scheduler.AddFrameCallback(page.View.Update);
        runtime.Scheduler.AddFrameCallback(page.Model.Update);
        runtime.Input.KeyDown += (key, mods) =>
        {
            if (mods == KeyModifiers.None && switcher.GetCurrentStatus() == PageStatus.Audio) page.Controller.OnKey(key);
        };
        page.View.Start();
    }

    private static void TitleBand(Canvas canvas, string title)
    {
        var band = canvas.Add(new Image("Audio_TitleBand") { Color = SKColors.White, RaycastTarget = false });
        band.DockTop(TitleBarHeight);
        band.Add(new Image("Audio_TitleDivider") { Color = Theme.Divider, RaycastTarget = false }).DockBottom(3);
        var label = band.Add(new Label("Audio_Title", StringTools.ReplaceSpace(title)) { FontSize = Theme.TitleSize, Weight = FontWeight.Bold, Color = Theme.TextColor, Alignment = TextAlign.Center, Wrap = false });
        label.Stretch(160, 0, 160, 0);
    }

    private static Label Caption(string name, TextAlign align) =>
        new(name, "00:00") { FontSize = Theme.CaptionSize, Color = Theme.SecondaryText, Alignment = align, Wrap = false };

    private static Button SpeedButton(string name, string text)
    {
        var b = new Button(name) { NormalColor = SKColors.White, PressedColor = Theme.Divider, BorderColor = Theme.Primary, BorderWidth = 3, CornerRadius = 50 };
        var label = b.Add(new Label(name + "Text", text) { FontSize = 60, Weight = FontWeight.Medium, Color = Theme.Primary, Alignment = TextAlign.Center, Wrap = false });
        label.Stretch(0, 0, 0, 8);
        return b;
    }

    /// <summary>The picture shown when a part's picture cannot be loaded: a quiet card with a picture mark.</summary>
    private static Texture DefaultCover()
    {
        var info = new SKImageInfo(800, 800, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(Theme.Divider);
        var mark = Theme.SecondaryText.WithAlpha(110);
        using var stroke = new SKPaint { IsAntialias = true, Color = mark, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeJoin = SKStrokeJoin.Round };
        using var fill = new SKPaint { IsAntialias = true, Color = mark };
        c.DrawRoundRect(new SKRect(250, 270, 550, 530), 24, 24, stroke);
        c.DrawCircle(335, 350, 28, fill);
        using var hills = new SKPath();
        hills.MoveTo(262, 518);
        hills.LineTo(370, 410);
        hills.LineTo(430, 470);
        hills.LineTo(470, 430);
        hills.LineTo(538, 518);
        hills.Close();
        c.DrawPath(hills, fill);
        return new Texture(surface.Snapshot(), "default-cover");
    }
}

/// <summary>The player: its mixer and sound output, the player page and its subscriptions.</summary>
public sealed partial class BrimwellApp
{
    /// <summary>The mixer every sound of the app goes through.</summary>
    public AudioMixer AudioMixer { get; } = new();

    /// <summary>Where the mixer's samples go: the host's device, or a silent real-time pull.</summary>
    public IAudioOutput AudioOutput { get; private set; } = null!;

    public Model_Audio Model_Audio { get; private set; } = null!;

    public View_Audio View_Audio { get; private set; } = null!;

    public Controller_Audio Controller_Audio { get; private set; } = null!;

    internal PlayerPage PlayerPage { get; private set; } = null!;

    /// <summary>Builds the player page; the switcher shows it on its own layer.</summary>
    private void BuildPlayer()
    {
        AudioOutput = Options.OpenAudio?.Invoke(AudioMixer) ?? new SilentAudioOutput(AudioMixer);
        PlayerPage = PlayerPages.Build(Runtime.Ui, Runtime.Scheduler, AudioMixer, ProductName);
        Model_Audio = PlayerPage.Model;
        View_Audio = PlayerPage.View;
        Controller_Audio = PlayerPage.Controller;
        Model_SwitchCanvas.Canvas_Audio = new(PlayerPage.Canvas, ShellPages.PageLayer(PageStatus.Audio));
    }

    /// <summary>The player's subscriptions, once every page exists. The listening history's put model attaches to model_HistoryPut.</summary>
    private void WirePlayer() => PlayerPages.Connect(PlayerPage, Runtime, Model_SwitchCanvas, Model_PartDataCur);

    /// <summary>
    /// Script commands for the player; they step frames in real time (replies, downloads and sound run
    /// on the wall clock) until their condition holds or the seconds run out:
    /// waittext "TEXT" [S] (a visible widget shows the text), waitdownloads [S] (no chapter download
    /// runs), waitplayer loaded [S] (the current part has loaded), waitplayer part N [S] (part N of the
    /// list, from 1, is playing), waitplayer time T [S] (the position has passed T seconds), and
    /// drag SECONDS (holds the slider, moves it there, lets go; negative counts from the end).
    /// </summary>
    internal void RegisterPlayerScriptCommands(ScriptDriver driver)
    {
        static void Until(ScriptDriver d, Func<bool> done, double seconds, string what) =>
            ScriptUntil(d, done, seconds, () => what + " not reached within " + seconds.ToString(CultureInfo.InvariantCulture) + " s", framesAfter: 1);

        driver.Register("waittext", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing text");
            Until(d, () => { Runtime.Ui.Layout(); return Runtime.Ui.VisibleWidgets().Any(w => ScriptDriver.Shows(w, a[0], exact: false)); }, ScriptNumber(a, 1, 60), "text \"" + a[0] + "\"");
        });
        driver.Register("waitdownloads", (d, a) =>
            Until(d, () => Model_AudioManager.downloadCoroutines.Values.All(r => r is null or { IsDone: true }), ScriptNumber(a, 0, 120), "the end of the downloads"));
        driver.Register("waitplayer", (d, a) =>
        {
            var what = a.Count > 0 ? a[0] : "loaded";
            switch (what)
            {
                case "loaded":
                    Until(d, () => View_Audio.Co is null or { IsDone: true }, ScriptNumber(a, 1, 60), "the part loaded");
                    break;
                case "part":
                    var n = (int)ScriptNumber(a, 1, 1);
                    Until(d, () => Model_Audio.count == n - 1 && PlayerPage.Player.IsPlaying, ScriptNumber(a, 2, 120), "part " + n + " playing");
                    break;
                case "time":
                    var t = ScriptNumber(a, 1, 0);
                    Until(d, () => PlayerPage.Player.Time >= t, ScriptNumber(a, 2, 60), "position " + t.ToString(CultureInfo.InvariantCulture) + " s");
                    break;
                default:
                    throw new ArgumentException("waitplayer loaded | part N | time T");
            }
        });
        driver.Register("drag", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing seconds");
            var clip = PlayerPage.Player.Clip ?? throw new ScriptFailure("no clip loaded");
            var v = ScriptNumber(a, 0, 0);
            var target = (float)(v < 0 ? clip.Length + v : v);
            Controller_Audio.OnSliderAudioTimeSelectable(true);
            PlayerPage.Slider.SetValueWithoutNotify(target);
            Controller_Audio.OnSliderAudioTime(target);
            d.Frames(1);
            Controller_Audio.OnSliderAudioTimeSelectable(false);
            d.Frames(1);
        });
    }

    /// <summary>Argument i of a script command as a number; the fallback when it is missing or not a number.</summary>
    private static double ScriptNumber(IReadOnlyList<string> a, int i, double fallback) =>
        a.Count > i && double.TryParse(a[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>
    /// Steps frames in real time (replies, downloads and sound run on the wall clock) until
    /// <paramref name="done"/> holds, then <paramref name="framesAfter"/> more; past the seconds it fails with the message.
    /// </summary>
    private static void ScriptUntil(ScriptDriver d, Func<bool> done, double seconds, Func<string> failure, int framesAfter = 0)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new ScriptFailure(failure());
            d.Frames(1);
            Thread.Sleep(1);
        }
        if (framesAfter > 0) d.Frames(framesAfter);
    }

    private void StopPlayer()
    {
        PlayerPage?.Player.Dispose();
        AudioOutput?.Dispose();
    }
}
