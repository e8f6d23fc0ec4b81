using System.Globalization;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>The previous and next part buttons on the player's panel, under play, with the place in the list ("3 / 30") between them.</summary>
public sealed class PartSkipControl
{
    private readonly PlayerState model;
    private (int At, int Of, bool Previous, bool Next) shown = (-1, -1, true, true);

    private PartSkipControl(PlayerState model, Button previous, Label position, Button next)
    {
        this.model = model;
        Previous = previous;
        Position = position;
        Next = next;
    }

    public Button Previous { get; }

    public Label Position { get; }

    public Button Next { get; }

    /// <summary>Builds the row into the player's panel; nothing is subscribed yet.</summary>
    public static PartSkipControl Build(PlayerPage page)
    {
        var previous = page.Panel.Add(SkipButton("AudioPrevious", "上一段", IconKind.Previous));
        previous.Place(0.5f, 1, 84, 84, -130, -380);
        var position = page.Panel.Add(new Label("AudioPosition", "") { AccessibleDescription = "第幾段", FontSize = AppTheme.CaptionSize, Weight = FontWeight.Medium, Color = AppTheme.SecondaryText, Alignment = TextAlign.Center, Wrap = false });
        position.Place(0.5f, 1, 170, 50, 0, -380);
        var next = page.Panel.Add(SkipButton("AudioNext", "下一段", IconKind.Next));
        next.Place(0.5f, 1, 84, 84, 130, -380);
        return new PartSkipControl(page.Model, previous, position, next);
    }

    /// <summary>The presses, and the row following the list on the frames that run (it asks for none).</summary>
    public void Connect(Scheduler scheduler)
    {
        Previous.AddListener(() => model.SkipBy(-1));
        Next.AddListener(() => model.SkipBy(1));
        scheduler.AddFrameCheck(() =>
        {
            Update();
            return false;
        });
        Update();
    }

    /// <summary>"3 / 30" and which way the list goes on (round the ends while repeat is on).</summary>
    public void Update()
    {
        var n = model.PartContents.Length;
        var at = n == 0 ? 0 : Math.Min(model.Count, n - 1) + 1;
        var loop = model.GetAudioLoop() == RepeatMode.Loop && n > 1;
        var now = (at, n, loop || at > 1, loop || at < n);
        if (now == shown) return;
        shown = now;
        Position.SetText(n == 0 ? "" : at.ToString(CultureInfo.InvariantCulture) + " / " + n.ToString(CultureInfo.InvariantCulture));
        Previous.IsInteractable = now.Item3;
        Next.IsInteractable = now.Item4;
    }

    private static Button SkipButton(string name, string spoken, IconKind icon)
    {
        var b = new Button(name) { AccessibleName = spoken, TabStop = true, NormalColor = SKColors.Transparent, PressedColor = AppTheme.PressedLight, CornerRadius = 42 };
        b.Add(new Icon(name + "Icon", icon) { Color = AppTheme.Primary }).Place(0.5f, 0.5f, 52, 52);
        return b;
    }
}
