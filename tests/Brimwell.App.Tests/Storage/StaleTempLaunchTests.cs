using Brimwell.Platform.Net;

namespace Brimwell.App.Tests.Storage;

/// <summary>The launch clears temporary files that writes cut off by a crash left in the settings folder and the storage root.</summary>
public sealed class StaleTempLaunchTests
{
    private static string Make(string folder, string name, DateTime written)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "half");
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
    public void Launch_removes_stale_temporary_files_in_both_folders_with_one_log_line()
    {
        using var h = Harness(out _);
        var data = h.State.DataFolder;
        var root = Path.Combine(data, "Downloads");
        var old = DateTime.UtcNow.AddMinutes(-10);
        var staleConfig = Make(root, ".config.json.0123456789ab.tmp", old);
        var staleCredential = Make(data, ".credential.dat.00112233aabb.tmp", old);
        var fresh = Make(root, ".config.json.ffffffffffff.tmp", DateTime.UtcNow);
        var userFile = Make(data, "notes.tmp", old);
        var deeper = Make(Path.Combine(root, "Guest"), ".info.json.0123456789ab.tmp", old);

        using var log = CaptureLogSink.Attach();
        h.Start();

        Assert.False(File.Exists(staleConfig));
        Assert.False(File.Exists(staleCredential));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(userFile));
        Assert.True(File.Exists(deeper));
        var lines = log.Lines.Where(l => l.Contains("temporary file", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains("removed 2 ", line);
        Assert.Contains(".config.json.0123456789ab.tmp", line);
        Assert.Contains(".credential.dat.00112233aabb.tmp", line);
    }

    [Fact]
    public void A_clean_launch_logs_nothing_about_temporary_files()
    {
        using var h = Harness(out _);
        using var log = CaptureLogSink.Attach();
        h.Start();
        Assert.DoesNotContain(log.Lines, l => l.Contains("temporary file", StringComparison.Ordinal));
    }
}
