using System.Globalization;
using System.Numerics;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>
/// Sentence practice on the player page, under the pictures: the controls (上一句, 下一句, 單句重複,
/// 跟讀 with its factor, 錄音, A–B), the countdown of a 跟讀 pause, the microphone's level, the list of
/// the part's sentences (a tap plays one) and the sentence marks on the seek bar. The sentences of a
/// part are read from beside its audio or found on a worker when it is first played, and kept there.
/// Keys on the player page: [ and ] the previous and next sentence, L the A–B loop, S 跟讀, M 錄音,
/// T 單句重複.
/// </summary>
public sealed class SentenceStrip : IDisposable
{
    public const string CardName = "AudioSentences";

    /// <summary>The choices of 單句重複, in the order a press goes through them.</summary>
    public static readonly int[] RepeatChoices = [1, 2, 3, 5, SentencePractice.Always];

    private const float MarkInset = 22; // the slider's track starts half a thumb in

    public required SentencePractice Practice { get; init; }
    public required Widget Card { get; init; }
    public required Button Previous { get; init; }
    public required Button Next { get; init; }
    public required Button Repeat { get; init; }
    public required Button Shadow { get; init; }
    public required Button FactorLess { get; init; }
    public required Button FactorMore { get; init; }
    public required Button Record { get; init; }
    public required Button Loop { get; init; }
    public required Button Save { get; init; }
    public required Label Factor { get; init; }
    public required Label Countdown { get; init; }
    public required Label Status { get; init; }
    public required Image[] Meter { get; init; }
    public required LayoutGroup List { get; init; }
    public required Widget Marks { get; init; }

    /// <summary>Around the play button during a 跟讀 pause, with the seconds left on the button.</summary>
    public required PauseRing Ring { get; init; }
    public required Label RingSeconds { get; init; }

    private PlayerPage page = null!;
    private AudioClip? seenClip;
    private SentenceSearch? search;
    private int shownCurrent = -2;
    private double shownCountdown = -1;
    private readonly List<Button> rows = [];

    /// <summary>Why the sentences of the current part are not there (while being found, or after a failure).</summary>
    public string? SearchProblem { get; private set; }

    /// <summary>True while the current part's sentences are being read or found.</summary>
    public bool Searching => search is not null;

    /// <summary>True when practice has the sentences of this clip (found, or none to find).</summary>
    public bool HasSentencesOf(AudioClip? clip) => clip is not null && ReferenceEquals(clip, seenClip) && search is null;

