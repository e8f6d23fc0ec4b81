using System.Numerics;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Resources;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>The player page's objects, as put together; Space and the arrows work the player while it is in front.</summary>
public sealed class PlayerPage : IPageParts
{
    public required Canvas Canvas { get; init; }
    public required PlayerState Model { get; init; }
    public required PlayerView View { get; init; }
    public required PlayerController Controller { get; init; }
    public required AudioPlayer Player { get; init; }
    public required Button PlayButton { get; init; }
    public required Button LoopButton { get; init; }
    public required Button AddSpeedButton { get; init; }
    public required Button LessSpeedButton { get; init; }
    public required Slider Slider { get; init; }
    public required Widget Covers { get; init; }
    /// <summary>The scrolling column of the title and pictures.</summary>
    public required ScrollArea Scroll { get; init; }
    /// <summary>The card with the slider, times and buttons.</summary>
    public required Widget Panel { get; init; }
    /// <summary>The page's background across the window, shown in landscape.</summary>
    public required Widget Backdrop { get; init; }
    /// <summary>去選課 on the page with nothing chosen.</summary>
    public required Button EmptyAction { get; init; }
    /// <summary>The scrolling column's content: the title, the pictures, then what other parts of the page add.</summary>
    public required LayoutGroup Column { get; init; }
    /// <summary>The part's title: at the top of the column, or over the panel beside the pictures.</summary>
    public required Label Title { get; init; }
    /// <summary>Holds the title over the panel beside the pictures.</summary>
    public required Widget SideHead { get; init; }
    /// <summary>The scrolling column under the panel beside the pictures: the play list, then what the column held below the pictures.</summary>
    public required ScrollArea Side { get; init; }
    public required LayoutGroup SideColumn { get; init; }
    public required PlayListCard PlayList { get; init; }

    /// <summary>True while the window is wide enough for the pictures beside the controls.</summary>
    public bool Landscape { get; private set; }

    /// <summary>The side of the box each picture is fitted into.</summary>
    public Vector2 PictureBox { get; private set; } = new(800, 800);

    private (SKRect Window, SKRect Screen, (float, float, float, float) Insets, string Title, float TextScale) fittedTo;
    private readonly List<Widget> moved = [];

    /// <summary>
    /// A portrait window keeps the column over the controls, each picture fitted into what the column
    /// shows so none is cut; in a landscape one the pictures take the width on the left, large, and a
    /// column of a fixed width on the right holds the title, the controls and the play list. A wide
    /// window's page starts right of its sidebar and reaches the window's foot (<paramref name="insets"/>,
    /// the content area's); a narrower landscape one spreads across its side bands.
    /// </summary>
    public void FitToWindow(SKRect window, SKRect screen, (float Left, float Top, float Right, float Bottom) insets)
    {
        var key = (window, screen, insets, Title.Value, Title.Root?.TextScale ?? 1);
        if (key == fittedTo) return;
        fittedTo = key;
        var band = Math.Max(0, (window.Width - screen.Width) / 2);
        // The page's room: beside a sidebar (its column's own padding standing for the margin), or the window.
        var framed = insets.Left > PhoneInset + 0.5f;
        var roomLeft = framed ? insets.Left - Column.PaddingLeft : -band;
        var roomRight = framed ? screen.Width - insets.Right : screen.Width + band - PlayerPages.Margin;
        var bottom = insets.Bottom;
        var side = PlayerPages.PanelWidth - 40;
        Landscape = roomRight - roomLeft >= PlayerPages.MinPictureWidth + PlayerPages.Margin + side;
        // Beside the pictures the panel is a card of its own; under them, a band with a divider.
        if (Panel is Image card)
        {
            card.CornerRadius = Landscape ? AppTheme.CardRadius : 0;
            card.Shadow = Landscape;
        }
        if (Panel.Children.Count > 0) Panel.Children[0].Active = !Landscape;
        Backdrop.Active = Landscape && !framed;
        SideHead.Active = Side.Active = Landscape;
        MoveColumnParts();
        var between = screen.Height - PageKit.TitleBarHeight - bottom;
        if (!Landscape)
        {
            // Under the pictures the panel spans the page beside the sidebar, its controls in its middle.
            var panelLeft = framed ? PageKit.SidebarWidth : 0;
            Scroll.Stretch(framed ? roomLeft : 0, PageKit.TitleBarHeight, framed ? screen.Width - roomRight - Column.PaddingRight : 0, bottom + PlayerPages.PanelHeight);
            Panel.DockBottom(PlayerPages.PanelHeight, bottom);
            PageKit.ShiftEdges(Panel, panelLeft);
            // A picture is never taller than what the column shows under the title.
            var shown = between - PlayerPages.PanelHeight - Column.PaddingTop - Column.Spacing - TitleHeight(Math.Min(screen.Width, roomRight - roomLeft) - 40) - 2 * 20 - 24;
            FitPictures(new Vector2(800, Math.Clamp(shown, 240, 800)));
            return;
        }
        // The controls keep the width they are drawn for; the pictures get the rest.
        var right = roomRight;
        var left = right - side;
        var pictures = left - PlayerPages.Margin - roomLeft;
        Scroll.Stretch(roomLeft, PageKit.TitleBarHeight, screen.Width - (left - PlayerPages.Margin), bottom);
        var titleHeight = TitleHeight(side);
        var top = PageKit.TitleBarHeight + PlayerPages.Margin;
        SideHead.Place(0, 1, side, titleHeight, left, -top);
        Title.Stretch();
        top += titleHeight + 16;
        Panel.Place(0, 1, side, PlayerPages.PanelHeight, left, -top);
        top += PlayerPages.PanelHeight + 24 - PlayerPages.SideRingRoom;
        Side.Stretch(left - PlayerPages.SideRingRoom, top, screen.Width - right - PlayerPages.SideRingRoom, bottom);
        // Each picture fills the side it stands on, as large as the height between the bars allows.
        var boxWidth = pictures - 2 * Column.PaddingLeft - 2 * 40;
        var boxHeight = between - Column.PaddingTop - Column.PaddingBottom - 2 * 20;
        FitPictures(new Vector2(Math.Max(boxWidth, 240), Math.Max(boxHeight, 240)));
    }

