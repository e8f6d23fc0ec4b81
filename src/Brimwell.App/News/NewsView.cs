using System.Collections;
using System.Numerics;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.News;

/// <summary>
/// The News page: one collapsible item per news record in a vertical scroll area. Items are made once
/// per news id and reused; the page always opens at the top with every item collapsed.
/// </summary>
public sealed class NewsView : IPageParts
{
    /// <summary>Distance one arrow key scrolls.</summary>
    public const float KeyStep = 120;

    private readonly Scheduler scheduler;
    private readonly TweenManager tweens;
    private readonly Widget itemTemplate;
    private readonly Widget list;

    public NewsController Controller { get; set; }
    public ScrollArea ScrollContent { get; set; }
    public List<NewsContent> NewsContentList { get; } = [];

    private Widget? emptyState;

    /// <summary>Shown instead of the list while there is no news item to show.</summary>
    public Widget? EmptyState
    {
        get => emptyState;
        set
        {
            emptyState = value;
            UpdateEmptyState();
        }
    }

    /// <param name="itemTemplate">an inactive item, copied for each news record</param>
    /// <param name="scroll">the scroll area; its content is the vertical list the items go into</param>
    public NewsView(Scheduler scheduler, TweenManager tweens, NewsController controller, Widget itemTemplate, ScrollArea scroll)
    {
        this.scheduler = scheduler;
        this.tweens = tweens;
        Controller = controller;
        this.itemTemplate = itemTemplate;
        ScrollContent = scroll;
        list = scroll.Content ?? throw new ArgumentException("the scroll area has no content", nameof(scroll));
        UpdateEmptyState();
    }

    public void UpdateNewsData(INewsData context)
    {
        foreach (var record in context.GetTotalData())
        {
            if (record.GetNId() == -1) continue;
            var item = NewsContentList.Find(n => n.GetNid() == record.GetNId());
            if (item is null)
            {
                var body = Widget.Instantiate(itemTemplate, list);
                body.AnchoredPosition = Vector2.Zero;
                body.LocalRotation = Vector3.Zero;
                body.LocalScale = Vector2.One;
                item = new NewsContent(scheduler, tweens, body) { OnPressed = NewsContentOnPressed };
                NewsContentList.Add(item);
            }
            item.SetNewsContent(record);
        }
        UpdateEmptyState();
    }

    public void UpdatePageStatus(PageId status)
    {
        if (status != PageId.News) return;
        ScrollContent.NormalizedPosition = 1;
        foreach (var item in NewsContentList) item.Hide();
    }

    public void NewsContentOnPressed(INewsContent context)
    {
        if (!context.IsRead()) Controller.OnPressedNewsContent(context);
    }

    public PageId Page => PageId.News;

    /// <summary>Arrows, Page Up/Down, Home and End scroll the list.</summary>
    public void OnKey(Key key, KeyModifiers mods)
    {
        if (mods != KeyModifiers.None) return;
        var page = Math.Max(KeyStep, ScrollContent.Height - 2 * KeyStep);
        switch (key)
        {
            case Key.Down: ScrollContent.ScrollBy(KeyStep); break;
            case Key.Up: ScrollContent.ScrollBy(-KeyStep); break;
            case Key.PageDown: ScrollContent.ScrollBy(page); break;
            case Key.PageUp: ScrollContent.ScrollBy(-page); break;
            case Key.Home: ScrollContent.NormalizedPosition = 1; break;
            case Key.End: ScrollContent.NormalizedPosition = 0; break;
        }
    }

    /// <summary>Refits every item to its text (after a change of the list's width).</summary>
    public void FitItems()
    {
        foreach (var item in NewsContentList) item.FitNow();
    }

    private void UpdateEmptyState()
    {
        if (emptyState is not null) emptyState.Active = NewsContentList.Count == 0;
    }
}
