using System.Globalization;
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Bars;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App;

/// <summary>
/// The app's script commands. Those that wait step frames in real time (replies, downloads and sound
/// run on the wall clock) until their condition holds or the seconds run out:
/// <list type="bullet">
/// <item>page NAME switches through the page switcher; waitpage NAME [S] waits until that page (or overlay) is in front;</item>
/// <item>waittext "TEXT" [S] (a visible widget shows the text), waitrows [S] (the list of the page in front is filled),
/// waitidle [S] (no chapter or part list is loading and the waiting overlay is closed: what a login
/// change reloads has come in);</item>
/// <item>waitdownloads [S] (no chapter download runs), waitplayer loaded [S] (the current part has loaded),
/// waitplayer part N [S] (part N of the list, from 1, is playing), waitplayer time T [S] (the position has passed T seconds);</item>
/// <item>drag SECONDS (holds the slider, moves it there, lets go; negative counts from the end);</item>
/// <item>loggedin and loggedout fail unless the login state is so; expectdot shown|hidden, the menu's unread-news dot;</item>
/// <item>waitbar TEXT MIN [S] and expectbar TEXT MIN MAX (the progress bar of the row showing TEXT),
/// expectbutton TEXT shown|hidden (its download button), tickrow first|last (taps the tick box of the
/// first or last row wholly in view on the board in front), expectlengths (every listed part has a
/// measured length and the total is their sum), expectnetfail [S].</item>
/// </list>
/// </summary>
internal static class ScriptCommands
{
    public static void Register(ScriptDriver driver, BrimwellApp app)
    {
        RegisterPlayer(driver, app);
        RegisterPages(driver, app);
        RegisterAccount(driver, app);
        RegisterCatalogue(driver, app);
        SentenceScripts.Register(driver, app);
        ListeningScripts.Register(driver, app);
    }

    private static void RegisterPages(ScriptDriver driver, BrimwellApp app)
    {
        var switcher = app.Core.Navigator;
        driver.Register("page", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing page name");
            if (!Enum.TryParse<PageId>(a[0], ignoreCase: false, out var page) || !Enum.IsDefined(page))
                throw new ArgumentException("unknown page " + a[0] + "; one of " + string.Join(", ", Enum.GetNames<PageId>()));
            switcher.SwitchPage(page);
        });
        // Replies come in real time, so this also gives the thread away between frames.
        driver.Register("waitpage", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing page name");
            if (!Enum.TryParse<PageId>(a[0], ignoreCase: false, out var page) || !Enum.IsDefined(page))
                throw new ArgumentException("unknown page " + a[0]);
            var seconds = a.Count > 1 && double.TryParse(a[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 60;
            Until(d, () => switcher.CurrentStatus == page, seconds, () => $"page {page} not reached within {seconds} s (now {switcher.CurrentStatus})", framesAfter: 1);
        });
        // A page can be in front while a reload it started still holds the waiting overlay over it.
        driver.Register("waitidle", (d, a) =>
        {
            var seconds = a.Count > 0 && double.TryParse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 60;
            var waiting = app.Shell.WaitingOverlay;
            var scheduler = app.Runtime.Scheduler;
            var catalogue = app.Catalogue;
            bool Loading() => catalogue.ChapterCatalogue.CRequest is { IsRunning: true } || scheduler.CountOwnedBy(catalogue.PartManifest) > 0;
            Until(d, () => !Loading() && waiting.Group.Opacity == 0 && switcher.CurrentStatus != PageId.Wait, seconds,
                () => $"still loading or waiting after {seconds} s", framesAfter: 1);
        });
        driver.Register("expectdot", (d, a) =>
        {
            if (a.Count < 1 || a[0] is not ("shown" or "hidden")) throw new ArgumentException("usage: expectdot shown|hidden");
            var dot = app.Bars.MenuBarView.NewsRedPoint;
            if (dot.ActiveInHierarchy != (a[0] == "shown")) throw new ScriptFailure("the unread-news dot is " + (dot.ActiveInHierarchy ? "shown" : "hidden"));
        });
    }

