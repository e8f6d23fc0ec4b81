/*
 * Fills a runtime's UI with a fixed demonstration page, mostly from literals and the theme, so the
 * same call lays out the same widgets. Build first sets the layer order, then makes two canvases:
 * one holds the background and the scrolling column, the other the title bar and menu bar that
 * stay put over it. Widgets are added parent first, and the column stacks its children in the
 * order they are added. No click or change handlers are attached here, so the controls show only
 * their own built-in behaviour. Widget names are the handles that script commands such as tapname,
 * scroll and tabto look up, so renaming one breaks scripts that use it.
 */
using System.Numerics;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.Platform.Hosting;

/// <summary>
/// The page a host shows before any app is plugged in: a title bar, a list of lesson cards, buttons,
/// a field, a toggle, a slider and the menu bar, in the house style. Also the fixture of the
/// screenshot test.
/// </summary>
public static class SamplePage
{
    public const string Title = "國語 第一課 春天來了";

    public const string PageLayer = "Page";

    public const string BarLayer = "Bars";

    /// <summary>The page's own sizes and colours beyond the widgets' theme.</summary>
    private static class Look
    {
        public const float TitleSize = 56;
        public const float CellTitleSize = 46;
        public const float CaptionSize = 34;
        public const float CardRadius = 28;
        public static readonly SKColor Download = SKColor.Parse("#F29F05");
    }

    /// <summary>
    /// The index of an entry goes into its card's widget names and its length text. The intro
    /// paragraph says there are eight parts, so a change in the count needs that text changed too.
    /// </summary>
    private static readonly string[] Lessons =
    [
        "第一課 春天來了", "第二課 說話的小鳥", "第三課 這裡的骨頭湯", "第四課 直直的大樹",
        "第五課 下雨天", "第六課 月亮船", "第七課 我的家人", "第八課 動物園",
    ];

