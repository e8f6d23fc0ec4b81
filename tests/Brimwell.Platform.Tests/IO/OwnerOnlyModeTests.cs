/*
 * Reads Unix permission bits back from files, folders and logs made through Files and
 * RollingFileLogSink, and compares them with Files.OwnerOnlyFile and Files.OwnerOnlyFolder. Each
 * test works in its own scratch folder. Several steps first loosen a mode by hand, so that the
 * later check proves the code tightened it and the umask did not merely happen to be strict.
 */
using System.Runtime.Versioning;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.Platform.Tests.IO;

/// <summary>What the app writes on Linux and macOS is its owner's alone, whatever the umask lets through.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class OwnerOnlyModeTests
{
    /// <summary>
    /// Mode 0755: everything for the owner, read and enter for group and others.
    /// </summary>
    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
        UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    [UnixFact]
    public void Written_files_are_0600_made_folders_0700_and_the_log_is_0600()
    {
        using var scratch = new ScratchFolder("bw-modes");
        var nested = Path.Combine(scratch.Path, "Downloads", "Guest", "97", "3");
        Files.CreateFolder(nested);
        // Walks up through "3", "97", "Guest" and "Downloads", so the parents made on the way are
        // checked as well as the last folder. It stops at the scratch folder, which CreateFolder
        // did not make.
        for (var dir = nested; dir != scratch.Path; dir = Path.GetDirectoryName(dir)!)
            Assert.Equal(Files.OwnerOnlyFolder, File.GetUnixFileMode(dir));

        var file = Path.Combine(nested, "unit3.dat");
        Files.WriteAllBytes(file, [1, 2, 3]);
        Assert.Equal(Files.OwnerOnlyFile, File.GetUnixFileMode(file));
        // A replacement is a new file: it gets the mode again even where the old one had been opened up.
        File.SetUnixFileMode(file, Open);
        Files.WriteAllText(file, "again");
        Assert.Equal(Files.OwnerOnlyFile, File.GetUnixFileMode(file));

        var logs = Path.Combine(scratch.Path, "logs");
        var sink = new RollingFileLogSink(logs);
        sink.Write(LogLevel.Info, "login ok for someone@example.com");
        sink.Dispose();
        Assert.Equal(Files.OwnerOnlyFolder, File.GetUnixFileMode(logs));
        // One sink with one entry leaves exactly one file; its path is kept to check the same log
        // after the second run.
        var log = Assert.Single(Directory.GetFiles(logs));
        Assert.Equal(Files.OwnerOnlyFile, File.GetUnixFileMode(log));

        // A log an older version left readable by others is closed up when it is next opened.
        File.SetUnixFileMode(log, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var again = new RollingFileLogSink(logs);
        again.Write(LogLevel.Info, "second run");
        again.Dispose();
        Assert.Equal(Files.OwnerOnlyFile, File.GetUnixFileMode(log));
    }

    [UnixFact]
    public void Making_a_folder_private_closes_it_and_its_files_and_leaves_links_alone()
    {
        using var scratch = new ScratchFolder("bw-modes");
        var data = Path.Combine(scratch.Path, "data");
        Directory.CreateDirectory(data, Open);
        var config = Path.Combine(data, "config.json");
        File.WriteAllText(config, "{}");
        File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var outside = Path.Combine(scratch.Path, "outside.txt");
        File.WriteAllText(outside, "not ours");
        // Mode 0604 differs from the owner-only file mode, so a change made through the link would
        // be visible in the check below.
        File.SetUnixFileMode(outside, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        // The link lies in the folder being closed while its target lies beside it. Setting a mode
        // through a link changes the target, so the walk has to pass links by.
        File.CreateSymbolicLink(Path.Combine(data, "link"), outside);

        Assert.True(Files.MakeOwnerOnly(data, out var error), error);
        Assert.Equal(Files.OwnerOnlyFolder, File.GetUnixFileMode(data));
        Assert.Equal(Files.OwnerOnlyFile, File.GetUnixFileMode(config));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead, File.GetUnixFileMode(outside));

        // Neither "new" nor "data" exists yet: the call has to create the path, and the last
        // folder must come out private.
        var missing = Path.Combine(scratch.Path, "new", "data");
        Assert.True(Files.MakeOwnerOnly(missing, out error), error);
        Assert.Equal(Files.OwnerOnlyFolder, File.GetUnixFileMode(missing));
    }
}
