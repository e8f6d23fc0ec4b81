using System.Numerics;
using Brimwell.App.Catalogue;
using Brimwell.App.Style;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>
/// The play list beside the pictures in a wide window: a row for each part with its length, the current
/// one on a pale primary face with a bar at its left edge; a tap goes to that part, playing or paused as before.
/// </summary>
public sealed class PlayListCard
{
    public const string CardName = "AudioPlayList";
    private const float RowHeight = 100;

    private IPart[]? shownList;
    private int shownAt = -1;
    private readonly List<Button> rows = [];

    private PlayListCard(LayoutGroup card, Label heading, LayoutGroup list)
    {
        Card = card;
        Heading = heading;
        List = list;
    }

    public LayoutGroup Card { get; }

    /// <summary>"播放清單" and the place in it.</summary>
    public Label Heading { get; }

    public LayoutGroup List { get; }

    /// <summary>The rows, in the list's order.</summary>
    public IReadOnlyList<Button> Rows => rows;

    /// <summary>Told the index of a tapped row.</summary>
    public Action<int>? Chosen { get; set; }

    /// <summary>Builds the card into a column; it shows nothing until a list is handed over.</summary>
    public static PlayListCard Build(Widget column)
    {
        var card = column.Add(new LayoutGroup(CardName) { Spacing = 8, PaddingLeft = 20, PaddingRight = 20, PaddingTop = 24, PaddingBottom = 24 });
        var back = new Image(CardName + "Card") { Color = AppTheme.Card, CornerRadius = AppTheme.CardRadius, Shadow = true, RaycastTarget = false, IgnoreLayout = true };
        back.Stretch();
        card.Add(back);
        var heading = card.Add(PageKit.Text(CardName + "Title", "播放清單", AppTheme.CellTitleSize, AppTheme.TextColor, FontWeight.Medium, TextAlign.Left, wrap: false));
        heading.LayoutHeight = 64;
        var list = card.Add(new LayoutGroup(CardName + "Rows") { Spacing = 8 });
        return new PlayListCard(card, heading, list);
    }

    /// <summary>Follows the model: new rows for a new list, the mark on the current part. Cheap while nothing changed.</summary>
    public void Update(PlayerState model)
    {
        var list = model.PartContents;
        var at = list.Length == 0 ? -1 : Math.Min(model.Count, list.Length - 1);
        if (!ReferenceEquals(list, shownList))
        {
            shownList = list;
            shownAt = -1;
            Fill(list);
            Card.Active = list.Length > 0;
        }
        if (at == shownAt) return;
        shownAt = at;
        for (var i = 0; i < rows.Count; i++) Mark(rows[i], i == at);
    }

    private void Fill(IPart[] list)
    {
        List.ClearChildren();
        rows.Clear();
        for (var i = 0; i < list.Length; i++)
        {
            var index = i;
            var part = list[i];
            var row = List.Add(new Button("AudioPlayListRow") { TabStop = true, NormalColor = AppTheme.Card, PressedColor = AppTheme.PressedLight, CornerRadius = AppTheme.PlayListRowRadius });
            row.LayoutHeight = RowHeight;
            var title = TextTools.ReplaceSpace(part.GetTitle());
            row.AccessibleName = title.Replace('\u00A0', ' ');
            row.Add(new Image("AudioPlayListMark") { Color = AppTheme.Primary, CornerRadius = AppTheme.MarkRadius, RaycastTarget = false, Active = false }).Place(0, 0.5f, 8, 60, 10);
            var label = row.Add(new Label("AudioPlayListTitle", title) { FontSize = AppTheme.BodySize, Color = AppTheme.TextColor, Alignment = TextAlign.Left, Wrap = false, RaycastTarget = false });
            label.Stretch(36, 0, 170, 0);
            var seconds = part.KnownAudioLength;
            var length = row.Add(new Label("AudioPlayListLength", seconds >= 0 ? PlayerView.FormatTime(seconds) : "") { FontSize = AppTheme.CaptionSize, Color = AppTheme.SecondaryText, Alignment = TextAlign.Right, Wrap = false, RaycastTarget = false });
            length.AnchorMin = new Vector2(1, 0);
            length.AnchorMax = Vector2.One;
            length.Pivot = new Vector2(1, 0.5f);
            length.SizeDelta = new Vector2(140, 0);
            length.AnchoredPosition = new Vector2(-24, 0);
            row.AddListener(() => Chosen?.Invoke(index));
            rows.Add(row);
        }
    }

    private static void Mark(Button row, bool current)
    {
        row.NormalColor = current ? AppTheme.ToggledOn : AppTheme.Card;
        row.PressedColor = current ? AppTheme.ToggledOnPressed : AppTheme.PressedLight;
        row.AccessibleSelected = current;
        row.Children[0].Active = current;
        if (row.Children[1] is Label title) title.Weight = current ? FontWeight.Medium : FontWeight.Regular;
        row.Invalidate();
    }
}
