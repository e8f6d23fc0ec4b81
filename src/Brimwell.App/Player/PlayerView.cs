using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Core;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>
/// The player screen: the current part's title and pictures, the position slider with the elapsed
/// time and the length, and the play, repeat and speed controls. Owns the audio player: loads the
/// part's file from the device, plays, pauses, seeks and sets the rate. Widgets are set when the
/// page is put together; call <see cref="Init"/> once they are, and <see cref="Start"/> after.
/// </summary>
public sealed class PlayerView
{
    /// <summary>A press closer than this to the clip's end starts the clip again.</summary>
    public const double RewindWindow = 0.1;

    /// <summary>Slider updates closer than this to the playing position do not seek.</summary>
    public const double SeekThreshold = 0.6;

    private readonly Scheduler scheduler;

    public ScrollArea? ScrollContent { get; set; }
    public LayoutFreeze? AutoLayoutSwitch { get; set; }
    public Label? Title { get; set; }
    public Slider? AudioSlider { get; set; }
    public Label? CurrentTime { get; set; }
    public Label? Duration { get; set; }
    public ToggleButton PlaybuttonStatus { get; set; } = new();
    public ToggleButton LoopbuttonStatus { get; set; } = new();
    public AudioSpeed Speed { get; set; } = new();

    /// <summary>The speed's + and − buttons (layout); each shows disabled at its end of the five steps.</summary>
    public Button? SpeedUpButton { get; set; }
    public Button? SpeedDownButton { get; set; }

    /// <summary>The play/pause button (layout); disabled while the play list is empty.</summary>
    public Button? PlayButton { get; set; }

    /// <summary>The hint shown while the play list is empty (nothing chosen yet, or after a logout).</summary>
    public Widget? EmptyState { get; set; }
    public AudioCover Pictures { get; set; } = new();
    public Routine? Co { get; set; }

    // What the model asked for last, also while no clip was loaded; a part that finishes loading
    // starts when this is play (see CoSetContent).
    private PlayStatus requested = PlayStatus.Pause;

    // The whole second the elapsed time shows, so the per-frame update formats only when it changes.
    private int shownSecond = int.MinValue;

    private readonly ConfigurationStore configuration;

    /// <param name="configuration">counts the clips loaded for the memory clean-up</param>
    public PlayerView(Scheduler scheduler, AudioPlayer player, AudioMixerGroup mixerGroup, ConfigurationStore configuration)
    {
        this.scheduler = scheduler;
        this.configuration = configuration;
        AudioPlayer = player;
        MixerGroup = mixerGroup;
    }

    /// <summary>Plays the clip; the same player the model watches.</summary>
    public AudioPlayer AudioPlayer { get; }

    /// <summary>The player's output, with the exposed "pitchBend".</summary>
    public AudioMixerGroup MixerGroup { get; }

    public bool HasClip => AudioPlayer.Clip is not null;

    /// <summary>The screen object is made: empty title, no clip, output routed to the group, covers ready.</summary>
    public void Init()
    {
        SetTitle(string.Empty);
        ResetAudioData();
        AudioPlayer.OutputGroup = MixerGroup;
        Pictures.Init();
    }

    /// <summary>The screen starts: its automatic layout groups are switched off.</summary>
    public void Start() => AutoLayoutSwitch?.SetLayout(false);

    /// <summary>The per-frame position update: while playing, the slider and the elapsed time follow the player.</summary>
    public void Update()
    {
        if (AudioPlayer.IsPlaying) SetSliderValue((float)AudioPlayer.Time);
    }

    /// <summary>
    /// Seconds a frame waits past the moment it is for: the position is the device's clock, which moves
    /// in its blocks, so a frame at the exact moment could still read the one before.
    /// </summary>
    public const double ClockSlack = 0.015;

    /// <summary>While playing, seconds until the position reaches its next whole second at the playing speed; infinity otherwise.</summary>
    public double SecondsUntilNextSecond()
    {
        if (!AudioPlayer.IsPlaying) return double.PositiveInfinity;
        var t = AudioPlayer.Time;
        return (Math.Floor(t) + 1 - t) / Math.Max(0.25, AudioPlayer.Pitch) + ClockSlack;
    }

    public void SetTitle(string value) => Title?.SetText(TextTools.ReplaceSpace(value));

