using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Tests.Screens;

/// <summary>The chapter and part pages in a wide window: the chapter list and the chosen chapter's parts side by side.</summary>
[Collection(ServerCollection.Name)]
public sealed class WideChapterTests(ServerFixture server)
{
    // Two chapters of 數學 downloaded, then the page of chapters in front.
    private static readonly string[] Downloaded =
    [
        "waitpage Subject 60", "waittext \"數學\" 60", "tap \"數學\"", "waittext \"第一課\" 60", "waitidle 60",
        "tap \"第一課\"", "waitdownloads 120", "tap \"第二課\"", "waitdownloads 120", "frames 10",
    ];

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_parts_stand_beside_the_chapter_list_and_another_chapter_opens_in_place(int width, int height)
    {
        server.Faults.ClearAll();
        var name = $"wide-chapter-{width}x{height}";
        var shots = Repo.ClearShots(name + "-list.png", name + "-parts.png", name + "-other.png");
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret, width, height);
        var app = h.Start();
        var ui = h.Runtime.Ui;
        var v = app.CatalogueViews;
        var output = new StringWriter();
        var d = h.Driver(output);
        Assert.True(d.RunLines([.. Downloaded, $"shot artifacts/{name}-list.png"]) == 0, output.ToString());
        Assert.True(ui.Wide);
        Assert.True(v.Split.Split);

        // The chapter page alone: the list on the left, on the right what a tap does.
        var chapters = Rows(v.ChapterView.ScrollViewChapter);
        var pick = ui.Find("ChapterPick")!;
        Assert.True(pick.ActiveInHierarchy);
        Assert.True(chapters.Count >= 3);
        Assert.All(chapters, r => Assert.True(r.Right + ChapterSplit.Gap <= pick.Rect.Left + 0.5f, $"{r} {pick.Rect}"));
        Assert.DoesNotContain(v.ChapterView.ScrollViewChapter.Cells.OfType<ChapterCell>(), c => c.Active && c.ContentButton.AccessibleSelected);

        Assert.True(d.RunLines(["tap \"第一課\"", "waitpage Part 30", "waittext \"課文朗讀\" 30", "frames 10", $"shot artifacts/{name}-parts.png"]) == 0, output.ToString());
        var first = app.CurrentChapter.GetCurrentChapter().GetCId();
        AssertSideBySide(h, first);

        // Another chapter tapped in the list beside: its parts, in place; the back stack holds one part page.
        Assert.True(d.RunLines(["tap \"第二課\"", "waitpage Part 30", "waitrows", "frames 10", $"shot artifacts/{name}-other.png"]) == 0, output.ToString());
        var second = app.CurrentChapter.GetCurrentChapter().GetCId();
        Assert.NotEqual(first, second);
        AssertSideBySide(h, second);
        Assert.Single(app.BackStack.Commands, PageId.Part);

        // Back: the chapter page alone again, nothing marked.
        app.BackStack.Previous();
        h.Frames.Step(5);
        Assert.Equal(PageId.Chapter, app.Navigator.CurrentStatus);
        Assert.True(pick.ActiveInHierarchy);
        Assert.DoesNotContain(v.ChapterView.ScrollViewChapter.Cells.OfType<ChapterCell>(), c => c.Active && c.ContentButton.AccessibleSelected);

