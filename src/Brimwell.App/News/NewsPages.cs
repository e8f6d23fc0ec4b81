using System.Collections;
using System.Numerics;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;

namespace Brimwell.App.News;

/// <summary>
/// The News page: white cards in a scrolling column between the bars, each with its title and a mark
/// that turns as the card opens on its text; a quiet line when there is no news.
/// </summary>
internal static class NewsPages
{
    public const string CanvasName = "Canvas_News";
    public const float SidePadding = 40;
    public const float IconRoom = 130;

    // A collapsed item is its header: the title's band from the top, the chevron centred on the
    // title's first line; the opened text's band starts under the header.
    private const float HeaderHeight = 140;
    private const float TitleTop = 35, TitleLineHeight = 62;
    private const float ChevronSize = 72;
    private const float TextTop = 132, TextLineHeight = 60;

    /// <summary>Builds the page, its item template, the view and the controller; nothing is subscribed yet.</summary>
    public static NewsPage Build(UiRoot ui, Scheduler scheduler, TweenManager tweens, NewsFeed model, Navigator switcher)
    {
        var canvas = PageKit.Page(ui, CanvasName);
        var scroll = canvas.Add(new ScrollArea("NewsScroll"));
        scroll.Stretch(0, PageKit.TitleBarHeight, 0, PageKit.MenuBarHeight);
        var column = new LayoutGroup("NewsList") { Spacing = 24, PaddingLeft = 20, PaddingRight = 20, PaddingTop = 28, PaddingBottom = 40 };
        column.AnchorMin = new(0, 1);
        column.AnchorMax = new(1, 1);
        column.Pivot = new(0.5f, 1);
        column.SizeDelta = Vector2.Zero;
        scroll.Content = column;

        var empty = canvas.Add(new Label("NewsEmpty", "目前沒有最新資訊") { FontSize = AppTheme.BodySize, Color = AppTheme.SecondaryText, Alignment = TextAlign.Center, Wrap = true });
        empty.Place(0.5f, 0.5f, 900, 120);
        // In a wide window the items stand in a readable column in the middle of the content, as the forms do.
        void Arrange()
        {
            var side = ui.Wide ? Math.Max(20, (ui.Width - PageKit.SidebarWidth - FormKit.MaxColumnWidth) / 2) : 20;
            column.PaddingLeft = side;
            column.PaddingRight = side;
            column.Invalidate();
            empty.AnchoredPosition = new(ui.Wide ? PageKit.SidebarWidth / 2 : 0, 0);
        }
        ui.SizeChanged += Arrange;
        Arrange();

        var template = ItemTemplate();
        var controller = new NewsController(model);
        var view = new NewsView(scheduler, tweens, controller, template, scroll) { EmptyState = empty };
        // The items' heights follow their wrapped texts at the new width or text size, once laid out at it.
        Routine? refit = null;
        IEnumerator RefitAfterLayout()
        {
            // Resumed in the next frame before its layout, then once more after it.
            yield return null;
            yield return null;
            view.FitItems();
            refit = null;
        }
        void Refit() => refit ??= scheduler.Start(RefitAfterLayout(), view, "news items refit");
        ui.SizeChanged += Refit;
        ui.TextScaleChanged += Refit;
        switcher.CanvasNews = new(canvas, ShellPages.PageLayer(PageId.News));
        return new NewsPage { Canvas = canvas, Scroll = scroll, ItemTemplate = template, View = view, Controller = controller };
    }

    /// <summary>
    /// The news model's listeners (the page, the menu's dot through the bars, the subject page's
    /// ticker), the page's refresh on every visit, its keys, and the ticker's way to the page.
    /// </summary>
    public static void Connect(NewsPage news, NewsFeed model, Navigator switcher, PageRegistry pages, NewsTicker marquee, Button openNews)
    {
        model.NewsDataEvent += news.View.UpdateNewsData;
        model.NewsDataEvent += marquee.UpdateNewsData;
        switcher.PageStatusEvent += news.View.UpdatePageStatus;
        openNews.AddListener(() => switcher.SwitchPage(PageId.News));
        pages.Register(news.View);
    }

    /// <summary>One item: a white card clipping its text, collapsed to the title until opened.</summary>
    public static Widget ItemTemplate()
    {
        var card = new Image("NewsItem") { Color = AppTheme.Card, CornerRadius = AppTheme.CardRadius, Shadow = true, RaycastTarget = false, ClipChildren = true, Active = false };
        card.SizeDelta = new Vector2(0, HeaderHeight);

        var header = card.Add(new Button(NewsContent.HeaderName) { TabStop = true, NormalColor = AppTheme.Card, PressedColor = AppTheme.PressedLight, CornerRadius = AppTheme.CardRadius });
        header.DockTop(HeaderHeight);

        // The title and the mark sit on the header, so a tap on the title opens the item.
        var title = header.Add(new Label(NewsContent.TitleName) { FontSize = AppTheme.CellTitleSize, Weight = FontWeight.Medium, Color = AppTheme.TextColor, Alignment = TextAlign.Left, Wrap = true, RaycastTarget = false });
        TopBand(title, SidePadding, IconRoom, TitleTop, TitleLineHeight);

        var icon = header.Add(new Widget(NewsContent.IconName));
        icon.AnchorMin = icon.AnchorMax = new Vector2(1, 1);
        icon.Pivot = new Vector2(0.5f, 0.5f);
        icon.SizeDelta = new Vector2(ChevronSize, ChevronSize);
        icon.AnchoredPosition = new Vector2(-SidePadding - ChevronSize / 2, -(TitleTop + TitleLineHeight / 2));
        icon.Add(new Icon("NewsItemChevron", IconKind.ChevronRight) { Color = AppTheme.Primary }).Stretch();

        var text = card.Add(new Label(NewsContent.TextName) { FontSize = AppTheme.BodySize, Color = AppTheme.TextColor, Alignment = TextAlign.Left, Wrap = true, RaycastTarget = false });
        TopBand(text, SidePadding, SidePadding, TextTop, TextLineHeight);
        return card;
    }

    /// <summary>A band hung from the parent's top edge, inset from both sides.</summary>
    private static void TopBand(Widget w, float left, float right, float top, float height)
    {
        w.AnchorMin = new Vector2(0, 1);
        w.AnchorMax = new Vector2(1, 1);
        w.Pivot = new Vector2(0.5f, 1);
        w.SizeDelta = new Vector2(-(left + right), height);
        w.AnchoredPosition = new Vector2((left - right) / 2, -top);
    }
}
