/*
 * Brings the player page into two states, a part playing with two pictures and a part whose audio
 * is not on the device, and saves a screenshot of each. The images are only written, not compared;
 * the assertions read the texts, icons and positions of the widgets. Picture draws the covers and
 * gives their addresses on the tests' picture server.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Player;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Tests.Audio;

/// <summary>Screenshots of the player page into artifacts/, with checks on the widget tree behind them.</summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class PlayerLookTests(SoundDeviceFixture device)
{
    private static string Picture(string folder, string name, int width, int height, SKColor color, string caption)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(color);
            // Where this family is not installed the default typeface is used; no assertion
            // depends on how the caption looks.
            using var face = SKFontManager.Default.MatchFamily("Noto Sans CJK TC", SKFontStyle.Bold) ?? SKTypeface.Default;
            using var font = new SKFont(face, height / 8f);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawText(caption, width / 2f, height / 2f, SKTextAlign.Center, font, paint);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        var path = Path.Combine(folder, name + ".png");
        File.WriteAllBytes(path, data.ToArray());
        return PictureServer.Shared.Url(path);
    }

    [Fact]
    public void Playing_page_and_empty_page()
    {
        using var rig = new PlayerRig(device);
        var first = Picture(rig.State.DataFolder, "p1", 1200, 900, new SKColor(0x4A, 0x90, 0x7F), "春天來了");
        var second = Picture(rig.State.DataFolder, "p2", 900, 1200, new SKColor(0xC9, 0x8B, 0x3E), "小燕子");
        // 95 seconds is 1 minute 35, the "01:35" expected below; the second picture goes in as a
        // thumb, which makes two covers.
        var part = rig.Part(1, Sounds.Wav(95), first, second);
        // The title holds a backslash and an n as two characters, not a line break.
        part.Title = "第一課 春天來了\\n課文朗讀";
        rig.Open(part);
        rig.Tap(rig.Page.AddSpeedButton);
        rig.Tap(rig.Page.LoopButton);
        rig.Tap(rig.Page.PlayButton);
        // Sound runs in real time, so the clock is read soon after 1.1 seconds, while whole
        // seconds still show "00:01".
        rig.Until(() => rig.Player.Time > 1.1, "playback to pass a second");
        rig.Frames.Step(2);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, "player-playing.png"), rig.Frames.Loop.ScreenshotPng());

        Assert.Equal("01:35", rig.Text("AudioDuration"));
        Assert.Equal("00:01", rig.Text("AudioCurrentTime"));
        Assert.Equal("1.25", rig.Text("AudioSpeedText"));
        Assert.Equal(IconKind.Pause, rig.View.PlaybuttonStatus.Icon!.IconKind);
        Assert.Equal(2, rig.Page.Covers.Children.Count);
        var row = rig.Page.Covers.Children[0];
        Assert.True(row.Rect.Left == 20 && row.Rect.Right == 1060, "pictures 20 in from each side: " + row.Rect);

        // With null audio no file is written, so opening this part ends with nothing to play: the
        // slider is locked and the button shows play again.
        var missing = rig.Part(2, audio: null, image: "");
        rig.Open(missing);
        rig.Frames.Step(2);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, "player-not-on-device.png"), rig.Frames.Loop.ScreenshotPng());
        Assert.False(rig.Page.Slider.IsInteractable);
        Assert.Equal(IconKind.Play, rig.View.PlaybuttonStatus.Icon!.IconKind);
    }
}