        // From the part page to another page: the chapter page goes with it.
        Assert.True(d.RunLines(["tap \"第一課\"", "waitpage Part 30", "waitrows", "tap 清單", "waitpage Download 10", "waitrows 30", "frames 5"]) == 0, output.ToString());
        Assert.DoesNotContain(ui.VisibleCanvasesTopFirst(), c => c.Name is "Canvas_Chapter" or "Canvas_Part");
        Repo.AssertShotsWritten(shots);
    }

    /// <summary>Both pages shown, the chapter list left of the parts, the chosen row marked, nothing overlapping, cut or clipped.</summary>
    private static void AssertSideBySide(AppHarness h, int chosen)
    {
        var ui = h.Runtime.Ui;
        var v = h.App.CatalogueViews;
        Assert.Contains(ui.VisibleCanvasesTopFirst(), c => c.Name == "Canvas_Chapter");
        Assert.Contains(ui.VisibleCanvasesTopFirst(), c => c.Name == "Canvas_Part");
        var chapters = Rows(v.ChapterView.ScrollViewChapter);
        var parts = Rows(v.PartView.ScrollViewPart);
        Assert.True(parts.Count > 0, $"{v.PartView.ScrollViewPart.Count} {v.PartView.ScrollViewPart.ActiveInHierarchy} {h.App.Navigator.CurrentStatus} " + string.Join("; ", v.PartView.ScrollViewPart.Cells.Select(c => $"{c.GetType().Name} {c.Active} {c.ActiveInHierarchy} {c.Rect}")));
        var listRight = chapters.Max(r => r.Right);
        Assert.All(parts, r => Assert.True(r.Left >= listRight + ChapterSplit.Gap - 0.5f, $"{r} right of {listRight}"));
        // The two sides together fill the page's content area (the window less the menu and the margins).
        var left = chapters.Min(r => r.Left);
        var right = parts.Max(r => r.Right);
        var content = v.Split.ChapterContent.Rect;
        Assert.True(left <= content.Left + 0.5f && right >= content.Right - 0.5f, $"{left}..{right} in {content}");
        Assert.True(content.Width >= ui.Width * 0.7f, $"{content} of {ui.Width}");

        var marked = v.ChapterView.ScrollViewChapter.Cells.OfType<ChapterCell>().Where(c => c.Active && c.ContentButton.AccessibleSelected).ToList();
        Assert.Equal([chosen], marked.Select(c => c.Cell!.Id));
        Assert.True(marked[0].ChosenMark.ActiveInHierarchy);

        // Interactable widgets of both pages neither overlap nor leave the window.
        var window = ui.WindowRect;
        var controls = ui.VisibleWidgets().OfType<Button>()
            .Where(b => b.EffectiveInteractable && b.ActiveInHierarchy && b.Rect.Width > 0 && IsOnPage(b))
            .ToList();
        foreach (var a in controls)
        {
            Assert.True(window.Contains(a.Rect), $"{a.Name} {a.Rect} outside {window}");
            foreach (var b in controls)
            {
                if (ReferenceEquals(a, b) || Contains(a, b) || Contains(b, a)) continue;
                var overlap = SKRect.Intersect(a.Rect, b.Rect);
                Assert.True(overlap.IsEmpty || overlap.Width < 1 || overlap.Height < 1, $"{a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
            }
        }

        // Tab goes down the chapter list before the parts beside it, and no ring is cut by its list.
        var order = new List<Button>();
        for (var i = 0; i < 40 && order.Count < chapters.Count + parts.Count; i++)
        {
            h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Tab));
            h.Runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: Key.Tab));
            h.Frames.Step();
            if (ui.FocusedControl is Button { Name: "ChapterBody" or "PartBody" } c && !order.Contains(c)) order.Add(c);
        }
        var sides = order.Select(b => b.Name).ToList();
        Assert.Equal(sides.OrderBy(n => n == "PartBody" ? 1 : 0), sides);
        foreach (var b in order)
        {
            var ring = b.Rect;
            ring.Inflate(10, 10);
            for (var p = b.Parent; p != null; p = p.Parent)
                if (p.ClipChildren) Assert.True(p.Rect.Left <= ring.Left && p.Rect.Right >= ring.Right, $"{b.Name} ring {ring} cut by {p.Name} {p.Rect}");
        }
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1000, 900, true)] // beside the sidebar too narrow for both sides
    public void A_window_too_narrow_for_both_keeps_one_page_at_a_time_across_the_content(int width, int height, bool wide)
    {
        server.Faults.ClearAll();
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret, width, height);
        var app = h.Start();
        var ui = h.Runtime.Ui;
        var output = new StringWriter();
        Assert.True(h.Driver(output).RunLines([.. Downloaded, "tap \"第一課\"", "waitpage Part 30", "waittext \"課文朗讀\" 30", "frames 10"]) == 0, output.ToString());
        Assert.Equal(wide, ui.Wide);
        Assert.False(app.CatalogueViews.Split.Split);
        Assert.DoesNotContain(ui.VisibleCanvasesTopFirst(), c => c.Name == "Canvas_Chapter");
        Assert.False(ui.Find("ChapterPick")!.ActiveInHierarchy);
        // The rows span the content (on the phone 20 in from each side, as they always have).
        var content = app.CatalogueViews.Split.PartContent.Rect;
        var parts = Rows(app.CatalogueViews.PartView.ScrollViewPart);
        Assert.NotEmpty(parts);
        Assert.All(parts, r => Assert.Equal((content.Left, content.Right), (r.Left, r.Right)));
        if (!wide) Assert.Equal((20f, 1060f), (content.Left, content.Right));
    }

    private static List<SKRect> Rows(Lists.ScrollList list) =>
        [.. list.Cells.Where(c => c.Active).Select(c => c switch
        {
            ChapterCell cc => cc.ContentButton.Rect,
            PartCell pc => pc.Button.Rect,
            _ => c.Rect,
        }).Where(r => r.Width > 0)];

    private static bool IsOnPage(Widget w)
    {
        var root = w;
        while (root.Parent != null) root = root.Parent;
        return root is Canvas { Name: "Canvas_Chapter" or "Canvas_Part" };
    }

    private static bool Contains(Widget outer, Widget inner)
    {
        for (var p = inner.Parent; p != null; p = p.Parent)
            if (p == outer) return true;
        return false;
    }
}
