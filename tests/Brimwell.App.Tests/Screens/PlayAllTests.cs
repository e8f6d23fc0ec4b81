/*
 * Drives the whole headless app from the subject page to a chapter's part page, asks the
 * controller for play-all and checks what the player page then holds. Both tests work on the first
 * subject: Download fetches a chapter through its cell in the list, and OpenParts then brings up
 * that chapter's parts. The second test moves on from a chapter that has loaded a clip to one
 * without parts, so anything left over from the first would show.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.App.Style;

namespace Brimwell.App.Tests.Screens;

/// <summary>Play-all from the part page: a chapter without parts, and what the player shows and does after it.</summary>
[Collection(ServerCollection.Name)]
public sealed class PlayAllTests(ServerFixture server)
{
    // In the long subject list, the first subject's second chapter has a few parts, its fourth none.
    private const int Short = 1;
    private const int Empty = 3;

    private static void Download(ScreensApp s, int index)
    {
        var row = s.ChapterCell(index);
        var id = row.Cell!.Id;
        row.ContentButton.Click();
        // The lookup is by chapter id and assumes that the click has already entered a coroutine
        // for it.
        s.Until(() => s.App.AudioDownloader.DownloadCoroutines[id]!.IsDone, "the download");
    }

    private static void OpenParts(ScreensApp s, int index)
    {
        s.App.Navigator.SwitchPage(PageId.Chapter);
        // The chapter is set before the part page opens, so that the page opens on this chapter's
        // parts.
        s.App.PartManifest.SetCurrentChapter(s.ChapterRecord(index).Id);
        s.App.Navigator.SwitchPage(PageId.Part);
        s.Until(() => s.App.PartView.Co is { IsDone: true }, "the part page");
        s.Frames.Step(20);
    }

    [Fact]
    public void Play_all_plays_the_chapter_from_its_first_part_at_normal_speed()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        Download(s, Short);
        OpenParts(s, Short);
        var first = s.App.CurrentChapter.Data.GetData()[0];

        s.App.PartController.OnPlayAllClicked();
        Assert.Equal(PageId.Audio, s.Page);
        var player = s.App.Player;
        s.Until(() => player.View.HasClip, "the first part's clip");
        s.Frames.Step(5);
        Assert.Equal(PlayStatus.Play, player.Model.GetPlayStatus());
        Assert.True(player.Player.IsPlaying);
        Assert.Equal(TextTools.ReplaceSpace(first.GetTitle()), player.View.Title!.Text);
        Assert.True(s.Shows("1.00"));
    }

    [Fact]
    public void A_chapter_without_parts_says_so_and_its_play_all_leaves_the_player_as_it_was_with_nothing_of_another_chapter()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        Download(s, Short);
        OpenParts(s, Short);
        s.App.PartController.OnPlayAllClicked();
        var player = s.App.Player;
        s.Until(() => player.View.HasClip, "the first chapter's clip");

        OpenParts(s, Empty);
        s.Shot("play-all-empty-chapter");
        Assert.True(s.Shows("尚無音檔"));
        var playAll = (Brimwell.Platform.UI.Button)s.Harness.Runtime.Ui.Find("TotalPlay")!;
        Assert.False(playAll.IsInteractable);
        // Called on the controller directly, past the disabled button, to show that the controller
        // itself stays on the part page.
        s.App.PartController.OnPlayAllClicked();
        Assert.Equal(PageId.Part, s.Page);

        // An empty play list (a record board could hand one over): the player shows nothing of the one before.
        s.App.CurrentChapter.SetCurrentPart([]);
        s.App.Navigator.SwitchPage(PageId.Audio);
        s.Frames.Step(20);
        s.Shot("play-all-empty-player");
        // The player held the first chapter's clip before this, so empty fields here mean that it
        // was cleared.
        Assert.Equal("", player.View.Title!.Text);
        Assert.False(player.View.HasClip);
        Assert.Empty(player.View.Pictures.PartContent!.Children);
        Assert.False(player.PlayButton.IsInteractable);
    }
}
