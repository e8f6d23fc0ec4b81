/*
 * Plants temporary files of different ages and names in the data folder and below it, launches the
 * app, and checks which files are left and what was logged. Make writes and dates a file, and
 * Harness prepares a launch whose server task stays pending. The files and the log sink must be in
 * place before h.Start(), since the clearing happens during the launch.
 */
using Brimwell.Platform.Net;

namespace Brimwell.App.Tests.Storage;

/// <summary>The launch clears temporary files that writes cut off by a crash left in the settings folder and anywhere in the storage tree.</summary>
public sealed class StaleTempLaunchTests
{
    private static string Make(string folder, string name, DateTime written)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "half");
        // Dated after the write, which would otherwise set the time to now.
        File.SetLastWriteTimeUtc(path, written);
        return path;
    }

    private static AppHarness Harness(out TaskCompletionSource<ServerAddress> pending)
    {
        // The server never answers: the launch stops at the logo, after storage has been set up.
        pending = new TaskCompletionSource<ServerAddress>(TaskCreationOptions.RunContinuationsAsynchronously);
        var h = new AppHarness("", "");
        h.Options = h.Options with { PendingServer = pending.Task };
        return h;
    }

    [Fact]
    public void Launch_removes_stale_temporary_files_in_the_settings_folder_and_the_whole_storage_tree_with_one_log_line()
    {
        using var h = Harness(out _);
        var data = h.State.DataFolder;
        var root = Path.Combine(data, "Downloads");
        // Ten minutes is old enough to be cleared, while the files dated now must survive, as a
        // write could still be using them.
        var old = DateTime.UtcNow.AddMinutes(-10);
        var staleConfig = Make(root, ".config.json.0123456789ab.tmp", old);
        var staleCredential = Make(data, ".credential.dat.00112233aabb.tmp", old);
        var fresh = Make(root, ".config.json.ffffffffffff.tmp", DateTime.UtcNow);
        // As old as the stale files and also ending in .tmp, but without the leading dot and the
        // hexadecimal part, so age and extension alone do not condemn a file.
        var userFile = Make(data, "notes.tmp", old);
        // Every folder the app writes in: the chapters' part folders and the cover folders too.
        var part = Make(Path.Combine(root, "Guest", "97", "3"), ".info.json.0123456789ab.tmp", old);
        var audio = Make(Path.Combine(root, "Guest", "97", "3"), ".unit3.dat.a0a0a0a0a0a0.tmp", old);
        var cover = Make(Path.Combine(root, "Covers", "Chapter"), ".c97.dat.0123456789ab.tmp", old);
        var youngCover = Make(Path.Combine(root, "Covers", "Chapter"), ".c98.dat.0123456789ab.tmp", DateTime.UtcNow);
        var userFileBelow = Make(Path.Combine(root, "Guest", "97", "3"), "unit3.dat", old);

        using var log = CaptureLogSink.Attach();
        h.Start();

        Assert.False(File.Exists(staleConfig));
        Assert.False(File.Exists(staleCredential));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(userFile));
        Assert.False(File.Exists(part));
        Assert.False(File.Exists(audio));
        Assert.False(File.Exists(cover));
        Assert.True(File.Exists(youngCover));
        Assert.True(File.Exists(userFileBelow));
        var lines = log.Lines.Where(l => l.Contains("temporary file", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        // The five are staleConfig, staleCredential, part, audio and cover. The space after the
        // number keeps a count such as 50 from matching.
        Assert.Contains("removed 5 ", line);
        Assert.Contains(Path.Combine("Covers", "Chapter", ".c97.dat.0123456789ab.tmp"), line);
        Assert.Contains(".config.json.0123456789ab.tmp", line);
        Assert.Contains(".credential.dat.00112233aabb.tmp", line);
    }

    [Fact]
    public void A_clean_launch_logs_nothing_about_temporary_files()
    {
        using var h = Harness(out _);
        using var log = CaptureLogSink.Attach();
        h.Start();
        // With nothing to remove there is no line at all, not one reporting zero.
        Assert.DoesNotContain(log.Lines, l => l.Contains("temporary file", StringComparison.Ordinal));
    }
}