    /// <summary>Builds the strip into the player page's column under the pictures, and the marks on its slider.</summary>
    public static SentenceStrip Build(PlayerPage page, AudioMixer mixer, IAudioInput? microphone, string? microphoneProblem)
    {
        var column = (Widget)page.Scroll.Content!;
        var card = column.Add(new LayoutGroup(CardName) { Spacing = 20, PaddingLeft = 24, PaddingRight = 24, PaddingTop = 28, PaddingBottom = 28 });
        var back = new Image(CardName + "Card") { Color = AppTheme.Card, CornerRadius = AppTheme.CardRadius, Shadow = true, RaycastTarget = false, IgnoreLayout = true };
        back.Stretch();
        card.Add(back);
        card.Add(PageKit.Text(CardName + "Title", "句子練習", AppTheme.CellTitleSize, AppTheme.TextColor, FontWeight.Medium, TextAlign.Left, wrap: false)).LayoutHeight = 64;

        var buttons = card.Add(new FlowGroup(CardName + "Buttons") { Spacing = 16, RowSpacing = 16 });
        Button Add(string name, string text, float width) => buttons.Add(Button.Create(name, text, ButtonStyle.Secondary, width, 100));
        var previous = Add("SentencePrevious", "上一句", 200);
        var next = Add("SentenceNext", "下一句", 200);
        var repeat = Add("SentenceRepeat", "單句重複 ×1", 290);
        var loop = Add("SentenceLoop", "A–B", 200);
        var shadow = Add("SentenceShadow", "跟讀：關", 250);
        var factorGroup = buttons.Add(new Widget("SentenceFactorGroup"));
        factorGroup.SizeDelta = new Vector2(330, 100);
        var less = factorGroup.Add(Button.Create("SentenceFactorLess", "−", ButtonStyle.Secondary, 90, 90));
        less.Place(0, 0.5f, 90, 90);
        var factor = factorGroup.Add(new Label("SentenceFactor", "×1.5") { FontSize = AppTheme.SubtitleSize, Weight = FontWeight.Medium, Color = AppTheme.TextColor, Alignment = TextAlign.Center, Wrap = false });
        factor.Place(0.5f, 0.5f, 150, 60);
        var more = factorGroup.Add(Button.Create("SentenceFactorMore", "+", ButtonStyle.Secondary, 90, 90));
        more.Place(1, 0.5f, 90, 90);
        var record = Add("SentenceRecord", "錄音：關", 250);
        var save = Add("SentenceSave", "儲存錄音", 250);

        // The pause's countdown, the microphone's level (five steps) and what it says, on one line.
        var line = card.Add(new Widget(CardName + "Line"));
        line.LayoutHeight = 60;
        var countdown = line.Add(new Label("SentenceCountdown", "") { FontSize = AppTheme.CaptionSize, Weight = FontWeight.Medium, Color = AppTheme.Primary, Alignment = TextAlign.Left, Wrap = false });
        countdown.Place(0, 0.5f, 320, 56);
        var meter = new Image[5];
        for (int i = 0; i < meter.Length; i++)
        {
            meter[i] = line.Add(new Image("SentenceMeter" + (i + 1)) { Color = AppTheme.Divider, CornerRadius = AppTheme.MarkRadius, RaycastTarget = false });
            meter[i].Place(0, 0.5f, 18, 20 + 7 * i, 330 + 26 * i);
        }
        var status = line.Add(new Label("SentenceStatus", "") { FontSize = AppTheme.CaptionSize, Color = AppTheme.SecondaryText, Alignment = TextAlign.Right, Wrap = false });
        status.Place(1, 0.5f, 480, 56);

        var list = card.Add(new LayoutGroup("SentenceList") { Spacing = 8 });

        // Ticks at each sentence's start, and the current one's span, over the seek bar's track.
        var marks = page.Slider.Add(new Widget("SentenceMarks") { RaycastTarget = false });
        marks.Stretch();

        // The pause's ring goes round the play button, wherever the layout puts it; its seconds stand in for the icon.
        var ring = page.PlayButton.Add(new PauseRing("SentencePauseRing") { Active = false });
        ring.Stretch(-22, -22, -22, -22);
        var ringSeconds = page.PlayButton.Add(new Label("SentencePauseSeconds", "") { FontSize = AppTheme.PauseSecondsSize, Weight = FontWeight.Medium, Color = AppTheme.OnPrimary, Alignment = TextAlign.Center, Wrap = false, Active = false, RaycastTarget = false });
        ringSeconds.Stretch();

        var practice = new SentencePractice(mixer, page.Player, microphone, microphoneProblem);
        var strip = new SentenceStrip
        {
            Practice = practice,
            Card = card,
            Previous = previous,
            Next = next,
            Repeat = repeat,
            Shadow = shadow,
            FactorLess = less,
            FactorMore = more,
            Record = record,
            Loop = loop,
            Save = save,
            Factor = factor,
            Countdown = countdown,
            Status = status,
            Meter = meter,
            List = list,
            Marks = marks,
            Ring = ring,
            RingSeconds = ringSeconds,
        };
        strip.page = page;
        previous.AddListener(strip.PlayPrevious);
        next.AddListener(strip.PlayNext);
        repeat.AddListener(strip.CycleRepeat);
        shadow.AddListener(strip.ToggleShadowing);
        less.AddListener(() => strip.SetFactor(practice.ShadowFactor - 0.25));
        more.AddListener(() => strip.SetFactor(practice.ShadowFactor + 0.25));
        record.AddListener(strip.ToggleRecording);
        loop.AddListener(strip.MarkLoop);
        save.AddListener(() => strip.SaveTake());
        strip.ShowSettings();
        strip.ShowSentences();
        return strip;
    }