    private static void RegisterPlayer(ScriptDriver driver, BrimwellApp app)
    {
        var runtime = app.Runtime;
        var player = app.Player;
        static void Reach(ScriptDriver d, Func<bool> done, double seconds, string what) =>
            Until(d, done, seconds, () => what + " not reached within " + seconds.ToString(CultureInfo.InvariantCulture) + " s", framesAfter: 1);

        driver.Register("waittext", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing text");
            Reach(d, () => { runtime.Ui.Layout(); return runtime.Ui.VisibleWidgets().Any(w => ScriptDriver.Shows(w, a[0], exact: false)); }, Number(a, 1, 60), "text \"" + a[0] + "\"");
        });
        driver.Register("waitdownloads", (d, a) =>
            Reach(d, () => app.Catalogue.AudioDownloader.DownloadCoroutines.Values.All(r => r is null or { IsDone: true }), Number(a, 0, 120), "the end of the downloads"));
        driver.Register("waitplayer", (d, a) =>
        {
            var what = a.Count > 0 ? a[0] : "loaded";
            switch (what)
            {
                case "loaded":
                    Reach(d, () => player.View.Co is null or { IsDone: true }, Number(a, 1, 60), "the part loaded");
                    break;
                case "part":
                    var n = (int)Number(a, 1, 1);
                    Reach(d, () => player.Model.Count == n - 1 && player.Player.IsPlaying, Number(a, 2, 120), "part " + n + " playing");
                    break;
                case "time":
                    var t = Number(a, 1, 0);
                    Reach(d, () => player.Player.Time >= t, Number(a, 2, 60), "position " + t.ToString(CultureInfo.InvariantCulture) + " s");
                    break;
                default:
                    throw new ArgumentException("waitplayer loaded | part N | time T");
            }
        });
        driver.Register("drag", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing seconds");
            var clip = player.Player.Clip ?? throw new ScriptFailure("no clip loaded");
            var v = Number(a, 0, 0);
            var target = (float)(v < 0 ? clip.Length + v : v);
            player.Controller.OnSliderAudioTimeSelectable(true);
            player.Slider.SetValueWithoutNotify(target);
            player.Controller.OnSliderAudioTime(target);
            d.Frames(1);
            player.Controller.OnSliderAudioTimeSelectable(false);
            d.Frames(1);
        });
    }

    private static void RegisterAccount(ScriptDriver driver, BrimwellApp app)
    {
        var login = app.Account.LoginSession;
        driver.Register("loggedin", (d, a) =>
        {
            if (login.Data.IsError()) throw new ScriptFailure("nobody is logged in");
        });
        driver.Register("loggedout", (d, a) =>
        {
            if (!login.Data.IsError()) throw new ScriptFailure("a member is logged in");
        });
    }

    private static void RegisterCatalogue(ScriptDriver driver, BrimwellApp app)
    {
        var pages = app.Pages;
        var views = app.CatalogueViews;
        static float Num(IReadOnlyList<string> a, int i, float fallback) => (float)Number(a, i, fallback);
        Image Bar(string text) => pages.Current?.RowShowing(text) switch
        {
            ChapterCell c => c.ProgressImage,
            PartCell p => p.ProgressImage,
            _ => throw new ScriptFailure("no chapter or part row shows \"" + text + "\""),
        };
        driver.Register("waitbar", (d, a) =>
        {
            if (a.Count < 2) throw new ArgumentException("usage: waitbar TEXT MIN [SECONDS]");
            var min = Num(a, 1, 1);
            Until(d, () => Bar(a[0]).FillAmount + 1e-4f >= min, Num(a, 2, 60), () => $"the bar of \"{a[0]}\" stayed at {Bar(a[0]).FillAmount:0.00}, below {min}");
        });
        driver.Register("expectbar", (d, a) =>
        {
            if (a.Count < 3) throw new ArgumentException("usage: expectbar TEXT MIN MAX");
            var fill = Bar(a[0]).FillAmount;
            if (fill < Num(a, 1, 0) - 1e-4f || fill > Num(a, 2, 1) + 1e-4f) throw new ScriptFailure($"the bar of \"{a[0]}\" is at {fill:0.000}, outside {a[1]}..{a[2]}");
        });
        driver.Register("tickrow", (d, a) =>
        {
            if (a.Count < 1 || a[0] is not ("first" or "last")) throw new ArgumentException("usage: tickrow first|last");
            if (pages.Current?.KeyList is not { } list) throw new ScriptFailure("the page in front has no list");
            d.Runtime.Ui.Layout();
            var view = list.Parent!.Rect;
            var whole = list.Cells.OfType<Lists.ListCell>()
                .Select(c => (Cell: c, Tick: c.FindFirst<Toggle>()))
                .Where(r => r.Cell.Active && r.Tick is not null && r.Tick.Parent!.Rect.Top >= view.Top - 0.5f && r.Tick.Parent.Rect.Bottom <= view.Bottom + 0.5f)
                .OrderBy(r => r.Cell.Index).ToList();
            if (whole.Count == 0) throw new ScriptFailure("no row of the list is wholly in view");
            var (_, tick) = a[0] == "first" ? whole[0] : whole[^1];
            if (!tick!.ActiveInHierarchy) throw new ScriptFailure("the board is not in edit mode");
            d.TapWidget(tick);
        });
        driver.Register("expectbutton", (d, a) =>
        {
            if (a.Count < 2) throw new ArgumentException("usage: expectbutton TEXT shown|hidden");
            if (pages.Current?.RowShowing(a[0]) is not ChapterCell c) throw new ScriptFailure("no chapter row shows \"" + a[0] + "\"");
            var shown = c.DownloadButton.Active;
            if (shown != (a[1] == "shown")) throw new ScriptFailure($"the download button of \"{a[0]}\" is {(shown ? "shown" : "hidden")}");
        });
        driver.Register("expectlengths", (d, a) =>
        {
            var part = views.PartView;
            List<PartRow> Rows() => [.. part.ScrollViewPart.Items.OfType<PartRow>()];
            if (Rows().Count == 0) throw new ScriptFailure("the part list is empty");
            // Lengths are measured off the frame thread; give them the seconds a loaded machine needs.
            List<string> Unmeasured() => [.. Rows().Where(r => r.AudioInfo.Seconds <= 0).Select(r => r.Title)];
            Until(d, () => Unmeasured().Count == 0, Num(a, 0, 10), () => "no length for " + string.Join(", ", Unmeasured()), framesAfter: 2);
            var total = AudioInfo.Format(Rows().Sum(r => r.AudioInfo.Seconds));
            if (part.TotalDuration.Text != total) throw new ScriptFailure($"total shows {part.TotalDuration.Text}, the parts add up to {total}");
        });
        driver.Register("waitrows", (d, a) =>
        {
            Until(d, () => pages.Current?.RowsShown ?? false, Num(a, 0, 60), () => "the list of page " + app.Core.Navigator.GetCurrentStatus() + " was not filled in time", framesAfter: 2);
        });
        driver.Register("expectnetfail", (d, a) =>
        {
            Until(d, () => app.Shell.DownloadFailureBar.IsShowing, Num(a, 0, 0), () => "the network-failure bar is not showing");
        });
    }

    /// <summary>Argument i of a script command as a number; the fallback when it is missing or not a number.</summary>
    private static double Number(IReadOnlyList<string> a, int i, double fallback) =>
        a.Count > i && double.TryParse(a[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>
    /// Runs the driver's frames until <paramref name="done"/> holds, then <paramref name="framesAfter"/>
    /// more; past the seconds it fails with the message.
    /// </summary>
    private static void Until(ScriptDriver d, Func<bool> done, double seconds, Func<string> failure, int framesAfter = 0)
    {
        if (!d.RunUntil(done, seconds)) throw new ScriptFailure(failure());
        if (framesAfter > 0) d.Frames(framesAfter);
    }
}
