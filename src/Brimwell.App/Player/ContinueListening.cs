using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell.App.Player;

/// <summary>
/// What 繼續收聽 on the subject page offers: the player's part once it has been played (a place kept
/// for it, or played or moved since it loaded), while its audio is on the device and it is not
/// playing; a tap plays it on the player page from where it stands.
/// </summary>
public sealed class ContinueListening(ContinueCard card, PlayerPage player, NowPlayingBar bar, ResumePoints resume)
{
    private (PageId Front, IPart? Part, bool Playing, IPart? Loaded, bool Touched)? seen;

    public ContinueCard Card => card;

    /// <summary>The tap, and the card following the player on the frames that run (it asks for none).</summary>
    public void Connect(Scheduler scheduler, Navigator switcher)
    {
        card.Button.AddListener(() =>
        {
            player.Model.SetPlayStatus(PlayStatus.Play);
            switcher.SwitchPage(PageId.Audio);
        });
        scheduler.AddFrameCheck(() =>
        {
            Update(switcher.GetCurrentStatus());
            return false;
        });
    }

    /// <summary>Shows or hides the card; looks at the device only when the page, the part or the play state changed.</summary>
    public void Update(PageId front)
    {
        var model = player.Model;
        var part = model.IsLimit() ? null : model.CurrentPartContent;
        (PageId Front, IPart? Part, bool Playing, IPart? Loaded, bool Touched) now = (front, part, model.IsPlayRequested(), player.View.LoadedPart, player.View.Touched);
        if (now == seen) return;
        seen = now;
        if (part is null || now.Playing)
        {
            card.Hide();
            return;
        }
        double? at = ReferenceEquals(now.Loaded, part) && now.Touched ? player.Player.Time : resume.Stored(part.GetCId(), part.GetPId());
        if (at is null || !Files.FileExists(part.GetAudioPath()))
        {
            card.Hide();
            return;
        }
        card.Show(NowPlayingBar.TitleLine(part.GetTitle(), bar.ChapterTitle), ResumePoints.HeardText(at));
    }
}