    /// <summary>An empty play list: nothing of the previous part stays (title, pictures, clip), and play is off.</summary>
    public void ShowEmptyList()
    {
        if (EmptyState is not null) EmptyState.Active = true;
        StopRoutines();
        SetTitle(string.Empty);
        ResetAudioData();
        Pictures.ClearContent();
        if (PlayButton is not null) PlayButton.IsInteractable = false;
    }

    public void HideEmptyState()
    {
        if (EmptyState is not null) EmptyState.Active = false;
    }

    /// <summary>Pauses, drops the clip, rewinds; the slider is disabled at 0 and both times read "00:00".</summary>
    public void ResetAudioData()
    {
        LoadedPart = null;
        AudioPlayer.Pause();
        AudioPlayer.Clip = null;
        AudioPlayer.Time = 0;
        if (AudioSlider is not null)
        {
            AudioSlider.IsInteractable = false;
            AudioSlider.Value = 0;
            AudioSlider.AccessibleDescription = "";
        }
        SetCurrentTimeText(0);
        Duration?.SetText(FormatTime(0));
    }

    /// <summary>Where a part whose clip has just loaded starts, given its length; from 0 while unset.</summary>
    public Func<IPart, double, double>? StartAt { get; set; }

    private IPart? loading;

    /// <summary>The part whose clip is loaded; none while it loads or after the clip was dropped.</summary>
    public IPart? LoadedPart { get; set; }

    /// <summary>The file the loaded clip came from, in the folder of the member it was loaded for.</summary>
    public string LoadedPath { get; private set; } = "";

    private string loadingPath = "";

    /// <summary>The loaded clip has played or been moved since it loaded: only then is its place worth keeping.</summary>
    public bool Touched { get; private set; }

    /// <summary>Shows a new current part: title, then its pictures and its audio file in one routine.</summary>
    public void UpdateAudioData(IPart content)
    {
        StopRoutines();
        loading = content;
        if (PlayButton is not null) PlayButton.IsInteractable = true;
        SetTitle(content.GetTitle());
        Pictures.Description = TextTools.ReplaceSpace(content.GetTitle()).Replace('\u00A0', ' ');
        var url = new List<string> { content.GetImage() };
        url.AddRange(content.GetThumb());
        // A downloaded part shows the pictures kept with its audio.
        Pictures.KeptPicture = u => PartFiles.PicturePath(content, u);
        loadingPath = content.GetAudioPath();
        Co = scheduler.Start(CoSetContent(content.GetPId().ToString(CultureInfo.InvariantCulture), [.. url], loadingPath), this, nameof(CoSetContent));
    }

    public void UpdatePlayStatus(PlayStatus status)
    {
        requested = status;
        if (!HasClip) return;
        PlaybuttonStatus.SetStatus(status == PlayStatus.Pause);
        SetPlayerPlay(status);
    }

    public void SetPlayerPlay(PlayStatus status)
    {
        if (!HasClip) return;
        if (status == PlayStatus.Pause)
        {
            AudioPlayer.Pause();
            return;
        }
        if (AudioPlayer.Time >= AudioPlayer.Clip!.Length - RewindWindow) AudioPlayer.Time = 0;
        Touched = true;
        AudioPlayer.Play();
    }

    /// <summary>The user moved the slider (the per-frame update moves it without a report): seek there.</summary>
    public void UpdatePlayCurrentTime(float value)
    {
        if (Math.Abs(AudioPlayer.Time - value) > SeekThreshold)
        {
            AudioPlayer.Time = value;
            Touched = true;
        }
        SetCurrentTimeText(value);
    }

    /// <summary>Seeks by a number of seconds within the clip; the slider follows without reporting a move.</summary>
    public void SeekBy(float seconds)
    {
        if (!HasClip) return;
        var target = Math.Clamp(AudioPlayer.Time + seconds, 0, AudioPlayer.Clip!.Length);
        AudioPlayer.Time = target;
        Touched = true;
        SetCurrentTimeText((float)target);
        AudioSlider?.SetValueWithoutNotify(MathF.Floor((float)target));
    }

