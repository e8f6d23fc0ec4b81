using System.Collections;
using System.Numerics;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.News;

/// <summary>
/// One news item on the page: the title with the open/closed mark, and the text below it, shown by
/// animating the body's height. Made from the page's item template.
/// </summary>
public sealed class NewsContent
{
    /// <summary>Names of the template's parts.</summary>
    public const string HeaderName = "NewsItemHeader";
    public const string TitleName = "NewsItemTitle";
    public const string TextName = "NewsItemText";
    public const string IconName = "NewsItemIcon";

    /// <summary>Seconds an expand or collapse takes.</summary>
    public const float AnimationSeconds = 0.3f;

    public const float OpenAngle = 90;
    public const float ClosedAngle = -90;

    private readonly Scheduler scheduler;
    private readonly TweenManager tweens;
    private Tween? heightTween;
    private Tween? iconTween;

    public Action<INewsContent>? OnPressed { get; set; }
    public Label TextTitle { get; set; }
    public Label TextContent { get; set; }
    public Widget IconTransform { get; set; }
    public Widget BodyTransform { get; set; }
    public Button Header { get; set; }
    public bool On { get; set; }
    public float MidFrame { get; set; } = 35;
    public float BotFrame { get; set; } = 35;
    public INewsContent? Content { get; set; }
    public Routine? Co { get; set; }

    /// <param name="body">an instance of the item template; its parts are found by name</param>
    public NewsContent(Scheduler scheduler, TweenManager tweens, Widget body)
    {
        this.scheduler = scheduler;
        this.tweens = tweens;
        BodyTransform = body;
        Header = body.Find<Button>(HeaderName) ?? throw new ArgumentException("the news item has no " + HeaderName, nameof(body));
        TextTitle = body.Find<Label>(TitleName) ?? throw new ArgumentException("the news item has no " + TitleName, nameof(body));
        TextContent = body.Find<Label>(TextName) ?? throw new ArgumentException("the news item has no " + TextName, nameof(body));
        IconTransform = body.Find(IconName) ?? throw new ArgumentException("the news item has no " + IconName, nameof(body));
        IconTransform.LocalRotation = new Vector3(0, 0, ClosedAngle);
        Header.AddListener(SwitchOn);
    }

    /// <summary>True while the height or the mark is still moving.</summary>
    public bool IsAnimating => heightTween is { IsActive: true } || iconTween is { IsActive: true };

    /// <summary>Height with only the title showing.</summary>
    public float CollapsedHeight => MidFrame + Math.Abs(TextTitle.AnchoredPosition.Y) + TextTitle.SizeDelta.Y;

    /// <summary>Height with the text showing too.</summary>
    public float ExpandedHeight => BotFrame + CollapsedHeight + TextContent.SizeDelta.Y;

    public int GetNid() => Content?.GetNId() ?? -1;

    public void SetNewsContent(INewsContent context)
    {
        Co?.Stop();
        Co = scheduler.Start(CoSetNewsContent(context), this, nameof(SetNewsContent));
    }

    /// <summary>The header's tap: expands a collapsed item, collapses an expanded one.</summary>
    public void SwitchOn()
    {
        if (On) Hide();
        else Show();
    }

    public void Show()
    {
        Animate(ExpandedHeight, OpenAngle);
        On = true;
        if (Content is not null) OnPressed?.Invoke(Content);
    }

    public void Hide()
    {
        Animate(CollapsedHeight, ClosedAngle);
        On = false;
    }

    /// <summary>Fits the labels to their texts at the item's width and sets the body's height at once (also after the width changed).</summary>
    public void FitNow()
    {
        StopAnimation();
        Fit();
        BodyTransform.SizeDelta = BodyTransform.SizeDelta with { Y = On ? ExpandedHeight : CollapsedHeight };
        IconTransform.LocalRotation = new Vector3(0, 0, On ? OpenAngle : ClosedAngle);
    }

    private IEnumerator CoSetNewsContent(INewsContent context)
    {
        Content = context;
        TextTitle.SetText(TextTools.ReplaceSpace(context.GetTitle()));
        TextContent.SetText(TextTools.ReplaceSpace(context.GetContent()));
        yield return null;
        Fit();
        // An open or close under way goes on to the new height; otherwise the height is set at once.
        if (IsAnimating) Animate(On ? ExpandedHeight : CollapsedHeight, On ? OpenAngle : ClosedAngle);
        else BodyTransform.SizeDelta = BodyTransform.SizeDelta with { Y = On ? ExpandedHeight : CollapsedHeight };
        Co = null;
    }

    /// <summary>The labels take the height their wrapped text needs; the text sits under the title's space.</summary>
    private void Fit()
    {
        // A page not yet shown has not been laid out: its labels have no width to wrap at yet.
        if (TextTitle.Width <= 0 || TextContent.Width <= 0) BodyTransform.Root?.LayoutAll();
        TextTitle.SizeDelta = TextTitle.SizeDelta with { Y = MathF.Ceiling(TextTitle.GetPreferredHeight(TextTitle.Width)) };
        TextContent.SizeDelta = TextContent.SizeDelta with { Y = MathF.Ceiling(TextContent.GetPreferredHeight(TextContent.Width)) };
        TextContent.AnchoredPosition = TextContent.AnchoredPosition with { Y = -CollapsedHeight };
        Header.SizeDelta = Header.SizeDelta with { Y = CollapsedHeight };
    }

    private void Animate(float height, float angle)
    {
        // The last request wins: a running animation of this item stops where it is and the new one starts from there.
        StopAnimation();
        var size = BodyTransform.SizeDelta;
        heightTween = tweens.Size(size, size with { Y = height }, AnimationSeconds, v => BodyTransform.SizeDelta = v).SetOwner(this);
        var rotation = IconTransform.LocalRotation;
        iconTween = tweens.Rotation(rotation, new Vector3(0, 0, angle), AnimationSeconds, v => IconTransform.LocalRotation = v).SetOwner(this);
    }

    private void StopAnimation()
    {
        heightTween?.Kill();
        iconTween?.Kill();
        heightTween = iconTween = null;
    }
}
