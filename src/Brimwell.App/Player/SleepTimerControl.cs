using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>The sleep timer's button on the player's panel, under the speed: a moon and the choice or the time left.</summary>
public sealed class SleepTimerControl
{
    private string shown = "";

    private SleepTimerControl(SleepTimer timer, Button button, Label text)
    {
        Timer = timer;
        Button = button;
        Label = text;
    }

    public SleepTimer Timer { get; }

    public Button Button { get; }

    public Label Label { get; }

    /// <summary>Builds the button into the player's panel; nothing is subscribed yet.</summary>
    public static SleepTimerControl Build(PlayerPage page, Scheduler scheduler)
    {
        var timer = new SleepTimer(scheduler, page.Model, page.Player, page.View.MixerGroup);
        var button = page.Panel.Add(new Button("AudioSleep") { AccessibleName = "睡眠定時", TabStop = true, NormalColor = SKColors.Transparent, PressedColor = AppTheme.PressedLight, CornerRadius = AppTheme.PanelButtonRadius });
        button.Place(0.5f, 1, 260, 84, 310, -380);
        button.Add(new Icon("AudioSleepIcon", IconKind.Moon) { Color = AppTheme.Primary }).Place(0, 0.5f, 52, 52, 24, 0);
        var text = button.Add(new Label("AudioSleepText", "睡眠") { FontSize = AppTheme.SleepTextSize, Weight = FontWeight.Medium, Color = AppTheme.Primary, Alignment = TextAlign.Left, Wrap = false });
        text.Place(0, 0.5f, 170, 50, 88, 0);
        return new SleepTimerControl(timer, button, text);
    }

    /// <summary>A press goes to the next choice; the words follow the timer on the frames that run.</summary>
    public void Connect(Scheduler scheduler)
    {
        Button.AddListener(Timer.ChooseNext);
        Timer.Changed += _ => Show();
        scheduler.AddFrameCheck(() =>
        {
            Timer.Step();
            Show();
            return false;
        });
        Show();
    }

    private void Show()
    {
        var text = Timer.Text();
        if (text == shown) return;
        shown = text;
        Label.SetText(text);
        Button.AccessibleDescription = Timer.Choice == SleepTimer.Off ? "關" : text;
    }
}