    /// <summary>Steps practice each frame and keeps the strip in step; keys on the player page.</summary>
    public static void Connect(SentenceStrip strip, AppRuntime runtime, Navigator switcher)
    {
        var time = runtime.Time;
        strip.page.Model.PracticeHolds = () => strip.Practice.State is PracticeState.Pausing or PracticeState.PlayingBack;
        // Every frame while it searches or practice pauses; while the part plays, at the next sentence mark.
        runtime.Scheduler.AddTimedCheck(() =>
        {
            strip.Update(time.Time);
            if (strip.Searching || strip.Practice.State is PracticeState.Pausing or PracticeState.PlayingBack) return 0;
            return strip.Practice.SecondsUntilNextMark() + PlayerView.ClockSlack;
        });
        runtime.Input.KeyDown += (key, mods) =>
        {
            if (switcher.GetCurrentStatus() == PageId.Audio && mods == KeyModifiers.None) strip.OnKey(key);
        };
    }

    /// <summary>The strip's keys; true when the key was one of them.</summary>
    public bool OnKey(Key key)
    {
        switch (key)
        {
            case Key.LeftBracket: PlayPrevious(); return true;
            case Key.RightBracket: PlayNext(); return true;
            case Key.L: MarkLoop(); return true;
            case Key.S: ToggleShadowing(); return true;
            case Key.M: ToggleRecording(); return true;
            case Key.T: CycleRepeat(); return true;
            default: return false;
        }
    }

    public void Update(double now)
    {
        var clip = page.Player.Clip;
        if (!ReferenceEquals(clip, seenClip)) Begin(clip);
        if (search is { IsDone: true } done)
        {
            search = null;
            SearchProblem = done.Sentences is null ? done.Error : null;
            if (done.Error is not null) Platform.Logging.Log.Info("sentences: " + done.Error);
            if (done.Sentences is not null && ReferenceEquals(page.Player.Clip, seenClip)) Practice.Sentences = done.Sentences;
            ShowSentences();
        }
        Practice.Speed = page.Player.Pitch;
        // A pause or playback of practice's own ends when the pupil pauses the player.
        if (page.Model.PlayStatus != PlayStatus.Play && Practice.State is PracticeState.Pausing or PracticeState.PlayingBack) Practice.Cancel();
        Practice.Update(now);
        ShowProgress();
    }

    /// <summary>A new clip in the player: its sentences from beside its audio, or found on a worker.</summary>
    private void Begin(AudioClip? clip)
    {
        seenClip = clip;
        Practice.Sentences = [];
        search = null;
        SearchProblem = null;
        var path = page.Model.CurrentPartContent?.GetAudioPath();
        if (clip is not null && !string.IsNullOrEmpty(path))
        {
            var folder = Path.GetDirectoryName(path) ?? ".";
            search = SentenceFile.ReadOrFindAsync(path, Path.Combine(folder, SentenceFile.FileName));
        }
        ShowSentences();
    }

    private void PlaySentence(int index)
    {
        if (index < 0 || index >= Practice.Sentences.Count) return;
        // The page's own state says play, so its play button and its end-of-part check agree.
        if (page.Model.PlayStatus != PlayStatus.Play) page.Model.SetPlayStatus(PlayStatus.Play);
        Practice.PlaySentence(index);
    }

    public void PlayPrevious()
    {
        if (Practice.Sentences.Count == 0) return;
        if (page.Model.PlayStatus != PlayStatus.Play) page.Model.SetPlayStatus(PlayStatus.Play);
        Practice.Previous();
    }

    public void PlayNext()
    {
        if (Practice.Sentences.Count == 0) return;
        if (page.Model.PlayStatus != PlayStatus.Play) page.Model.SetPlayStatus(PlayStatus.Play);
        Practice.Next();
    }

    public void CycleRepeat()
    {
        int at = Array.IndexOf(RepeatChoices, Practice.Repeats);
        Practice.Repeats = RepeatChoices[(at + 1) % RepeatChoices.Length];
        ShowSettings();
    }

    /// <summary>Sets 單句重複 (1, 2, 3, 5, or <see cref="SentencePractice.Always"/>).</summary>
    public void SetRepeats(int repeats)
    {
        if (Array.IndexOf(RepeatChoices, repeats) < 0) throw new ArgumentOutOfRangeException(nameof(repeats));
        Practice.Repeats = repeats;
        ShowSettings();
    }

    public void ToggleShadowing() => SetShadowing(!Practice.Shadowing);

    public void SetShadowing(bool on)
    {
        Practice.Shadowing = on;
        if (!on) Practice.Cancel();
        ShowSettings();
    }

    public void SetFactor(double factor)
    {
        Practice.ShadowFactor = Math.Round(factor * 4) / 4;
        ShowSettings();
    }