    public void UpdateAudioSpeedStatus(SpeedStep status)
    {
        var rate = Speed.GetSpeed((int)status);
        Speed.SetSpeed((int)status);
        if (SpeedUpButton is not null) SpeedUpButton.IsInteractable = status < SpeedStep.Speed15;
        if (SpeedDownButton is not null) SpeedDownButton.IsInteractable = status > SpeedStep.Speed05;
        AudioPlayer.Pitch = rate;
        MixerGroup.SetFloat(AudioMixerGroup.PitchBend, 1 / rate);
    }

    public void UpdateAudioLoopStatus(RepeatMode status) => LoopbuttonStatus.SetStatus(status == RepeatMode.Loop);

    /// <summary>Listener of the page event: each time the player page is shown its content is at the top.</summary>
    public void UpdatePageStatus(PageId status)
    {
        if (status == PageId.Audio && ScrollContent is not null) ScrollContent.NormalizedPosition = 1;
    }

    public void SetPlayerClip(AudioClip? clip)
    {
        if (clip is null)
        {
            ResetAudioData();
            return;
        }
        AudioPlayer.Clip = clip;
        var s = (int)Math.Floor(clip.Length);
        if (AudioSlider is not null)
        {
            AudioSlider.IsInteractable = true;
            AudioSlider.Value = 0;
            AudioSlider.Max = s;
            AudioSlider.AccessibleDescription = "共 " + SeekBar.Spoken(s);
        }
        Duration?.SetText(FormatTime(s));
    }

    /// <summary>The slider follows the position without reporting a move: only the user's drag or click seeks.</summary>
    public void SetSliderValue(float value)
    {
        SetCurrentTimeText(value);
        AudioSlider?.SetValueWithoutNotify(MathF.Floor(value));
    }

    public void SetCurrentTimeText(float value)
    {
        var second = Math.Max(0, (int)Math.Floor(value));
        if (second == shownSecond || CurrentTime is null) return;
        shownSecond = second;
        CurrentTime.SetText(FormatTime(second));
    }

    public void StopRoutines()
    {
        if (Co is { IsDone: false }) Co.Stop();
        Co = null;
        if (redecode is { IsDone: false }) redecode.Stop();
        redecode = null;
    }

    private Routine? redecode;

    /// <summary>The window grew or moved to a denser screen: pictures shown smaller than their box now asks are decoded again.</summary>
    public void RedecodeCoversIfGrown()
    {
        if (redecode is { IsDone: false } || !Pictures.NeedsRedecode()) return;
        redecode = scheduler.Start(Pictures.RedecodeGrown(), this, "pictures again");
    }

    /// <summary>Pictures one after the other, then the audio file; a part changed while playing starts once loaded.</summary>
    public IEnumerator CoSetContent(string id, string[] url, string path)
    {
        yield return Pictures.DownloadCovers(id, url);
        yield return CoGetClip(path);
        if (!HasClip)
        {
            // Nothing can play: the button shows play, also when the list ran here from a playing part.
            PlaybuttonStatus.SetStatus(true);
            yield break;
        }
        LoadedPart = loading;
        LoadedPath = loadingPath;
        Touched = false;
        if (loading is not null && StartAt?.Invoke(loading, AudioPlayer.Clip!.Length) is > 0 and var at)
        {
            AudioPlayer.Time = at;
            SetSliderValue((float)at);
        }
        // The button follows the model only while a clip is loaded, so a press of play (or of pause)
        // made while this part was loading is taken up here.
        if (PlaybuttonStatus.On != (requested == PlayStatus.Play)) PlaybuttonStatus.SetStatus(requested == PlayStatus.Pause);
        if (!PlaybuttonStatus.On) yield break;
        Touched = true;
        AudioPlayer.Play();
    }

    /// <summary>
    /// Loads the part's file: as the type its header names (WAV for a RIFF/WAVE header, else MPEG), then
    /// as the other type when that gave no clip. Only a file that is neither is logged.
    /// </summary>
    public IEnumerator CoGetClip(string path)
    {
        if (!Files.FileExists(path))
        {
            SetPlayerClip(null);
            yield break;
        }
        var first = SniffType(path);
        var failures = new List<string>(2);
        yield return CoTryLoad(path, first, failures);
        if (!HasClip) yield return CoTryLoad(path, first == AudioType.Wav ? AudioType.Mpeg : AudioType.Wav, failures);
        if (HasClip) yield break;
        foreach (var line in failures) Log.Info(line);
        // What is on the device is no sound: it goes, so the part counts as not downloaded and is fetched again.
        RemovePartFiles(path);
        DeviceFileRefused?.Invoke(path);
    }

