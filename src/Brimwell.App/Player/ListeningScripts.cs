using System.Globalization;
using Brimwell.Platform.Hosting;

namespace Brimwell.App.Player;

/// <summary>
/// Script commands for listening while browsing:
/// <list type="bullet">
/// <item>nowplaying shown|hidden fails unless the now-playing strip is so;</item>
/// <item>nowplaying moving [S] waits until the strip's progress line has moved on;</item>
/// <item>expectplaying yes|no fails unless a part plays (the player's own state and 播放's mark agree).</item>
/// </list>
/// </summary>
internal static class ListeningScripts
{
    public static void Register(ScriptDriver driver, BrimwellApp app)
    {
        var bar = app.NowPlaying;
        driver.Register("nowplaying", (d, a) =>
        {
            var what = a.Count > 0 ? a[0] : "";
            switch (what)
            {
                case "shown" or "hidden":
                    var shown = bar.Canvas.ActiveInHierarchy && bar.Shown;
                    if (shown != (what == "shown")) throw new ScriptFailure("the now-playing strip is " + (shown ? "shown" : "hidden"));
                    break;
                case "moving":
                    var seconds = a.Count > 1 && double.TryParse(a[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 30;
                    var from = bar.Progress.AnchorMax.X;
                    if (!ScriptDriver.RunUntil(d.Runtime, () => bar.Progress.AnchorMax.X > from, seconds))
                        throw new ScriptFailure("the now-playing line stayed at " + from.ToString("0.000", CultureInfo.InvariantCulture));
                    break;
                default:
                    throw new ArgumentException("usage: nowplaying shown|hidden|moving [S]");
            }
        });
        driver.Register("expectplaying", (d, a) =>
        {
            if (a.Count < 1 || a[0] is not ("yes" or "no")) throw new ArgumentException("usage: expectplaying yes|no");
            var want = a[0] == "yes";
            var playing = app.Player.Player.IsPlaying;
            var marked = app.Bars.MenuBarView.PlayingMark?.Active ?? false;
            if (playing != want || marked != want) throw new ScriptFailure($"playing {playing}, 播放 marked {marked}");
        });
    }
}