    /// <summary>Builds the page on the runtime's root (page layer under the bar layer) and returns the page canvas.</summary>
    public static Canvas Build(AppRuntime runtime)
    {
        var ui = runtime.Ui;
        ui.SetLayerOrder(PageLayer, BarLayer);
        var page = ui.CreateCanvas("SamplePage", PageLayer);
        var bars = ui.CreateCanvas("Bars", BarLayer);

        var bg = page.Add(new Image("Background") { Color = Theme.Background, RaycastTarget = false });
        bg.Stretch();

        // Title bar.
        var titleBar = bars.Add(new Image("TitleBar") { Color = SKColors.White });
        titleBar.DockTop(150);
        var back = titleBar.Add(new Button("BackButton") { NormalColor = SKColors.Transparent, PressedColor = new SKColor(0, 0, 0, 20), CornerRadius = 24 });
        back.Place(0, 0.5f, 120, 120, 20, 0);
        back.Add(new Icon("BackIcon", IconKind.Back) { Color = Theme.TextColor }).Stretch(24, 24, 24, 24);
        var title = titleBar.Add(new Label("TitleText", Title) { FontSize = Look.TitleSize, Weight = FontWeight.Bold, Alignment = TextAlign.Center, Wrap = false });
        title.Stretch(160, 0, 160, 0);
        titleBar.Add(new Image("TitleDivider") { Color = Theme.Divider }).DockBottom(3);

        // Content column between the bars.
        var scroll = page.Add(new ScrollArea("LessonScroll"));
        // The insets equal the heights of the title bar (150) and the menu bar (180); change them
        // together, or the bars cover the ends of the list.
        scroll.Stretch(0, 150, 0, 180);
        var column = new LayoutGroup("LessonColumn") { Spacing = 24, PaddingLeft = 20, PaddingRight = 20, PaddingTop = 32, PaddingBottom = 40 };
        column.DockTop(0);
        scroll.Content = column;

        var heading = column.Add(new Label("Intro", "春天來了，小草綠了，花兒開了。小朋友，我們一起去公園看看吧！這一課有八個部分，每個部分都有圖片和朗讀。")
        { FontSize = Theme.BodySize, Color = Theme.TextColor });
        heading.LayoutHeight = -1;

        for (var i = 0; i < Lessons.Length; i++)
        {
            var card = column.Add(new Button($"LessonCell{i}") { NormalColor = SKColors.White, PressedColor = Theme.Divider, CornerRadius = Look.CardRadius, Shadow = true, LayoutHeight = 120 });
            // A translucent tint over the card, filled to 60% on the first, 25% on the second and
            // empty on the rest. It is not a raycast target, so presses go to the card beneath.
            var progress = card.Add(new Image($"LessonProgress{i}") { Color = Theme.Primary.WithAlpha(46), CornerRadius = Look.CardRadius, FillAmount = i == 0 ? 0.6f : i == 1 ? 0.25f : 0, RaycastTarget = false });
            progress.Stretch();
            // The no-break space keeps lesson number and name together. ScriptDriver.Normalize
            // reads it as a plain space, so scripts can write the title with an ordinary one.
            var name = card.Add(new Label($"LessonTitle{i}", Lessons[i].Replace(' ', '\u00A0')) { FontSize = Look.CellTitleSize, Weight = FontWeight.Medium, Wrap = false });
            name.Stretch(40, 0, 260, 0);
            // Picks indexes 2 and 5, the third and sixth cards, for a download button; the others
            // show a length. Either one fits in the 260 the title leaves free at the right: 180 +
            // 30 or 200 + 40.
            if (i % 3 == 2)
            {
                var dl = card.Add(Button.Create($"LessonDownload{i}", "下載", ButtonStyle.Primary, 180, 80));
                dl.NormalColor = Look.Download;
                dl.PressedColor = Look.Download.WithAlpha(200);
                dl.Place(1, 0.5f, 180, 80, -30, 0);
            }
            else
            {
                // Made-up but repeatable lengths: index 1 gives 02:17, and index 4 gives 05:08
                // because 68 wraps to 8. The literal leading 0 suits at most nine lessons.
                var len = card.Add(new Label($"LessonLength{i}", $"0{i + 1}:{(i * 17 % 60):00}") { FontSize = Look.CaptionSize, Color = Theme.SecondaryText, Alignment = TextAlign.Right, Wrap = false });
                len.Place(1, 0.5f, 200, 80, -40, 0);
            }
        }

        // Two buttons of 500 and the spacing of 40 make 1040, which with the column's side padding
        // of 20 each comes to 1080.
        var row = column.Add(new LayoutGroup("ButtonRow", LayoutAxis.Horizontal) { Spacing = 40, LayoutHeight = Theme.ButtonHeight, FitContent = false });
        row.Add(Button.Create("PlayButton", "播放", ButtonStyle.Primary, 500));
        row.Add(Button.Create("CancelButton", "取消", ButtonStyle.Secondary, 500));

        var field = column.Add(new InputField("Account") { Placeholder = "請輸入帳號" });
        var password = column.Add(new InputField("Password") { Placeholder = "請輸入密碼", Password = true });
        _ = field;
        _ = password;

        var toggle = column.Add(new Toggle("RememberToggle") { LayoutHeight = 100 });
        var tl = toggle.Add(new Label("RememberText", "記住我的帳號") { Wrap = false });
        tl.Stretch(100, 0, 0, 0);

        // Agrees with the fixed texts below: 35 of 100 seconds reads 00:35 and 01:40. Nothing
        // links them, so moving the slider leaves the times as they are.
        var slider = column.Add(new Slider("audioSlider") { Max = 100, Value = 35, LayoutHeight = 80 });
        _ = slider;

        var times = column.Add(new LayoutGroup("TimeRow", LayoutAxis.Horizontal) { LayoutHeight = 50, FitContent = false, ControlCrossSize = true });
        times.Add(new Label("CurrentTime", "00:35") { FontSize = Look.CaptionSize, Color = Theme.SecondaryText, Wrap = false, LayoutWidth = 520 });
        times.Add(new Label("TotalTime", "01:40") { FontSize = Look.CaptionSize, Color = Theme.SecondaryText, Wrap = false, Alignment = TextAlign.Right, LayoutWidth = 520 });

        var drop = column.Add(new Dropdown("SpeedDropdown"));
        drop.SetOptions(["0.5 倍速", "0.75 倍速", "1.0 倍速", "1.25 倍速", "1.5 倍速"]);
        // Counting from zero, 2 is the normal speed, 1.0; the options are set first so that the
        // index has an entry to refer to.
        drop.SetValueWithoutNotify(2);

        // Menu bar.
        var menu = bars.Add(new Image("MenuBar") { Color = SKColors.White });
        menu.DockBottom(180);
        menu.Add(new Image("MenuDivider") { Color = Theme.Divider }).DockTop(3);
        var items = menu.Add(new LayoutGroup("MenuItems", LayoutAxis.Horizontal) { FitContent = false });
        items.Stretch();
        (string Name, string Text, IconKind Icon)[] menuItems =
        [
            ("HomeButton", "首頁", IconKind.Home), ("ListButton", "清單", IconKind.List), ("PlayerButton", "播放", IconKind.Play),
            ("HistoryButton", "歷史", IconKind.History), ("BookmarkButton", "書籤", IconKind.Bookmark), ("SettingButton", "設定", IconKind.Settings),
        ];
        for (var i = 0; i < menuItems.Length; i++)
        {
            var (n, t, ic) = menuItems[i];
            var marked = i == 0;
            var colour = marked ? Theme.Primary : Theme.SecondaryText;
            // Six buttons of 180 fill a width of 1080.
            var b = items.Add(new Button(n) { NormalColor = SKColors.Transparent, PressedColor = new SKColor(0, 0, 0, 15), LayoutWidth = 180 });
            // Icon and caption are placed from opposite edges and just fill the bar's height of
            // 180: 28 + 72 for the icon, 24 + 56 for the caption.
            b.Add(new Icon(n + "Icon", ic) { Color = colour }).Place(0.5f, 1, 72, 72, 0, -28);
            b.Add(new Label(n + "Text", t) { FontSize = Look.CaptionSize, Color = colour, Alignment = TextAlign.Center, Wrap = false }).Place(0.5f, 0, 180, 56, 0, 24);
            if (n == "SettingButton")
            {
                // A radius of half the size makes the square a round dot. Its offset of 40 puts it
                // across the side edge of the icon, which reaches 36 from the centre.
                b.Add(new Image("NewsDot") { Color = SKColors.Red, CornerRadius = 10, RaycastTarget = false }).Place(0.5f, 1, 20, 20, 40, -24);
            }
        }
        return page;
    }
}
