using System.Numerics;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Resources;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>
/// The player page: the part's title and pictures in a scrolling column; under them the position
/// slider with the elapsed time and the length, then repeat, a large play/pause and "− 1.00 +".
/// </summary>
public static class PlayerPages
{
    public const string CanvasName = "Canvas_Audio";
    public const string MixerGroupName = "Player";

    internal const float PanelHeight = 470;

    /// <summary>The width the control panel is drawn for (the slider and the buttons beside play).</summary>
    internal const float PanelWidth = 1080;

    /// <summary>The narrowest picture side that stands beside the controls.</summary>
    internal const float MinPictureWidth = 640;

    /// <summary>Between the page's edges, the pictures and the controls in a wide window.</summary>
    internal const float Margin = 32;

    /// <summary>Room for a focus ring inside the side column's clip.</summary>
    internal const float SideRingRoom = 14;

    private const float PlaySize = 180;

    /// <summary>Builds the page's widgets, the view, the controller and the model on one mixer; nothing is subscribed yet.</summary>
    public static PlayerPage Build(UiRoot ui, Scheduler scheduler, AudioMixer mixer, ConfigurationStore configuration)
    {
        // Clips join the resource registry, so the memory clean-up releases the ones no longer referenced.
        AudioClip.Created ??= (clip, payload) => ResourceRegistry.Track(clip, payload);

        var canvas = PageKit.Page(ui, CanvasName);

        // In a landscape window the page reaches across the whole window, side bands included.
        var backdrop = canvas.Add(new Image("AudioBackdrop") { Color = AppTheme.Background, RaycastTarget = false, FillsWindow = true, Active = false });
        backdrop.Stretch();

        // The scrolling column: the part's title, then its pictures.
        var scroll = canvas.Add(new ScrollArea("AudioScroll"));
        scroll.Stretch(0, PageKit.TitleBarHeight, 0, PageKit.MenuBarHeight + PanelHeight);
        var column = new LayoutGroup("AudioColumn") { Spacing = 24, PaddingLeft = 20, PaddingRight = 20, PaddingTop = 32, PaddingBottom = 32 };
        column.AnchorMin = new(0, 1);
        column.AnchorMax = new(1, 1);
        column.Pivot = new(0.5f, 1);
        column.SizeDelta = Vector2.Zero;
        scroll.Content = column;
        var (empty, choose) = EmptyState(scroll);
        var title = column.Add(new Label("AudioTitle") { FontSize = AppTheme.CellTitleSize, Weight = FontWeight.Medium, Color = AppTheme.TextColor, Alignment = TextAlign.Center, Wrap = true });
        var covers = column.Add(new LayoutGroup("AudioCovers") { Spacing = 24 });

        var template = new LayoutGroup("AudioCover") { ControlCrossSize = false, PaddingTop = 20, PaddingBottom = 20, Active = false };
        var templateImage = template.Add(new Image("AudioCoverImage") { Color = AppTheme.Surface, CornerRadius = AppTheme.SmallCoverRadius, RaycastTarget = false });
        templateImage.SizeDelta = new Vector2(800, 800);
        var templateCard = new Image("AudioCoverCard") { Color = AppTheme.Card, CornerRadius = AppTheme.CardRadius, Shadow = true, RaycastTarget = false, IgnoreLayout = true };
        templateCard.Stretch();
        template.Add(templateCard);
        templateCard.SetAsFirstSibling();

        // The control panel above the menu bar. Its controls draw inside it, so the slider following the
        // position while a part plays redraws the panel alone.
        var panel = canvas.Add(new Image("AudioPanel") { Color = AppTheme.Card, RaycastTarget = true, ClipChildren = true, RedrawsAlone = true });
        panel.DockBottom(PanelHeight, PageKit.MenuBarHeight);
        panel.Add(new Image("AudioPanelDivider") { Color = AppTheme.Divider, RaycastTarget = false }).DockTop(3);

        var slider = panel.Add(new SeekBar("AudioSlider") { TrackHeight = 12, ThumbSize = 44, AccessibleName = "播放進度" });
        // The seek bar spans the panel less 40 at each end, under the times' outer edges, whatever the panel's width.
        slider.Place(0.5f, 1, 0, 72, 0, -36);
        slider.AnchorMin = new(0, 1);
        slider.AnchorMax = new(1, 1);
        slider.SizeDelta = new(-80, 72);
        var current = panel.Add(Caption("AudioCurrentTime", TextAlign.Left));
        current.Place(0, 1, 300, 50, 40, -112);
        var duration = panel.Add(Caption("AudioDuration", TextAlign.Right));
        duration.Place(1, 1, 300, 50, -40, -112);

        var play = panel.Add(new Button("AudioPlay") { AccessibleName = "播放", TabStop = true, NormalColor = AppTheme.Primary, PressedColor = AppTheme.PrimaryDark, CornerRadius = PlaySize / 2 });
        play.Place(0.5f, 1, PlaySize, PlaySize, 0, -190);
        var playIcon = play.Add(new Icon("AudioPlayIcon", IconKind.Play) { Color = AppTheme.OnPrimary });
        playIcon.Place(0.5f, 0.5f, 96, 96);

        var loop = panel.Add(new Button("AudioLoop") { AccessibleName = "循環", TabStop = true, NormalColor = SKColors.Transparent, PressedColor = AppTheme.PressedLight, CornerRadius = AppTheme.PanelButtonRadius });
        loop.Place(0.5f, 1, 200, 150, -310, -205);
        var loopIcon = loop.Add(new Icon("AudioLoopIcon", IconKind.Repeat) { Color = AppTheme.Primary });
        loopIcon.Place(0.5f, 1, 72, 72, 0, -14);
        var loopText = loop.Add(new Label("AudioLoopText") { FontSize = AppTheme.RepeatTextSize, Color = AppTheme.Primary, Alignment = TextAlign.Center, Wrap = false });
        loopText.Place(0.5f, 0, 200, 44, 0, 14);

        var speedGroup = panel.Add(new Widget("AudioSpeed"));
        speedGroup.Place(0.5f, 1, 360, 110, 310, -225);
        var less = speedGroup.Add(SpeedButton("AudioSpeedLess", "−"));
        less.AccessibleName = "放慢";
        less.Place(0, 0.5f, 100, 100);
        var speedText = speedGroup.Add(new Label("AudioSpeedText", "1.00") { AccessibleDescription = "倍速", FontSize = AppTheme.SpeedTextSize, Weight = FontWeight.Medium, Color = AppTheme.TextColor, Alignment = TextAlign.Center, Wrap = false });
        speedText.Place(0.5f, 0.5f, 150, 70);
        var add = speedGroup.Add(SpeedButton("AudioSpeedAdd", "+"));
        add.AccessibleName = "加快";
        add.Place(1, 0.5f, 100, 100);

        // Beside the pictures in a wide window: the part's title over the panel, and under it a column
        // of the play list and whatever else the page's column holds below the pictures.
        var head = canvas.Add(new Widget("AudioSideHead") { Active = false });
        var side = canvas.Add(new ScrollArea("AudioSide") { Active = false });
        var sideColumn = new LayoutGroup("AudioSideColumn") { Spacing = 24, PaddingLeft = SideRingRoom, PaddingRight = SideRingRoom, PaddingTop = SideRingRoom, PaddingBottom = 32 };
        sideColumn.AnchorMin = new(0, 1);
        sideColumn.AnchorMax = new(1, 1);
        sideColumn.Pivot = new(0.5f, 1);
        sideColumn.SizeDelta = Vector2.Zero;
        side.Content = sideColumn;
        var playList = PlayListCard.Build(sideColumn);

        var player = new AudioPlayer(mixer);
        var view = new PlayerView(scheduler, player, mixer.CreateGroup(MixerGroupName), configuration)
        {
            ScrollContent = scroll,
            AutoLayoutSwitch = new LayoutFreeze(scheduler),
            Title = title,
            AudioSlider = slider,
            CurrentTime = current,
            Duration = duration,
            PlaybuttonStatus = new PlayerView.ToggleButton
            {
                Bg = play,
                Icon = playIcon,
                OnColor = AppTheme.Primary,
                OffColor = AppTheme.Primary,
                OnIcon = IconKind.Play,
                OffIcon = IconKind.Pause,
                OnName = "播放",
                OffName = "暫停",
            },
            LoopbuttonStatus = new PlayerView.ToggleButton
            {
                Bg = loop,
                Icon = loopIcon,
                Caption = loopText,
                OnColor = AppTheme.ToggleOn,
                OffColor = SKColors.Transparent,
                OnIcon = IconKind.Repeat,
                OffIcon = IconKind.Repeat,
                SelectedText = "循環：開",
                UnselectedText = "循環：關",
            },
        };
        view.Speed.SpeedText = speedText;
        view.SpeedUpButton = add;
        view.SpeedDownButton = less;
        view.Pictures.CoverTemplate = template;
        view.Pictures.CoverImageName = templateImage.Name;
        view.Pictures.PartContent = covers;
        view.Pictures.DefaultCover = PageArt.DefaultCover();
        view.Pictures.DownloadTexture.CoverFolder = CoverFolder.Part;
        view.PlaybuttonStatus.SetStatus(true);
        view.LoopbuttonStatus.SetStatus(false);
        view.Init();

        view.PlayButton = play;
        view.EmptyState = empty;
        var model = new PlayerState { AudioPlayer = player, PlayerView = view };
        var controller = new PlayerController { PlayerState = model };
        play.AddListener(controller.OnClickPlayPauseAudio);
        loop.AddListener(controller.OnClickAudioLoop);
        add.AddListener(controller.OnClickAudioAddSpeed);
        less.AddListener(controller.OnClickAudioLessSpeed);
        slider.ValueChanged += controller.OnSliderAudioTime;
        slider.SeekBy = model.SeekBy;
        slider.PointerDown += () => controller.OnSliderAudioTimeSelectable(true);
        slider.PointerUp += () => controller.OnSliderAudioTimeSelectable(false);
        view.UpdateAudioSpeedStatus(SpeedStep.Speed1);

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
            Scroll = scroll,
            Panel = panel,
            Backdrop = backdrop,
            EmptyAction = choose,
            Column = column,
            Title = title,
            SideHead = head,
            Side = side,
            SideColumn = sideColumn,
            PlayList = playList,
        };
    }

    /// <summary>What the page shows before any part was chosen: a line and the way to the subjects, over the column.</summary>
    private static (Widget, Button) EmptyState(ScrollArea scroll)
    {
        var empty = scroll.Add(new Widget("AudioEmpty"));
        empty.Stretch(40, 0, 40, 0);
        empty.Add(PageKit.Text("AudioEmptyText", "尚未選擇音檔", AppTheme.BodySize, AppTheme.SecondaryText)).Place(0.5f, 0.5f, 900, 70, 0, 90);
        var choose = empty.Add(Button.Create("AudioEmptyAction", "去選課", ButtonStyle.Primary, 360));
        choose.Place(0.5f, 0.5f, 360, AppTheme.ButtonHeight, 0, -40);
        return (empty, choose);
    }

    /// <summary>
    /// The page's subscriptions: page changes, the per-frame position and track-end checks, the keys
    /// while the player page is in front, and (when given) the current part list's play event.
    /// </summary>
    public static void Connect(PlayerPage page, AppRuntime runtime, Navigator switcher, PageRegistry pages, CurrentChapter? partDataCur = null)
    {
        switcher.PageStatusEvent += page.Model.UpdatePageStatus;
        switcher.PageStatusEvent += page.View.UpdatePageStatus;
        if (partDataCur is not null) partDataCur.CurrentPartContentEvent += page.Model.UpdatePartContents;
        // The slider and the time follow the position in whole seconds, and the model watches for the
        // part's end: while the player plays a frame runs when the next second or the end comes, while it
        // is meant to play and does not yet every frame, and none while it is paused.
        runtime.Scheduler.AddTimedCheck(() =>
        {
            page.View.Update();
            return page.View.SecondsUntilNextSecond();
        });
        runtime.Scheduler.AddTimedCheck(() =>
        {
            page.Model.Update();
            if (!page.Model.IsPlayRequested()) return double.PositiveInfinity;
            return page.Player is { IsPlaying: true, Clip: { } clip } player
                ? Math.Max(0, clip.Length - player.Time) / Math.Max(0.25, player.Pitch) + PlayerView.ClockSlack
                : 0;
        });
        // The layout follows the window's shape; it asks for no frames of its own.
        runtime.Scheduler.AddFrameCheck(() =>
        {
            page.FitToWindow(runtime.Ui.WindowRect, runtime.Ui.ScreenRect, PageKit.ContentInsets(runtime.Ui));
            // Tab goes through the controls as they are seen, once a layout has placed them.
            if (page.Canvas.Active) page.OrderPanelByPlace();
            return false;
        });
        // The play list beside the pictures follows the model on the frames that run.
        page.PlayList.Chosen = index => page.Model.SkipBy(index - Math.Min(page.Model.Count, page.Model.PartContents.Length - 1));
        runtime.Scheduler.AddFrameCheck(() =>
        {
            page.PlayList.Update(page.Model);
            return false;
        });
        pages.Register(page);
        page.EmptyAction.AddListener(() => switcher.SwitchPage(PageId.Subject));
        // The media keys work the player on every page but the logo.
        runtime.Input.KeyDown += (key, mods) =>
        {
            if (switcher.GetCurrentStatus() != PageId.NONE) page.Controller.OnMediaKey(key);
        };
        page.View.Start();
    }

    private static Label Caption(string name, TextAlign align) =>
        new(name, "00:00") { FontSize = AppTheme.CaptionSize, Color = AppTheme.SecondaryText, Alignment = align, Wrap = false };

    private static Button SpeedButton(string name, string text)
    {
        var b = new Button(name) { TabStop = true, NormalColor = AppTheme.Surface, PressedColor = AppTheme.PressedLight, BorderColor = AppTheme.Primary, BorderWidth = AppTheme.OutlineWidth, CornerRadius = AppTheme.RoundButtonRadius };
        var label = b.Add(new Label(name + "Text", text) { FontSize = AppTheme.SpeedStepTextSize, Weight = FontWeight.Medium, Color = AppTheme.Primary, Alignment = TextAlign.Center, Wrap = false });
        label.Stretch(0, 0, 0, 8);
        return b;
    }
}