    /// <summary>The phone's content inset from each side.</summary>
    private const float PhoneInset = 20;

    private float TitleHeight(float width) => Math.Max(Title.GetPreferredHeight(width), Title.FontSize * AppTheme.LineHeight);

    /// <summary>
    /// Beside the pictures the title stands over the panel, and what the column held under the pictures
    /// (sentence practice) goes under the play list; back in the column in the same order otherwise.
    /// </summary>
    private void MoveColumnParts()
    {
        if (Landscape)
        {
            if (Title.Parent != SideHead) Title.SetParent(SideHead);
            foreach (var w in Column.Children.ToArray())
            {
                if (w == Covers) continue;
                w.SetParent(SideColumn);
                moved.Add(w);
            }
            return;
        }
        if (Title.Parent != Column)
        {
            Title.SetParent(Column, 0);
            Title.AnchorMin = Title.AnchorMax = Title.Pivot = new Vector2(0.5f, 0.5f);
        }
        foreach (var w in moved) w.SetParent(Column);
        moved.Clear();
    }

    private void FitPictures(Vector2 box)
    {
        if (PictureBox == box) return;
        PictureBox = box;
        View.Pictures.Refit(box);
        View.RedecodeCoversIfGrown();
    }

    /// <summary>
    /// Puts the panel's controls in the order they are seen, row by row from the top and left to right in
    /// a row, so Tab goes through them that way wherever the layout (or a control added later) placed them.
    /// Works from the last layout's rectangles; true when it had to change the order.
    /// </summary>
    public bool OrderPanelByPlace()
    {
        var kids = Panel.Children.Where(c => c.Active && c.Rect.Width > 0).OrderBy(c => c.Rect.MidY).ToList();
        var rows = new List<List<Widget>>();
        foreach (var w in kids)
        {
            if (rows.Count > 0 && w.Rect.MidY - rows[^1][0].Rect.MidY < 40) rows[^1].Add(w);
            else rows.Add([w]);
        }
        var order = rows.SelectMany(r => r.OrderBy(w => w.Rect.Left)).ToList();
        var current = Panel.Children.Where(order.Contains).ToList();
        if (current.SequenceEqual(order)) return false;
        var first = current[0].SiblingIndex;
        for (var i = 0; i < order.Count; i++) order[i].SetSiblingIndex(first + i);
        return true;
    }

    PageId IPageParts.Page => PageId.Audio;

    void IPageParts.OnKey(Key key, KeyModifiers mods)
    {
        Controller.OnKey(key, mods);
    }
}
