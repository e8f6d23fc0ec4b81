using Brimwell.App.Storage;

namespace Brimwell.App.Tests.Storage;

/// <summary>Where parts stopped and how the device listens, in real files of a temporary data folder.</summary>
public sealed class ListeningStorageTests
{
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
        Assert.Equal(kept, resume.Stored(3, 41));
        Assert.Equal(start, resume.StartAt(3, 41, length), 3);
    }

    [Fact]
    public void Each_member_keeps_their_own_places_on_the_device_and_they_outlast_a_relaunch()
    {
        using var state = new AppState();
        var folders = state.Folders!;
        var resume = new ResumePoints(folders);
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
        first.SetPauseOnLeave(true);
        Assert.True(ListeningSettings.Load(folder).PauseOnLeave);

        File.WriteAllText(Path.Combine(folder, ListeningSettings.FileName), "{broken");
        Assert.False(ListeningSettings.Load(folder).PauseOnLeave);
    }
}
