using System.Collections;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.News;

/// <summary>
/// The news ticker of the subject page: the titles of the unread news move right to left one after
/// another, 150 units a second, by whole device pixels, and only while the subject page is in front of
/// a shown window; elsewhere the ticker stops where it stands (no frames asked) and goes on from there
/// when the page is back. The text is drawn once into an image. Closing shrinks the strip.
/// </summary>
public sealed class NewsTicker
{
    /// <summary>Units a second the text moves.</summary>
    public const float Speed = 150;

    private readonly Scheduler scheduler;
    private readonly TweenManager tweens;
    private Tween? closing;
    private bool wanted;
    private bool windowShown = true;

    public Navigator Navigator { get; }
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
        text.CachesImage = true;
        switcher.SpecialPageStatusEvent += _ => Refresh();
    }

    /// <summary>The window is shown (not hidden, not minimised); the host says when it changes.</summary>
    public bool WindowShown
    {
        get => windowShown;
        set
        {
            if (windowShown == value) return;
            windowShown = value;
            Refresh();
        }
    }

    /// <summary>The ticker moves now: it has titles, is not closed, and its page is in front of a shown window.</summary>
    public bool IsRunning => Co is { IsDone: false };

    private bool ShouldRun => wanted && windowShown && Navigator.CurrentStatus == PageId.Subject;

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
        wanted = true;
        if (ShouldRun) Co = scheduler.Start(CoMarqueeEffect(resume: false), this, nameof(CoMarqueeEffect));
    }

    public void StopCo()
    {
        wanted = false;
        StopRoutine();
    }

    private void StopRoutine()
    {
        Co?.Stop();
        Co = null;
    }

    /// <summary>Stops the ticker where it stands, or starts it again from there, as its page and window say.</summary>
    private void Refresh()
    {
        if (!ShouldRun) StopRoutine();
        else if (!IsRunning) Co = scheduler.Start(CoMarqueeEffect(resume: CurrentIndex >= 0), this, nameof(CoMarqueeEffect));
    }

    /// <summary>Shrinks the strip to nothing in 0.3 s, then stops the ticker; nothing while it is already shrinking.</summary>
    public void HideMarquee()
    {
        if (closing is { IsActive: true }) return;
        var open = Body.SizeDelta;
        closing = tweens.Size(open, open with { Y = 0 }, 0.3f, v => Body.SizeDelta = Body.SizeDelta with { Y = v.Y }).OnComplete(StopCo);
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

    /// <summary>The most steps a second the text takes; each step is whole device pixels.</summary>
    public const float MaxStepsPerSecond = 40;

    /// <summary>Device pixels the text moves at each step at this scale (pixels a unit).</summary>
    public static float StepPixels(float scale) => MathF.Max(1, MathF.Ceiling(Speed * scale / MaxStepsPerSecond));

    /// <summary>Units the text moves at each step in the strip's window now.</summary>
    public float StepUnits => Body.Root is { Scale: > 0 } root ? StepPixels(root.Scale) / root.Scale : StepPixels(1);

    public bool IsTitleEnd(int id) => id == MarqueeTitle.Count - 1;

    private float TextWidth => Math.Max(TextBody.SizeDelta.X, Text.PreferredWidth);

    private IEnumerator CoMarqueeEffect(bool resume)
    {
        var current = resume ? CurrentIndex : 0;
        while (MarqueeTitle.Count > 0)
        {
            if (current >= MarqueeTitle.Count)
            {
                current = 0;
                resume = false;
            }
            if (!resume) AdvanceContentAndResetPos(current);
            yield return CoMarqueeMove(resume);
            resume = false;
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

    private IEnumerator CoMarqueeMove(bool resume)
    {
        if (!resume) yield return WaitEndOfFrame.Instance;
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
        // Travel is kept exact and shown in whole steps of whole device pixels, at most MaxStepsPerSecond a
        // second: the text never lands between two pixels and the frames in between are not asked for.
        var start = resume ? TextBody.AnchoredPosition.X : 0;
        var began = scheduler.Time.Time;
        while (IsMoveing(width))
        {
            var travelled = (float)(scheduler.Time.Time - began) * Speed;
            var scale = Body.Root is { Scale: > 0 } root ? root.Scale : 1;
            var step = StepPixels(scale);
            var shown = MathF.Floor(travelled * scale / step) * step;
            var x = start - shown / scale;
            if (x != TextBody.AnchoredPosition.X) TextBody.AnchoredPosition = TextBody.AnchoredPosition with { X = x };
            yield return new WaitSeconds(Math.Max(0.001f, ((shown + step) / scale - travelled) / Speed));
        }
    }
}
