using System.Collections;
using System.Numerics;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.News;

/// <summary>
/// The news ticker of the subject page: the titles of the unread news move right to left one after
/// another, 150 units a second, and only while the subject page is in front. Closing shrinks the strip.
/// </summary>
public sealed class NewsTicker
{
    /// <summary>Units a second the text moves.</summary>
    public const float Speed = 150;

    private readonly Scheduler scheduler;
    private readonly TweenManager tweens;
    private Tween? closing;

    public Navigator Navigator { get; set; }
    public Widget Body { get; set; }
    public Widget TextBody { get; set; }
    public Label Text { get; set; }
    public List<string> MarqueeTitle { get; set; } = [];
    public Routine? Co { get; set; }

    /// <param name="body">the visible strip (clips its children)</param>
    /// <param name="textBody">the moving rectangle; offset 0 puts its left edge at the strip's right edge</param>
    public NewsTicker(Scheduler scheduler, TweenManager tweens, Navigator switcher, Widget body, Widget textBody, Label text)
    {
        this.scheduler = scheduler;
        this.tweens = tweens;
        Navigator = switcher;
        this.Body = body;
        TextBody = textBody;
        Text = text;
    }

    /// <summary>The title index shown now (for tests and the script driver).</summary>
    public int CurrentIndex { get; private set; } = -1;

    public bool IsClosed => Body.SizeDelta.Y <= 0;

    /// <summary>Listener of the news model: the ticker runs the unread titles, and closes when there are none.</summary>
    public void UpdateNewsData(INewsData context) => SetContent(context);

    public void SetContent(INewsData context) => SetContent(context.GetData().Select(n => n.GetTitle()));

    /// <summary>Shows these titles (the unread news, in news order) and restarts the ticker.</summary>
    public void SetContent(IEnumerable<string> titles)
    {
        SetMarqueeTitle(titles);
        MarqueeEffect();
    }

    public void SetMarqueeTitle(IEnumerable<string> titles)
    {
        MarqueeTitle = titles.Select(TextTools.ReplaceSpace).ToList();
        if (MarqueeTitle.Count == 0) HideMarquee();
    }

    public void MarqueeEffect()
    {
        StopCo();
        Co = scheduler.Start(CoMarqueeEffect(), this, nameof(CoMarqueeEffect));
    }

    public void StopCo()
    {
        Co?.Stop();
        Co = null;
    }

    /// <summary>Shrinks the strip to nothing in 0.3 s, then stops the ticker; nothing while it is already shrinking.</summary>
    public void HideMarquee()
    {
        if (closing is { IsActive: true }) return;
        var open = Body.SizeDelta;
        closing = tweens.Size(open, open with { Y = 0 }, 0.3f, v => Body.SizeDelta = v).OnComplete(StopCo);
    }

    public void AdvanceContentAndResetPos(int id)
    {
        CurrentIndex = id;
        Text.SetText(MarqueeTitle[id]);
        TextBody.AnchoredPosition = TextBody.AnchoredPosition with { X = 0 };
    }

    /// <summary>
    /// True until the text has travelled the strip's width plus its own to within 3 units. One-sided, so
    /// a frame's step longer than those 3 units (at a low frame rate) cannot jump past the end.
    /// </summary>
    public bool IsMoveing(float value) => value + TextBody.AnchoredPosition.X + TextWidth > 3;

    public float OneFrameMovePos() => scheduler.Time.DeltaTime * Speed;

    public bool IsTitleEnd(int id) => id == MarqueeTitle.Count - 1;

    private float TextWidth => Math.Max(TextBody.SizeDelta.X, Text.PreferredWidth);

    private IEnumerator CoMarqueeEffect()
    {
        var current = 0;
        while (MarqueeTitle.Count > 0)
        {
            if (current >= MarqueeTitle.Count) current = 0;
            AdvanceContentAndResetPos(current);
            yield return CoMarqueeMove();
            current = IsTitleEnd(current) ? 0 : current + 1;
        }
    }

    /// <summary>Reduced motion: each title stands still in the strip for <see cref="StillSeconds"/>, then the next one shows.</summary>
    public bool StandStill
    {
        get => standStill;
        set
        {
            if (standStill == value) return;
            standStill = value;
            // A title under way starts again in the new manner.
            if (Co is { IsDone: false }) MarqueeEffect();
        }
    }

    private bool standStill;

    public const float StillSeconds = 5;

    private const float StillInset = 30;

    private IEnumerator CoMarqueeMove()
    {
        yield return WaitEndOfFrame.Instance;
        if (StandStill)
        {
            // The title from the strip's left edge, where a moving one would be read.
            TextBody.SizeDelta = TextBody.SizeDelta with { X = Text.PreferredWidth };
            TextBody.AnchoredPosition = TextBody.AnchoredPosition with { X = StillInset - Body.Width };
            yield return new WaitSeconds(StillSeconds);
            yield break;
        }
        var width = Body.Width;
        TextBody.SizeDelta = TextBody.SizeDelta with { X = Text.PreferredWidth };
        while (IsMoveing(width) && Navigator.CurrentStatus == PageId.Subject)
        {
            TextBody.AnchoredPosition = TextBody.AnchoredPosition - new Vector2(OneFrameMovePos(), 0);
            yield return WaitEndOfFrame.Instance;
        }
    }
}
