/*
 * Drives ResumePoints and ListeningSettings against real files and checks what a later run reads
 * back. AppState supplies the data folder and its DataFolders, whose UserId decides which member's
 * folder a place is kept in. A relaunch is imitated by building new objects over the same folder,
 * so only what reached the disk can pass. Damaged files are written by hand and have to read as no
 * place or as defaults, without an exception.
 */
using Brimwell.App.Storage;

namespace Brimwell.App.Tests.Storage;

/// <summary>Where parts stopped and how the device listens, in real files of a temporary data folder.</summary>
public sealed class ListeningStorageTests
{
    /// <summary>
    /// Going back stops at zero, so 1.5 gives 0 rather than -0.5. The end rule takes effect with
    /// five seconds left: 54.9 of 60 still resumes at 52.9, while 55.0 starts over.
    /// </summary>
    [Theory]
    // kept position, part length, where it starts again
    [InlineData(null, 60.0, 0.0)]
    [InlineData(10.0, 60.0, 8.0)]
    [InlineData(1.5, 60.0, 0.0)]
    [InlineData(54.9, 60.0, 52.9)]
    [InlineData(55.0, 60.0, 0.0)]
    [InlineData(60.0, 60.0, 0.0)]
    public void A_part_starts_two_seconds_before_its_kept_place_or_from_the_start_near_its_end(double? kept, double length, double start)
    {
        using var state = new AppState();
        var resume = new ResumePoints(state.Folders!);
        if (kept is { } k) resume.Keep(3, 41, k);
        // The kept value comes back unaltered; the two seconds are taken off only in StartAt.
        Assert.Equal(kept, resume.Stored(3, 41));
        Assert.Equal(start, resume.StartAt(3, 41, length), 3);
    }

    [Fact]
    public void Each_member_keeps_their_own_places_on_the_device_and_they_outlast_a_relaunch()
    {
        using var state = new AppState();
        var folders = state.Folders!;
        var resume = new ResumePoints(folders);
        // The member is switched after ResumePoints was built, so it has to ask the folders for
        // the current user at each call and not hold on to a path.
        folders.UserId = "7";
        resume.Keep(3, 41, 192.4);
        resume.Keep(3, 42, 12);
        folders.UserId = "8";
        Assert.Null(resume.Stored(3, 41));
        resume.Keep(3, 41, 30);
        folders.UserId = DataFolders.GuestFolder;
        Assert.Null(resume.Stored(3, 41));

        // A new run on the same data folder.
        var again = new ResumePoints(new DataFolders(state.DataFolder) { UserId = "7" });
        Assert.Equal(192.4, again.Stored(3, 41));
        Assert.Equal(12, again.Stored(3, 42));
        // 192.4 seconds is 3 minutes and 12.4 seconds, shown as 03:12 with the fraction dropped.
        Assert.Equal("聽到 03:12", ResumePoints.HeardText(again.Stored(3, 41)));
        Assert.Equal("", ResumePoints.HeardText(again.Stored(3, 43)));
        var member8 = new ResumePoints(new DataFolders(state.DataFolder) { UserId = "8" });
        Assert.Equal(30, member8.Stored(3, 41));

        // Written through a temporary name: nothing else is left in the part's folder.
        var folder = new DataFolders(state.DataFolder) { UserId = "7" }.GetPartPath("3", "41");
        Assert.Equal([ResumePoints.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"position\": \"ten\"}")]
    [InlineData("{\"position\": -3}")]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void An_unreadable_place_is_no_place(string text)
    {
        using var state = new AppState();
        var resume = new ResumePoints(state.Folders!);
        // The file name is joined on directly, which relies on GetPartPath ending in a separator.
        var path = state.Folders!.GetPartPath("3", "41") + ResumePoints.FileName;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Assert.Null(resume.Stored(3, 41));
        Assert.Equal(0, resume.StartAt(3, 41, 60));
    }

    [Fact]
    public void The_listening_choices_outlast_a_relaunch_and_a_broken_file_gives_the_defaults()
    {
        using var state = new AppState();
        var folder = state.Folders!.GetRootPath();
        var first = ListeningSettings.Load(folder);
        Assert.False(first.PauseOnLeave);
        Assert.True(first.KeepSpeed);
        // No save call follows these setters, so each has to store its own change for the second
        // Load to find it.
        first.SetPauseOnLeave(true);
        first.SetKeepSpeed(false);
        first.SetSpeed(-1);
        first.SetYearGrade(115, 2);
        first.SetLastPage("History");
        first.SetList("7", "第一課 下雨天", [new App.Storage.SavedPart(3, 41, "課文朗讀", "https://media.example/a.mp3", "", ["t1"], 71), new App.Storage.SavedPart(3, 42, "生字", "https://media.example/b.mp3", "i", [], -1)]);
        first.SetListIndex(1);

        var again = ListeningSettings.Load(folder);
        Assert.True(again.PauseOnLeave);
        Assert.False(again.KeepSpeed);
        Assert.Equal(-1, again.Speed);
        Assert.Equal((115, 2), (again.YearId, again.GradeId));
        Assert.Equal("History", again.LastPage);
        Assert.Equal(("7", "第一課 下雨天", 1), (again.ListMember, again.ListChapter, again.ListIndex));
        Assert.Equal(2, again.List.Count);
        // Equality of the record compares the Thumb arrays by reference, and a loaded array is a
        // different object. The loaded one is therefore put into the expected copy, and its
        // contents are checked separately.
        Assert.Equal(first.List[0] with { Thumb = again.List[0].Thumb }, again.List[0]);
        Assert.Equal(["t1"], again.List[0].Thumb);
        Assert.Equal(first.List[1] with { Thumb = again.List[1].Thumb }, again.List[1]);

        File.WriteAllText(Path.Combine(folder, ListeningSettings.FileName), "{broken");
        var broken = ListeningSettings.Load(folder);
        Assert.False(broken.PauseOnLeave);
        Assert.True(broken.KeepSpeed);
        Assert.Empty(broken.List);

        // A part without its ids or its audio is dropped; a speed out of the five steps is held to them.
        File.WriteAllText(Path.Combine(folder, ListeningSettings.FileName),
            "{\"speed\": 9, \"list\": {\"parts\": [{\"chapterId\": 3, \"partId\": 4}, {\"chapterId\": 3, \"partId\": 5, \"audio\": \"x.mp3\"}, 7]}}");
        // Speed 9 comes down to 2, the top step. Of the three list entries, the first has no audio
        // and the bare 7 is no object, so just part 5 stays, although it has no title or length.
        var partly = ListeningSettings.Load(folder);
        Assert.Equal(2, partly.Speed);
        Assert.Equal([5], partly.List.Select(p => p.PartId));
    }
}