    public void ToggleRecording()
    {
        Practice.Recording = !Practice.Recording;
        ShowSettings();
    }

    public void MarkLoop()
    {
        Practice.MarkLoop();
        ShowSettings();
    }

    /// <summary>
    /// Keeps the last take as a WAV file in the part's folder (takes otherwise live only in memory);
    /// the path, or null when there is no take or it could not be written (the status says which).
    /// </summary>
    public string? SaveTake()
    {
        var take = Practice.LastTake;
        var audio = page.Model.CurrentPartContent?.GetAudioPath();
        if (take is null || string.IsNullOrEmpty(audio)) return null;
        var path = Path.Combine(Path.GetDirectoryName(audio) ?? ".", "take-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".wav");
        saved = take.TrySave(path, out var error) ? "已儲存錄音" : "錄音無法儲存";
        if (error.Length > 0) Platform.Logging.Log.Info("take: " + error);
        savedTake = take;
        ShowStatus();
        return error.Length == 0 ? path : null;
    }

    private string? saved;
    private Recording? savedTake;

    private void ShowSettings()
    {
        var ci = CultureInfo.InvariantCulture;
        Text(Repeat, Practice.Repeats == SentencePractice.Always ? "單句重複：一直" : "單句重複 ×" + Practice.Repeats.ToString(ci));
        Text(Shadow, Practice.Shadowing ? "跟讀：開" : "跟讀：關");
        Mark(Shadow, Practice.Shadowing);
        Factor.SetText("×" + Practice.ShadowFactor.ToString("0.##", ci));
        FactorLess.IsInteractable = Practice.ShadowFactor > 1.0;
        FactorMore.IsInteractable = Practice.ShadowFactor < 2.0;
        Text(Record, Practice.Recording ? "錄音：開" : "錄音：關");
        Mark(Record, Practice.Recording);
        Text(Loop, Practice.Loop is not null ? "A–B：開" : Practice.LoopStart is not null ? "A–…" : "A–B");
        Mark(Loop, Practice.Loop is not null || Practice.LoopStart is not null);
        ShowStatus();
    }

    private void ShowStatus()
    {
        Save.IsInteractable = Practice.LastTake is not null && !ReferenceEquals(Practice.LastTake, savedTake);
        if (!ReferenceEquals(Practice.LastTake, savedTake)) saved = null;
        string text = saved is not null ? saved : Practice.Recording && Practice.MicrophoneProblem is { } problem
            ? (problem == "no microphone" ? "沒有麥克風，跟讀照常" : "麥克風無法使用，跟讀照常")
            : Searching ? "正在找句子…" : SearchProblem is not null ? "找不到句子" : "";
        if (Status.Text != text) Status.SetText(text);
    }

    /// <summary>The list and the marks for the sentences practice has now.</summary>
    private void ShowSentences()
    {
        var s = Practice.Sentences;
        List.ClearChildren();
        rows.Clear();
        Marks.ClearChildren();
        Previous.IsInteractable = Next.IsInteractable = s.Count > 0;
        for (int i = 0; i < s.Count; i++)
        {
            int index = i;
            var row = Button.Create("SentenceRow" + (i + 1), RowText(i, s[i]), ButtonStyle.Plain, 900, 84);
            row.TabStop = true;
            row.CornerRadius = AppTheme.CoverRadius;
            if (row.Children[0] is Label label)
            {
                label.Alignment = TextAlign.Left;
                label.Color = AppTheme.TextColor;
                label.FontSize = AppTheme.CaptionSize;
                label.Stretch(24, 0, 24, 0);
            }
            row.AddListener(() => PlaySentence(index));
            List.Add(row);
            rows.Add(row);
        }
        double length = page.Player.Clip?.Length ?? 0;
        if (length > 0)
        {
            var span = Marks.Add(new Image("SentenceSpan") { Color = AppTheme.SentenceMark, RaycastTarget = false, Active = false });
            foreach (var (start, _) in s)
            {
                var tick = Marks.Add(new Image("SentenceTick") { Color = AppTheme.SecondaryText, RaycastTarget = false });
                PlaceOnTrack(tick, start / length, start / length, 2, 28);
            }
        }
        shownCurrent = -2;
        ShowStatus();
    }

    private static string RowText(int i, (double Start, double End) s) =>
        string.Create(CultureInfo.InvariantCulture, $"第 {i + 1} 句　{Clock(s.Start)} – {Clock(s.End)}");

    private static string Clock(double t)
    {
        int whole = (int)Math.Floor(t);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60:00}:{whole % 60:00}");
    }

