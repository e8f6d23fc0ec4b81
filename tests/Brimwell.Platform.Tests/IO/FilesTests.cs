/*
 * Exercises Files and SafeName against a real temporary folder: bounded reads, whole-file writes,
 * folder creation and deletion, search by name and the cleaning of name stems. Most disk tests lay
 * out their starting state with System.IO, make the call under test, then look at the disk again
 * with System.IO, so Files is not the only witness of its own work. The pipe and link cases need a
 * Unix system with mkfifo and /dev/zero.
 */
using System.Text;
using Brimwell.Platform.IO;

namespace Brimwell.Platform.Tests.IO;

public sealed class FilesTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each starts with an empty folder of its
    /// own. The tests that list the files directly in root rely on this.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("bw-files").FullName;

    /// <summary>
    /// Recursive deletion removes a symbolic link itself, not what it points to, so the links the
    /// tests make into /dev or to other folders are no hazard here.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    // what stands at the path, what a read of at most 1000 bytes gives ("null" for nothing)
    [InlineData("file", "{\"a\":1}")]
    [InlineData("large file", "null")]
    [InlineData("pipe", "")]
    [InlineData("link to /dev/zero", "")]
    [InlineData("link to a file", "{\"a\":1}")]
    [InlineData("link to a pipe", "")]
    [InlineData("folder", "null")]
    [InlineData("nothing", "null")]
    public async Task Whole_file_reads_take_only_files_with_a_size_within_the_bound(string what, string read)
    {
        string path = Path.Combine(root, "config.json");
        switch (what)
        {
            case "file": File.WriteAllText(path, "{\"a\":1}"); break;
            // One byte past the bound of 1000 that the read below is given.
            case "large file": File.WriteAllBytes(path, new byte[1001]); break;
            // .NET has no call that makes a named pipe in the file system, so the mkfifo command
            // does it. Waiting for its exit matters: the read must not start before the pipe
            // exists. Nothing ever writes to the pipe, so a plain open for reading would block.
            case "pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) await mkfifo.WaitForExitAsync();
                break;
            // This device yields zeros without end, so a read that continues until end of file
            // would never finish. The expected result is an empty string.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a file":
                File.WriteAllText(Path.Combine(root, "real.json"), "{\"a\":1}");
                File.CreateSymbolicLink(path, Path.Combine(root, "real.json"));
                break;
            case "link to a pipe":
                // The pipe stands beside the path under a different name, so the read meets it
                // only by following the link.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path + ".fifo")) await mkfifo.WaitForExitAsync();
                File.CreateSymbolicLink(path, path + ".fifo");
                break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        // Shows that mkfifo did its work. A missing path would read as null, and the case would
        // then fail with a misleading message.
        if (what == "pipe") Assert.True(File.Exists(path));
        // Off the test's thread, so a read that blocks on the pipe fails the test instead of hanging the run.
        var reading = Task.Run(() => Files.TryReadAllText(path, 1000));
        // WhenAny gives back whichever task ends first, without throwing. If that is the delay,
        // the assertion below fails the test while the blocked read stays behind on its pool
        // thread.
        var ended = await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(ended == reading, what + ": the read never ended");
        // A null result is turned into the word "null" to match the inline data, which keeps it
        // distinct from the empty string expected for pipes.
        Assert.Equal(read, await reading ?? "null");
    }

    [Fact]
    public void A_whole_file_write_replaces_the_target_and_leaves_no_temporary_file()
    {
        string path = Path.Combine(root, "config.json");
        Files.WriteAllText(path, "{\"email\":\"old\"}");
        // The character 新 takes three bytes in UTF-8, so the byte comparison below would expose
        // another encoding as well as a byte-order mark.
        Files.WriteAllText(path, "{\"email\":\"新\"}");
        Assert.Equal("{\"email\":\"新\"}", Files.TryReadAllText(path));
        Assert.Equal(Encoding.UTF8.GetBytes("{\"email\":\"新\"}"), File.ReadAllBytes(path)); // no byte-order mark
        // The listing must hold the target alone: a temporary file left beside it by either write
        // would add a second name.
        Assert.Equal(["config.json"], Directory.GetFiles(root).Select(Path.GetFileName));
    }

    [Fact]
    public void The_write_goes_through_a_new_file_so_an_open_reader_keeps_the_old_content()
    {
        string path = Path.Combine(root, "cover.dat");
        Files.WriteAllBytes(path, [1, 2, 3]);
        // Sharing for deletion lets the path be replaced while this handle is open; on Windows the
        // second write would otherwise be refused.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Files.WriteAllBytes(path, [9, 9, 9, 9]);
        // Larger than both contents, so an overwrite in place would show up as four bytes read
        // instead of three.
        var old = new byte[8];
        int n = reader.Read(old);
        Assert.Equal([1, 2, 3], old[..n]); // the reader sees the old file whole; a rename, not an overwrite
        Assert.Equal([9, 9, 9, 9], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_failed_write_reports_the_reason_and_leaves_nothing_behind()
    {
        string target = Path.Combine(root, "taken");
        // A folder with a file in it occupies the target path, and a file cannot be moved over it,
        // so the write has to fail at its last step.
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "keep");
        Assert.False(Files.TryWriteAllText(target, "x", out string error));
        Assert.NotEqual("", error);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(target, "inside.txt")));
        // GetFiles lists files and not folders, so "taken" does not count, and an empty result
        // means no temporary file stayed in root.
        Assert.Empty(Directory.GetFiles(root));

        // The second way to fail: the parent folder does not exist, and the write is expected to
        // report that and not create it.
        Assert.False(Files.TryWriteAllText(Path.Combine(root, "missing", "config.json"), "x", out error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Reads_of_missing_files_give_null()
    {
        Assert.Null(Files.TryReadAllBytes(Path.Combine(root, "none.dat")));
        Assert.Null(Files.TryReadAllText(Path.Combine(root, "none.json")));
    }

    [Fact]
    public void Folders_are_created_with_parents_and_deleted_recursively_skipping_missing_ones()
    {
        string part = Path.Combine(root, "Guest", "4", "9");
        Files.CreateFolder(part);
        Files.CreateFolder(part); // again: nothing
        File.WriteAllText(Path.Combine(part, "info.json"), "{}");
        Files.DeleteFolder(Path.Combine(root, "Guest"));
        Assert.False(Directory.Exists(Path.Combine(root, "Guest")));
        Files.DeleteFolder(Path.Combine(root, "Guest")); // missing: skipped
        // There is no assertion because the rule is only that deleting a missing file does not
        // throw.
        Files.DeleteFile(Path.Combine(root, "nothing.dat"));
    }

    [Fact]
    public void Deleting_a_folder_never_follows_a_link_out_of_it()
    {
        string outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "keep");
        string user = Path.Combine(root, "57");
        Directory.CreateDirectory(user);
        // The link sits inside the folder to be deleted. Deletion must remove the link as an
        // entry; descending through it would destroy precious.txt.
        Directory.CreateSymbolicLink(Path.Combine(user, "4"), outside);
        Files.DeleteFolder(user);
        Assert.False(Directory.Exists(user));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "precious.txt")));
    }

    [Fact]
    public void Search_by_name_finds_every_file_of_that_name_below_a_folder()
    {
        string chapter = Path.Combine(root, "Guest", "4");
        foreach (var part in new[] { "9", "10", Path.Combine("11", "deeper") })
        {
            Directory.CreateDirectory(Path.Combine(chapter, part));
            File.WriteAllText(Path.Combine(chapter, part, "info.json"), "{}");
        }
        // Two near misses, one with an added suffix and one differing in case and ending, so a
        // search that matches by prefix would return more than three files.
        File.WriteAllText(Path.Combine(chapter, "9", "info.json.bak"), "");
        File.WriteAllText(Path.Combine(chapter, "9", "INFO.JSON2"), "");
        var found = Files.FindFiles(chapter, "info.json");
        Assert.Equal(3, found.Count);
        Assert.All(found, f => Assert.Equal("info.json", Path.GetFileName(f)));
        // A missing starting folder gives an empty list, not an exception.
        Assert.Empty(Files.FindFiles(Path.Combine(root, "missing"), "info.json"));
    }

    /// <summary>
    /// Two outcomes are pinned. Characters such as ? * | &lt; &gt; and the double quote become one
    /// underscore each, so the adjacent pair &gt;" gives two. Names with separators, colons,
    /// control characters, double dots, a leading space or a trailing dot, and device names in
    /// either case, are refused whole with an empty string, as are null and blank input.
    /// </summary>
    [Theory]
    [InlineData("unit3", "unit3")]
    [InlineData("track1", "track1")]
    [InlineData("第一課", "第一課")]
    [InlineData("a b", "a b")]
    [InlineData("cover?v=2", "cover_v=2")]
    [InlineData("a*b|c<d>\"e", "a_b_c_d__e")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("..", "")]
    [InlineData(".", "")]
    [InlineData("a..b", "")]
    [InlineData("../etc", "")]
    [InlineData("a/b", "")]
    [InlineData("a\\b", "")]
    [InlineData("C:", "")]
    [InlineData("C:evil", "")]
    [InlineData("tab\there", "")]
    [InlineData("nul\0byte", "")]
    [InlineData("   ", "")]
    [InlineData(" lead", "")]
    [InlineData("trail.", "")]
    [InlineData("CON", "")]
    [InlineData("nul", "")]
    [InlineData("COM1", "")]
    public void Safe_stems(string? stem, string expected) => Assert.Equal(expected, SafeName.Stem(stem));

    /// <summary>
    /// A name of 121 characters is refused, not cut to length, so two long names cannot end up as
    /// the same shortened stem.
    /// </summary>
    [Fact]
    public void An_overlong_stem_is_unsafe() => Assert.Equal("", SafeName.Stem(new string('a', 121)));
}
