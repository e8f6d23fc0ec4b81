using Brimwell.App.Shell;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using Brimwell.Tests;
using SkiaSharp;

namespace Brimwell.App.Tests.Screens;

/// <summary>
/// Every page of the tour, laid out as the user sees it with a downloaded chapter playing: no two
/// controls overlap, no control or text is cut by the window or overflows its own box, and in a wide
/// window the page uses the width. At the phone's size, a landscape desktop's and the text sizes.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class PageLayoutTests(ServerFixture server)
{
    /// <summary>The shell's pages: the bars, the catalogue's home, the record boards, the forms and the news.</summary>
    private static readonly PageId[] ShellPages =
    [
        PageId.Subject, PageId.Download, PageId.History, PageId.Bookmarks, PageId.Option, PageId.Member,
        PageId.Register, PageId.Forgotten, PageId.PrivacyPolicy, PageId.Guide, PageId.News,
    ];

    /// <summary>Forms and reading pages: a readable column in the middle of the content, not the whole width.</summary>
    private static readonly HashSet<PageId> ReadingPages =
        [PageId.Option, PageId.Member, PageId.Register, PageId.Forgotten, PageId.PrivacyPolicy, PageId.Guide, PageId.News];

    /// <summary>The chapter, part and player pages, which lay themselves out beside the shell.</summary>
    private static readonly PageId[] ListeningPages = [PageId.Chapter, PageId.Part, PageId.Audio];

    private const float Tolerance = 0.5f;

    [Theory]
    [InlineData(540, 960, 100, "shell")]
    [InlineData(1000, 900, 100, "shell")]
    [InlineData(1280, 800, 100, "shell")]
    [InlineData(1920, 1080, 100, "shell")]
    [InlineData(540, 960, 125, "shell")]
    [InlineData(540, 960, 150, "shell")]
    [InlineData(540, 960, 200, "shell")]
    [InlineData(540, 960, 100, "listening")]
    [InlineData(1000, 900, 100, "listening")]
    [InlineData(1280, 800, 100, "listening")]
    [InlineData(1920, 1080, 100, "listening")]
    [InlineData(540, 960, 125, "listening")]
    [InlineData(540, 960, 150, "listening")]
    [InlineData(540, 960, 200, "listening")]
    public void Every_page_keeps_its_controls_apart_and_whole_inside_the_window(int width, int height, int textPercent, string pages)
    {
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        server.Faults.ClearAll();
        var app = h.Start();
        var output = new StringWriter();
        // As the tour: a chapter downloaded and its parts playing, so the now-playing strip shows.
        var rc = h.Driver(output).RunLines([
            "waitpage Subject 60", "waittext \"數學\" 60", "tap \"數學\"", "waittext \"第一課\" 60", "waitidle 60",
            "tap \"第一課\"", "waitdownloads 120", "frames 10", "tap \"第一課\"", "waitpage Part 60",
            "waittext \"課文朗讀\" 60", "tap \"全部播放\"", "waitpage Audio 30", "waitplayer loaded 60", "frames 10"]);
        Assert.True(rc == 0, output.ToString());
        h.Runtime.Resize(width, height, 1);
        app.TextSize.Set(textPercent);
        var ui = h.Runtime.Ui;
        var faults = new List<string>();
        foreach (var page in pages == "shell" ? ShellPages : ListeningPages)
        {
            app.Navigator.SwitchPage(page);
            h.Frames.Step(30);
            foreach (var fault in Faults(ui, ReadingPages.Contains(page))) faults.Add($"{page}: {fault}");
        }
        Assert.True(faults.Count == 0, $"{width}×{height} at {textPercent} %:\n" + string.Join("\n", faults.Take(40)));
    }

    /// <summary>
    /// What is wrong with the layout of what is shown now. A <paramref name="column"/> page (a form, a
    /// text to read, a board's empty state) stands in the middle of the content instead of spanning it.
    /// </summary>
    public static List<string> Faults(UiRoot ui, bool column)
    {
        var faults = new List<string>();
        var window = ui.WindowRect;
        var controls = new List<(Widget Widget, SKRect Shown)>();
        var texts = new List<(Label Label, SKRect Shown)>();
        foreach (var w in ui.VisibleWidgets())
        {
            if (!w.ActiveInHierarchy || Hidden(w)) continue;
            var shown = Shown(w);
            if (shown.Width <= Tolerance || shown.Height <= Tolerance) continue;
            if (IsControl(w)) controls.Add((w, shown));
            else if (w is Label { Text.Length: > 0 } label && label.Color.Alpha > 0) texts.Add((label, shown));
        }
        // Cut by the window: what shows of it reaches past the window's edge.
        foreach (var (w, shown) in controls.Concat(texts.Select(t => ((Widget)t.Label, t.Shown))))
        {
            if (!Inside(window, shown)) faults.Add($"{Describe(w)} is cut by the window {window}");
        }
        // A text wider or taller than its box spills over what is beside it, or is cut where its box ends.
        foreach (var (label, _) in texts)
        {
            if (label.Rect.Width <= 1 || label.Rect.Height <= 1) continue;
            // As drawn: a one-line label's text grows with the text size only as far as its box.
            var layout = label.TextLayout;
            var natural = label.Wrap ? layout.Height : layout.Width;
            var room = label.Wrap ? label.Rect.Height : label.Rect.Width;
            if (natural > room + 2) faults.Add($"{Describe(label)} needs {natural:0} where its box has {room:0}");
        }
        // The bars and the now-playing strip are drawn over the pages: a page's control, text or picture under them is cut.
        var covers = ui.VisibleWidgets().Where(w => w.Name is "TitleBar" or "MenuBar" or "NowPlayingBar" && w.ActiveInHierarchy).Select(w => w.Rect).ToList();
        foreach (var w in ui.VisibleWidgets())
        {
            if (!OnPage(w) || !w.ActiveInHierarchy || Hidden(w) || !(IsControl(w) || w is Label { Text.Length: > 0 } || w is Image { Texture: not null })) continue;
            var shown = Shown(w);
            if (shown.Width <= Tolerance || shown.Height <= Tolerance) continue;
            foreach (var bar in covers)
            {
                var under = SKRect.Intersect(shown, bar);
                if (under.Width > 2 && under.Height > 2) faults.Add($"{Describe(w)} is under the bar at {bar.Left:0},{bar.Top:0} {bar.Width:0}×{bar.Height:0}");
            }
        }
        // A text drawn over a control it is not part of: one of them cannot be read or pressed there.
        foreach (var (label, shown) in texts)
        {
            // The news ticker's text moves through its strip and passes its close button by design.
            if (label.CachesImage || Ink(label) is not { } ink) continue;
            ink.Intersect(shown);
            foreach (var (control, area) in controls)
            {
                if (IsAncestor(control, label) || IsAncestor(label, control)) continue;
                var under = SKRect.Intersect(ink, area);
                if (under.Width > Tolerance && under.Height > Tolerance) faults.Add($"{Describe(label)} is drawn over {Describe(control)}");
            }
        }
        // Two controls over each other: one of them cannot be pressed where it is drawn.
        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                if (IsAncestor(a, b) || IsAncestor(b, a)) continue;
                var overlap = SKRect.Intersect(ra, rb);
                if (overlap.Width > Tolerance && overlap.Height > Tolerance) faults.Add($"{Describe(a)} overlaps {Describe(b)}");
            }
        }
        if (ui.Wide)
        {
            // The page and its frame use the window's width, and the page the width beside the sidebar.
            var all = Span(controls.Select(c => c.Shown).Concat(texts.Select(t => t.Shown)));
            if (all.Width < window.Width * 0.8f) faults.Add($"the controls and texts span {all.Left:0}–{all.Right:0}, under 80 % of the window's {window.Width:0}");
            var onPage = controls.Concat(texts.Select(t => ((Widget)t.Label, t.Shown))).Where(c => OnPage(c.Item1)).ToList();
            // Pictures are the page's content too (the player's stand left of its controls, without a text beside them).
            var pictures = ui.VisibleWidgets().Where(w => w is Image { Texture: not null } && OnPage(w) && w.ActiveInHierarchy && !Hidden(w)).Select(Shown).Where(r => r.Width > Tolerance && r.Height > Tolerance);
            var page = Span(onPage.Select(c => c.Item2).Concat(column ? [] : pictures));
            var room = window.Width - Style.PageKit.SidebarWidth;
            var (left, _, right, _) = Style.PageKit.ContentInsets(ui);
            var empty = onPage.Any(c => c.Item1.Name.EndsWith("EmptyTitle", StringComparison.Ordinal));
            if (column || empty)
            {
                // In the middle: the space left of it and right of it within the content differ by less than a margin.
                var before = page.Left - left;
                var after = window.Right - right - page.Right;
                if (Math.Abs(before - after) > 2 * Style.PageKit.WideMargin) faults.Add($"the page's column {page.Left:0}–{page.Right:0} is off the middle of the content ({before:0} before it, {after:0} after)");
            }
            else if (page.Width < room * 0.8f)
            {
                faults.Add($"the page's content spans {page.Left:0}–{page.Right:0}, under 80 % of the {room:0} beside the sidebar");
            }
        }
        return faults;
    }

    /// <summary>Where the label's text is set in its box (its line's advance and height, as the label aligns them), or null with nothing set.</summary>
    private static SKRect? Ink(Label label)
    {
        var r = label.Rect;
        var l = label.TextLayout;
        if (l.Blob is null || l.Width <= 0) return null;
        var width = Math.Min(l.Width, r.Width);
        var x = label.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.Left,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.Right - width,
            _ => r.MidX - width / 2,
        };
        var y = label.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Top,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Bottom - l.Height,
            _ => r.MidY - l.Height / 2,
        };
        return new SKRect(x, y, x + width, y + Math.Min(l.Height, r.Height));
    }

    private static bool IsControl(Widget w) => w switch
    {
        Button b => b.IsInteractable && (b.TabStop || b.RaycastTarget),
        InputField f => f.Interactable,
        Slider s => s.Interactable,
        _ => false,
    };

    /// <summary>Faded out completely by a group above it.</summary>
    private static bool Hidden(Widget w)
    {
        for (var p = w; p != null; p = p.Parent)
            if (p is Group { Opacity: <= 0.002f }) return true;
        return false;
    }

    /// <summary>The part of the widget its clipping ancestors let show (the window's bands aside).</summary>
    private static SKRect Shown(Widget w)
    {
        var r = w.Rect;
        for (var p = w.Parent; p != null; p = p.Parent)
            if (p.ClipChildren) r.Intersect(p.Rect);
        return r;
    }

    private static bool Inside(SKRect outer, SKRect inner) =>
        inner.Left >= outer.Left - Tolerance && inner.Top >= outer.Top - Tolerance && inner.Right <= outer.Right + Tolerance && inner.Bottom <= outer.Bottom + Tolerance;

    private static bool IsAncestor(Widget a, Widget b)
    {
        for (var p = b.Parent; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }

    /// <summary>On the page in front rather than on the bars or another layer's canvas.</summary>
    private static bool OnPage(Widget w)
    {
        var top = w;
        while (top.Parent != null) top = top.Parent;
        return top is Canvas c && c.Layer.StartsWith("Page", StringComparison.Ordinal);
    }

    private static SKRect Span(IEnumerable<SKRect> rects)
    {
        var any = false;
        var span = SKRect.Empty;
        foreach (var r in rects)
        {
            span = any ? SKRect.Union(span, r) : r;
            any = true;
        }
        return span;
    }

    private static string Describe(Widget w) => $"{w.Kind} '{w.Name}'{(w.Text is { Length: > 0 } t ? $" \"{t}\"" : "")} {w.Rect.Left:0},{w.Rect.Top:0} {w.Rect.Width:0}×{w.Rect.Height:0}";
}
