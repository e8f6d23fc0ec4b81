/*
 * Builds an app without a window and fills one page with labels, buttons, toggles, input fields, a
 * slider, tabs, an image and a scrolling list, plus a few widgets that must stay out of the
 * accessible tree. The constructor does the whole setup and runs two frames, so a test can build a
 * tree as soon as it has the fixture. Tests then change widgets through the properties, call
 * Frames to let the change take effect, and read Clicks and Seeks to see what reached the
 * listeners. Names, sizes and the order of adding are compared literally by the tests, so a change
 * here usually needs one there.
 */
using System.Numerics;
using Brimwell.Platform.Accessibility;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.Platform.Tests.Accessibility;

/// <summary>A small page of every kind of control, the tree the accessibility tests read.</summary>
internal sealed class A11yFixture
{
    public const string PageName = "課程";

    public AppRuntime Runtime { get; }
    public HeadlessHost Host { get; } = new();
    public Canvas Page { get; }
    public Button Play { get; }
    public Button Back { get; }
    public Toggle Remember { get; }
    public InputField Account { get; }
    public InputField Password { get; }
    public Slider Seek { get; }
    public Toggle FirstTab { get; }
    public Toggle SecondTab { get; }
    public ScrollArea Rows { get; }
    public Button Disabled { get; }
    public Image Picture { get; }
    public int Clicks { get; private set; }
    public List<float> Seeks { get; } = [];

    /// <summary>
    /// Without a clock the frames advance by a fixed 1/60 second; a caller whose frames run on a
    /// thread of their own passes a real clock instead.
    /// </summary>
    public A11yFixture(IFrameClock? clock = null)
    {
        Runtime = new AppRuntime(Host, clock ?? new ManualFrameClock(1.0 / 60));
        Runtime.Resize(540, 960, 1);
        var ui = Runtime.Ui;
        // Top lies in front of Page: a canvas opened there gives the window its name, which the
        // page-change tests count on.
        ui.SetLayerOrder("Page", "Top");
        Page = ui.CreateCanvas("Lesson", "Page");
        Page.AccessibleName = PageName;
        Page.Add(new Label("Title", "國語\u00A0第一課")).DockTop(100);

        // It holds an icon and no label or accessible name, so it is the single control the tests
        // expect to find unnamed. Naming it would break those checks.
        Back = Page.Add(new Button("BackButton") { TabStop = true });
        Back.Place(0, 1, 100, 100, 0, -100);
        Back.Add(new Icon("BackIcon", IconKind.Back)).Stretch();
        Back.AddListener(() => { });

        Play = Page.Add(Button.Create("PlayButton", "播放", ButtonStyle.Primary, 300, 100));
        Play.Place(0, 1, 300, 100, 120, -100);
        Play.AddListener(() => Clicks++);

        var loop = Page.Add(new Button("LoopButton") { AccessibleName = "循環", TabStop = true });
        loop.Place(0, 1, 100, 100, 440, -100);
        loop.Add(new Icon("LoopIcon", IconKind.List)).Stretch();

        Remember = Page.Add(new Toggle("RememberToggle"));
        Remember.Place(0, 1, 500, 100, 0, -220);
        Remember.Add(new Label("RememberText", "記住我的帳號")).Stretch(100, 0, 0, 0);

        Account = Page.Add(new InputField("Account") { Placeholder = "請輸入帳號", AccessibleName = "帳號" });
        Account.Place(0, 1, 600, 100, 0, -340);
        // With no AccessibleName set, the placeholder becomes the name a reader gets. The six
        // characters set below come out as six bullets.
        Password = Page.Add(new InputField("Password") { Placeholder = "請輸入密碼", Password = true });
        Password.Place(0, 1, 600, 100, 0, -460);
        Password.SetTextWithoutNotify("abc123");

        Seek = Page.Add(new Slider("SeekBar") { Max = 100, AccessibleName = "播放進度", ValueText = v => v.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " 秒" });
        // Set without notifying, and before the listener is attached, so Seeks starts empty and
        // records just what a test causes.
        Seek.SetValueWithoutNotify(35);
        Seek.Place(0, 1, 800, 60, 0, -580);
        Seek.ValueChanged += v => Seeks.Add(v);

        var tabs = Page.Add(new Group("YearTabs") { AccessibleRole = AccessibleRole.TabList, AccessibleName = "年級" });
        tabs.Place(0, 1, 800, 100, 0, -660);
        FirstTab = tabs.Add(new Toggle("Tab1") { AccessibleRole = AccessibleRole.Tab, DrawCheckBox = false });
        FirstTab.Place(0, 0.5f, 300, 100, 0, 0);
        FirstTab.Add(new Label("Tab1Text", "一年級")).Stretch();
        SecondTab = tabs.Add(new Toggle("Tab2") { AccessibleRole = AccessibleRole.Tab, DrawCheckBox = false });
        SecondTab.Place(0, 0.5f, 300, 100, 400, 0);
        SecondTab.Add(new Label("Tab2Text", "二年級")).Stretch();
        FirstTab.SetIsOnWithoutNotify(true);
        // Choosing one tab unchooses the other, as a tab row does.
        FirstTab.ValueChanged += on => { if (on) SecondTab.SetIsOnWithoutNotify(false); };
        // The other tab is switched off without notifying, so the two handlers do not call each
        // other. Switching a tab off leaves its neighbour as it is.
        SecondTab.ValueChanged += on => { if (on) FirstTab.SetIsOnWithoutNotify(false); };

        Disabled = Page.Add(Button.Create("SendButton", "送出", ButtonStyle.Primary, 300, 100));
        Disabled.Place(0, 1, 300, 100, 0, -780);
        Disabled.SetInteractable(false);

        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(SKColors.Orange);
        Picture = Page.Add(new Image("Cover") { Texture = new Texture(SKImage.FromBitmap(bitmap)), AccessibleDescription = "春天的公園" });
        Picture.Place(1, 1, 200, 200, 0, -780);

        Rows = Page.Add(new ScrollArea("RowScroll"));
        // The view is 400 units high and the rows 100 each, so four of the ten show at first: rows
        // 1 to 4 fill 0 to 400, and row 5 begins exactly at the lower edge.
        Rows.Place(0, 0, 1080, 400, 0, 0);
        Rows.Pivot = Vector2.Zero;
        var column = new LayoutGroup("RowColumn") { Spacing = 0 };
        column.DockTop(0);
        Rows.Content = column;
        for (var i = 0; i < 10; i++)
        {
            var row = column.Add(Button.Create("Row" + i, "第" + (i + 1) + "課", ButtonStyle.Plain, 1080, 100));
            row.LayoutHeight = 100;
        }

        // Not on screen: faded out, switched off, on the bottom layer nobody sees.
        var faded = Page.Add(new Group("Faded") { Opacity = 0 });
        faded.Add(Button.Create("FadedButton", "看不見"));
        var off = Page.Add(Button.Create("OffButton", "關閉的"));
        off.Active = false;
        ui.CreateCanvas("Hidden").Add(Button.Create("HiddenButton", "隱藏頁"));

        // The frames must come after the last widget is added, since tests read rectangles and
        // visible rows straight after construction.
        Frames(2);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.RunFrame();
    }
}