    /// <summary>Told when a part's file on the device was refused (damaged, cut short, no audio) and removed.</summary>
    public Action<string>? DeviceFileRefused { get; set; }

    private static void RemovePartFiles(string path)
    {
        foreach (var file in new[] { path, Path.Combine(Path.GetDirectoryName(path) ?? "", "info.json") })
        {
            try { Files.DeleteFile(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("a refused audio file could not be removed: " + e.Message); }
        }
    }

    /// <summary>One attempt at one type; a failure is logged with the type's name and leaves no clip.</summary>
    public IEnumerator CoLoadMultimedia(string path, AudioType type)
    {
        var failures = new List<string>(1);
        yield return CoTryLoad(path, type, failures);
        foreach (var line in failures) Log.Info(line);
    }

    private IEnumerator CoTryLoad(string path, AudioType type, List<string> failures)
    {
        // The loader takes the plain path: a file URL would read "%" and "#" in a name as escapes.
        // Checked as a download is: a file on the device may have been damaged since.
        var load = AudioClip.LoadAsync(path, type, refuseDamaged: true);
        while (!load.IsDone) yield return null;
        var clip = load.Clip;
        if (clip is { Length: <= 0 }) clip = null;
        if (clip is null) failures.Add(TypeName(type) + " " + (load.Error ?? "the clip holds no samples"));
        configuration.CountRefreshMemory();
        SetPlayerClip(clip);
    }

    /// <summary>WAV when the file starts with a RIFF/WAVE header, otherwise MPEG.</summary>
    private static AudioType SniffType(string path)
    {
        Span<byte> head = stackalloc byte[12];
        try
        {
            using var file = File.OpenRead(path);
            var n = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return AudioClip.Detect(head[..n]) == AudioType.Wav ? AudioType.Wav : AudioType.Mpeg;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AudioType.Mpeg;
        }
    }

    private static string TypeName(AudioType type) => type switch
    {
        AudioType.Mpeg => "MPEG",
        AudioType.Wav => "WAV",
        _ => type.ToString(),
    };

    /// <summary>Whole seconds as minutes and seconds, "mm':'ss"; hours are dropped.</summary>
    public static string FormatTime(int seconds) =>
        TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString("mm':'ss", CultureInfo.InvariantCulture);

    /// <summary>The look of a two-state button: background colour, icon and caption for each state.</summary>
    public sealed class ToggleButton
    {
        public Image? Bg { get; set; }
        public Icon? Icon { get; set; }
        public Label? Caption { get; set; }
        public SKColor OnColor { get; set; }
        public SKColor OffColor { get; set; }
        public IconKind OnIcon { get; set; }
        public IconKind OffIcon { get; set; }
        public string SelectedText { get; set; } = "";
        public string UnselectedText { get; set; } = "";
        private bool on;

        public bool On => on;

        /// <summary>x true shows the on-select look and turns <see cref="On"/> off.</summary>
        public void SetStatus(bool x)
        {
            on = !x;
            SetBg(x);
            SetIcon(x);
            SetIconText(x);
        }

        public void SetBg(bool x)
        {
            var c = x ? OnColor : OffColor;
            if (Bg is Button b) b.NormalColor = c;
            else if (Bg is not null) Bg.Color = c;
            Bg?.Invalidate();
        }

        public void SetIcon(bool x)
        {
            if (Icon is not null) Icon.IconKind = x ? OnIcon : OffIcon;
            // An icon button says what a press does now (播放 while paused, 暫停 while playing).
            if (Bg is not null && (OnName.Length > 0 || OffName.Length > 0)) Bg.AccessibleName = x ? OnName : OffName;
        }

        /// <summary>The button's accessible name with the on-select look and without.</summary>
        public string OnName { get; set; } = "";

        public string OffName { get; set; } = "";

        public void SetIconText(bool x)
        {
            if (Caption is null) return;
            Caption.SetText(x ? SelectedText : UnselectedText);
            // A named button reads its state out after its name (循環, 循環：開).
            if (Bg is not null && Bg.AccessibleName.Length > 0) Bg.AccessibleDescription = Caption.Value;
        }
    }

    /// <summary>The speed display: the rate of a step, shown as "0.00".</summary>
    public sealed class AudioSpeed
    {
        public float Speed { get; set; } = 1;
        public float UnitSpeed { get; set; } = 0.25f;
        public Label? SpeedText { get; set; }

        public void SetSpeed(int status)
        {
            Speed = GetSpeed(status);
            SetSpeedText(Speed);
        }

        public float GetSpeed() => Speed;

        public float GetSpeed(int status) => UnitSpeed * status + 1;

        public void SetSpeedText(float value) => SpeedText?.SetText(value.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>The part's pictures, one below the other, each fitted into <see cref="Size"/>.</summary>
    public sealed class AudioCover
    {
        /// <summary>One picture: a template holding an image widget.</summary>
        public Widget? CoverTemplate { get; set; }

        /// <summary>Name of the template's image widget; the template's first image when empty.</summary>
        public string CoverImageName { get; set; } = "";

        /// <summary>Where the part shown keeps a picture on the device, by its address; null: nowhere.</summary>
        public Func<string, string?>? KeptPicture { get; set; }

        /// <summary>What the pictures show, for screen readers: the part's title (with the picture's number when there are several).</summary>
        public string Description { get; set; } = "";

        /// <summary>Holds the pictures, in order.</summary>
        public Widget? PartContent { get; set; }

        public Texture? DefaultCover { get; set; }

        public PictureDownloader DownloadTexture { get; set; } = new() { CoverFolder = CoverFolder.Part };

        public Vector2 Size { get; set; } = new(800, 800);

        public void Init() => DownloadTexture.SetDefaultTex(DefaultCover);

        /// <summary>One loader per picture shown, so each can be decoded again on its own when its box grows.</summary>
        private readonly List<PictureDownloader> shown = [];

        public IEnumerator DownloadCovers(string id, string[] urls)
        {
            ClearContent();
            var number = 0;
            foreach (var url in urls)
            {
                var image = InstantiateCover();
                number++;
                if (image is not null) image.AccessibleDescription = urls.Length > 1 ? $"{Description} 圖 {number}/{urls.Length}" : Description;
                yield return WaitEndOfFrame.Instance;
                if (image is null) continue;
                var holder = new PictureDownloader { CoverFolder = DownloadTexture.CoverFolder, UseWidthSize = DownloadTexture.UseWidthSize };
                holder.SetDefaultTex(DefaultCover);
                holder.SetContent(image, Size);
                shown.Add(holder);
                yield return holder.SendRequest(id, url, keptFile: KeptPicture?.Invoke(url));
            }
        }

        /// <summary>
        /// Fits the pictures shown, and those to come, into a new box (the page's layout changed); a box
        /// larger than what a picture was decoded for is decoded again by <see cref="PlayerView.RedecodeCoversIfGrown"/>.
        /// </summary>
        public void Refit(Vector2 box)
        {
            Size = box;
            var image = CoverTemplate is null ? null : (CoverImageName.Length > 0 ? CoverTemplate.Find<Image>(CoverImageName) : null) ?? CoverTemplate.FindFirst<Image>();
            if (image is not null) image.SizeDelta = box;
            foreach (var holder in shown) holder.Refit(box);
        }

        /// <summary>True when a picture shown has fewer pixels than its box now asks for (a larger or denser window).</summary>
        public bool NeedsRedecode() => shown.Any(h => h.NeedsRedecode());

        /// <summary>Decodes again, one after the other, the pictures whose box has grown past them; each stays shown until replaced.</summary>
        public IEnumerator RedecodeGrown()
        {
            foreach (var holder in shown.ToArray())
            {
                if (!shown.Contains(holder)) yield break;
                yield return holder.RedecodeIfGrown();
            }
        }

        public void ClearContent()
        {
            shown.Clear();
            PartContent?.ClearChildren();
        }

        /// <summary>Adds a picture made from the template at the end of the container; its image widget.</summary>
        public Image? InstantiateCover()
        {
            if (CoverTemplate is null || PartContent is null) return null;
            var cover = Widget.Instantiate(CoverTemplate, PartContent);
            cover.Active = true;
            return (CoverImageName.Length > 0 ? cover.Find<Image>(CoverImageName) : null) ?? cover as Image ?? cover.FindFirst<Image>();
        }
    }
}
