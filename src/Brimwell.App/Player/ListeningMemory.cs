using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell.App.Player;

/// <summary>
/// What the next launch brings back: the school year and grade, the last page, and the last play list
/// at its part, paused (the part starts where it was stopped). The list comes back once its member is
/// logged in again, as its audio lies among that member's downloads.
/// </summary>
public sealed class ListeningMemory(ListeningSettings settings, PlayerPage player, NowPlayingBar bar, DataFolders folders)
{
    // What was kept when this run began: the first choices of the run must not overwrite it before it is used.
    private readonly int year = settings.YearId;
    private readonly int grade = settings.GradeId;
    private readonly string page = settings.LastPage;
    private readonly SavedPart[] list = [.. settings.List];
    private readonly string member = settings.ListMember;
    private readonly string chapter = settings.ListChapter;
    private readonly int index = settings.ListIndex;
    private bool yearsRestored;
    private bool pageRestored;

    /// <summary>True once the list was brought back, or a list was chosen before it could be.</summary>
    public bool ListSettled { get; private set; }

    /// <summary>The pages the app may open at launch; the others need a choice made on the way to them.</summary>
    public static bool CanOpenAtLaunch(PageId page) =>
        page is PageId.Subject or PageId.Audio or PageId.History or PageId.Bookmarks or PageId.Download or PageId.Option;

    public void Connect(Scheduler scheduler, Navigator switcher, CurrentChapter current, YearsAndGrades years, SubjectView subjects)
    {
        // After the subject page has taken the list and made its own first choice.
        years.YearsGradesDataEvent += reply => RestoreYearGrade(reply, subjects);
        years.CurrentYearGradeEvent += c =>
        {
            if (yearsRestored) settings.SetYearGrade(c.GetYear().GetId(), c.GetGrade().GetId());
        };
        current.CurrentPartContentEvent += parts =>
        {
            ListSettled = true;
            settings.SetList(folders.UserId, current.GetCurrentChapter().GetTitle(), [.. parts.Select(Save)]);
        };
        switcher.PageStatusEvent += status =>
        {
            if (status == PageId.NONE || Navigator.IsSpecialPage(status)) return;
            if (!pageRestored)
            {
                pageRestored = true;
                TryRestoreList();
                // Only over the subject page the start-up opens: a page chosen instead (the downloads board of
                // 離線收聽, the member page of a refused automatic login) stays in front.
                if (status == PageId.Subject && Enum.TryParse<PageId>(page, out var last) && CanOpenAtLaunch(last) && last != status && (last != PageId.Audio || player.Model.PartContents.Length > 0))
                {
                    switcher.SwitchPage(last);
                    return;
                }
            }
            settings.SetLastPage(status.ToString());
        };
        // The list waits for its member's login; the place in the list follows the player. Neither asks for frames.
        scheduler.AddFrameCheck(() =>
        {
            if (pageRestored && !ListSettled) TryRestoreList();
            if (ListSettled && player.Model.PartContents.Length > 0 && !player.Model.IsLimit()) settings.SetListIndex(player.Model.Count);
            return false;
        });
    }

    private void RestoreYearGrade(IYearsGradesReply reply, SubjectView subjects)
    {
        if (yearsRestored) return;
        yearsRestored = true;
        var y = Array.FindIndex(reply.GetYears(), v => v.GetId() == year);
        var g = Array.FindIndex(reply.GetGrades(), v => v.GetId() == grade);
        if (y >= 0) subjects.ScrollYear.SelectCell(y);
        if (g >= 0) subjects.ScrollGrade.SelectCell(g);
    }

    /// <summary>Brings the kept list back, paused at its part, when its member is the one logged in and its audio is there.</summary>
    private void TryRestoreList()
    {
        if (ListSettled) return;
        if (list.Length == 0)
        {
            ListSettled = true;
            return;
        }
        if (folders.UserId != member) return;
        var parts = list.Select(Load).Where(p => Files.FileExists(p.GetAudioPath())).ToArray();
        ListSettled = true;
        if (parts.Length == 0) return;
        bar.ChapterTitle = chapter;
        player.Model.UpdatePartContents(parts);
        var at = Array.FindIndex(parts, p => p.PartId == list[Math.Min(index, list.Length - 1)].PartId);
        if (at > 0) player.Model.SkipBy(at);
    }

    private static SavedPart Save(IPart p) => new(p.GetCId(), p.GetPId(), p is Part part ? part.Title : p.GetTitle(), p.GetAudio(), p.GetImage(), p.GetThumb(), p.GetAudioLength());

    private static Part Load(SavedPart p) => new()
    {
        ChapterId = p.ChapterId,
        PartId = p.PartId,
        Title = p.Title,
        Audio = p.Audio,
        Image = p.Image,
        Thumb = p.Thumb,
        AudioLength = p.Length,
    };
}