    /// <summary>
    /// Puts a mark over the slider's track from one fraction of the clip to another (a tick, at one
    /// fraction, <paramref name="minWidth"/> wide around it). The track runs from <see cref="MarkInset"/>
    /// to the width less it, so a point at fraction f is f of the width plus MarkInset × (1 − 2f):
    /// anchored at the fractions, the marks stay on the track whatever width the layout gives the slider.
    /// </summary>
    private static void PlaceOnTrack(Widget w, double from, double to, float minWidth, float height)
    {
        float f0 = (float)from, f1 = (float)to;
        float left = MarkInset * (1 - 2 * f0), right = MarkInset * (1 - 2 * f1);
        w.AnchorMin = new Vector2(f0, 0.5f);
        w.AnchorMax = new Vector2(f1, 0.5f);
        w.Pivot = new Vector2(0.5f, 0.5f);
        w.SizeDelta = new Vector2(right - left + (f1 <= f0 ? minWidth : 0), height);
        w.AnchoredPosition = new Vector2((left + right) / 2, 0);
    }

    /// <summary>The current sentence's row and span, the pause's countdown and the level meter.</summary>
    private void ShowProgress()
    {
        int current = Practice.Sentences.Count == 0 ? -1 : Practice.Current;
        if (current != shownCurrent)
        {
            shownCurrent = current;
            for (int i = 0; i < rows.Count; i++) rows[i].NormalColor = i == current ? AppTheme.ToggledOn : SKColors.Transparent;
            if (Marks.Children.Count > 0 && Marks.Children[0] is Image span)
            {
                double length = page.Player.Clip?.Length ?? 0;
                span.Active = current >= 0 && length > 0;
                if (span.Active) PlaceOnTrack(span, Practice.Sentences[current].Start / length, Practice.Sentences[current].End / length, 2, 12);
            }
        }
        double left = Practice.State == PracticeState.Pausing ? Math.Ceiling(Practice.PauseRemaining * 10) / 10 : -1;
        if (left != shownCountdown)
        {
            shownCountdown = left;
            bool recording = Practice.Recording && Practice.MicrophoneProblem is null;
            Countdown.SetText(left < 0
                ? Practice.State == PracticeState.PlayingBack ? "播放你的錄音" : ""
                : string.Create(CultureInfo.InvariantCulture, $"{(recording ? "● 錄音 " : "跟讀 ")}{left:0.0} 秒"));
            Countdown.Color = left >= 0 && recording ? AppTheme.Error : AppTheme.Primary;
            bool pausing = left >= 0;
            Ring.Active = RingSeconds.Active = pausing;
            foreach (var child in page.PlayButton.Children)
                if (child is Icon) child.Active = !pausing;
            if (pausing) RingSeconds.SetText(Math.Ceiling(Practice.PauseRemaining).ToString(CultureInfo.InvariantCulture));
        }
        if (Ring.Active) Ring.Left = Practice.PauseLength > 0 ? (float)(Practice.PauseRemaining / Practice.PauseLength) : 0;
        int lit = (int)Math.Ceiling(Practice.Level * 5);
        for (int i = 0; i < Meter.Length; i++)
        {
            var c = i < lit ? (i < 4 ? AppTheme.Primary : AppTheme.Error) : AppTheme.Divider;
            if (Meter[i].Color != c) Meter[i].Color = c;
        }
        ShowStatus();
    }

    private static void Text(Button b, string text)
    {
        if (b.Children.Count > 0 && b.Children[^1] is Label l && l.Text != text) l.SetText(text);
    }

    /// <summary>An on toggle on its pale tint, its text darkened to keep its contrast there.</summary>
    private static void Mark(Button b, bool on)
    {
        b.NormalColor = on ? AppTheme.ToggledOn : AppTheme.Surface;
        if (b.Children.Count > 0 && b.Children[^1] is Label l) l.Color = on ? AppTheme.PrimaryDark : AppTheme.Primary;
    }

    public void Dispose() => Practice.Dispose();
}
