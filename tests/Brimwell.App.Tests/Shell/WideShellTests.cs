using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Tests.Shell;

/// <summary>The shell in a wide window: the sidebar, the page beside it, the subjects' grid, Tab as seen; and the phone's frame back.</summary>
[Collection(ServerCollection.Name)]
public sealed class WideShellTests(ServerFixture server)
{
    private static SKRect[] Rects(IEnumerable<Widget> widgets) => [.. widgets.Select(w => w.Rect)];

    private static void Press(AppHarness h, Key key, KeyModifiers mods = KeyModifiers.None)
    {
        h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
        h.Frames.Step();
        h.Runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: key, Modifiers: mods));
        h.Frames.Step();
    }

    [Fact]
    public void The_menu_becomes_a_sidebar_beside_the_page_and_a_narrow_window_gets_the_phone_frame_back_as_it_was()
    {
        server.Faults.ClearAll();
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        var app = h.Start();
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject && app.SubjectView.ScrollSubject.Count >= 9, what: "the subjects");
        h.Frames.Step(10);
        var ui = h.Runtime.Ui;
        var entries = app.MenuBarView.Buttons.Select(b => b.Button).ToArray();
        var content = ui.Find("SubjectContent")!;
        var phone = Rects(entries.Append(content).Append(app.Bars.MenuBar));

        h.Runtime.Resize(1280, 800, 1);
        h.Frames.Step(10);
        Assert.True(app.Wide.Wide);
        // The six entries in a column at the left under the title bar, names unchanged, the marked one tinted.
        var bar = app.Bars.MenuBar.Rect;
        Assert.Equal(new SKRect(0, 150, 480, ui.Height), bar);
        for (var i = 0; i < entries.Length; i++)
        {
            Assert.True(bar.Contains(entries[i].Rect), entries[i] + " leaves the sidebar");
            if (i > 0) Assert.True(entries[i].Rect.Top >= entries[i - 1].Rect.Bottom, entries[i] + " is not under " + entries[i - 1]);
        }
        Assert.True(app.MenuBarView.ButtonMenu.SideMark!.ActiveInHierarchy);
        Assert.False(app.MenuBarView.ButtonList.SideMark!.ActiveInHierarchy);
        // The page's content beside it, down to the window's foot.
        Assert.Equal(480 + 48, content.Rect.Left, 1);
        Assert.Equal(ui.Width - 48, content.Rect.Right, 1);
        Assert.Equal(ui.Height, content.Rect.Bottom, 1);

        // The subjects as a grid: three cards side by side, a row under them.
        var list = app.SubjectView.ScrollSubject;
        Assert.Equal(CataloguePages.SubjectColumns(true, content.Rect.Width), list.Columns);
        Assert.Equal(3, list.Columns);
        var cells = list.Cells.OfType<SubjectCell>().Where(c => c.Active).OrderBy(c => c.Index).ToList();
        Assert.Equal(cells[0].Rect.Top, cells[2].Rect.Top, 1);
        Assert.True(cells[0].Rect.Right <= cells[1].Rect.Left && cells[1].Rect.Right <= cells[2].Rect.Left);
        Assert.True(cells[3].Rect.Top >= cells[0].Rect.Bottom);
        Assert.InRange(cells[0].Rect.Width, CataloguePages.SubjectColumn, content.Rect.Width / 3);

        // Tab as seen: the sidebar's entries first, then the page; the arrows walk the grid.
        Press(h, Key.Tab);
        Assert.Same(entries[0], ui.FocusedControl);
        for (var i = 0; i < 30 && ui.FocusedControl?.Parent is not SubjectCell; i++) Press(h, Key.Tab);
        var from = (SubjectCell)ui.FocusedControl!.Parent!;
        Assert.True(Array.IndexOf(entries, ui.FocusedControl) < 0);
        Press(h, Key.Right);
        Assert.Equal(from.Index + 1, ((SubjectCell)ui.FocusedControl!.Parent!).Index);
        Press(h, Key.Down);
        Assert.Equal(from.Index + 1 + 3, ((SubjectCell)ui.FocusedControl!.Parent!).Index);

        // Back under the threshold: the phone's frame exactly as built.
        h.Runtime.Resize(540, 960, 1);
        h.Frames.Step(10);
        Assert.False(app.Wide.Wide);
        Assert.Equal(1, list.Columns);
        Assert.Equal(phone, Rects(entries.Append(content).Append(app.Bars.MenuBar)));
    }
}
