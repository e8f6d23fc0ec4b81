using Brimwell.App.Style;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Catalogue;

/// <summary>
/// 繼續收聽 on the subject page: a card naming the last part played and where it stands ("聽到 03:12");
/// a tap resumes it in the player. Hidden until <see cref="Show"/>; while it shows, the widget given
/// to <see cref="Build"/> starts below it.
/// </summary>
public sealed class ContinueCard
{
    /// <summary>The card's height; the widget below moves down by it and the gap.</summary>
    public const float Height = 150;

    public const float Gap = 16;

    private readonly Widget? below;
    private string shownTitle = "";
    private string shownPlace = "";

    private ContinueCard(Button button, Label title, Label where, Widget? below)
    {
        Button = button;
        Title = title;
        Where = where;
        this.below = below;
    }

    /// <summary>The card; a tap on it resumes the part.</summary>
    public Button Button { get; }

    /// <summary>The part's title and its chapter's, on one line.</summary>
    public Label Title { get; }

    /// <summary>"繼續收聽 · 聽到 03:12".</summary>
    public Label Where { get; }

    public bool Shown { get; private set; }

    /// <summary>
    /// Adds the card to <paramref name="parent"/>, across it at <paramref name="top"/>, hidden;
    /// <paramref name="below"/> (stretched over the same parent) makes room for it while it shows.
    /// </summary>
    public static ContinueCard Build(Widget parent, float top, Widget? below)
    {
        var button = parent.Add(new Button("ContinueListening")
        {
            AccessibleName = "繼續收聽",
            TabStop = true,
            NormalColor = AppTheme.Card,
            PressedColor = AppTheme.PressedLight,
            CornerRadius = AppTheme.CardRadius,
            Shadow = true,
            ClipChildren = true,
            Active = false,
        });
        button.DockTop(Height, top);
        var play = button.Add(new Image("ContinueListeningPlay") { Color = AppTheme.Primary, CornerRadius = AppTheme.PlayDiscRadius, RaycastTarget = false });
        play.Place(0, 0.5f, 96, 96, 36, 0);
        play.Add(new Icon("ContinueListeningIcon", IconKind.Play) { Color = AppTheme.OnPrimary }).Place(0.5f, 0.5f, 56, 56, 4, 0);
        var place = button.Add(new Label("ContinueListeningPlace") { FontSize = AppTheme.CaptionSize, Weight = FontWeight.Medium, Color = AppTheme.Primary, Alignment = TextAlign.Left, Wrap = false });
        place.Stretch(160, 22, 36, Height - 22 - 48);
        var title = button.Add(new Label("ContinueListeningTitle") { FontSize = AppTheme.BodySize, Weight = FontWeight.Medium, Color = AppTheme.TextColor, Alignment = TextAlign.Left, Wrap = false });
        title.Stretch(160, 70, 36, 20);
        return new ContinueCard(button, title, place, below);
    }

    /// <summary>Shows the card with a part's title line and its place ("聽到 03:12").</summary>
    public void Show(string title, string place)
    {
        if (title != shownTitle || place != shownPlace)
        {
            shownTitle = title;
            shownPlace = place;
            Title.SetText(TextTools.ReplaceSpace(title));
            Where.SetText(place.Length == 0 ? "繼續收聽" : "繼續收聽 · " + place);
            Button.AccessibleDescription = title.Replace('\u00A0', ' ') + (place.Length == 0 ? "" : "，" + place);
        }
        SetShown(true);
    }

    public void Hide() => SetShown(false);

    private void SetShown(bool show)
    {
        if (show == Shown) return;
        Shown = show;
        Button.Active = show;
        if (below is null) return;
        // The widget below keeps its bottom; its top moves past the card.
        var d = show ? Height + Gap : -(Height + Gap);
        below.SizeDelta = new(below.SizeDelta.X, below.SizeDelta.Y - d);
        below.AnchoredPosition = new(below.AnchoredPosition.X, below.AnchoredPosition.Y - d / 2);
    }
}
