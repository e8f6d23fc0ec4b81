/*
 * Covers the name and age rules that decide which files the clean-up deletes. Files.TempNameFor
 * makes a temporary name, Files.IsTempName recognises it, and Files.RemoveStaleTempFiles deletes
 * old matches directly inside one folder and returns their names. The writer and the clean-up have
 * to agree on the shape, or leftovers would stay for good.
 */
using Brimwell.Platform.IO;

namespace Brimwell.Platform.Tests.IO;

/// <summary>Removing the temporary files that interrupted whole-file writes left behind.</summary>
public sealed class StaleTempFileTests
{
    /// <summary>
    /// Two hours back is far past the one-minute limit the tests pass, so files made with this
    /// default count as stale.
    /// </summary>
    private static readonly DateTime LongAgo = DateTime.UtcNow.AddHours(-2);

    private static string Make(string folder, string name, DateTime? written = null)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "x");
        // The time is set after the write, because writing would move it back to now.
        File.SetLastWriteTimeUtc(path, written ?? LongAgo);
        return path;
    }

    [Fact]
    public void The_writer_names_its_temporary_files_in_the_shape_the_clean_up_looks_for()
    {
        // Several names are tried because one whose hex part happens to hold digits only would
        // match even if the writer used capitals.
        for (var i = 0; i < 20; i++) Assert.True(Files.IsTempName(Files.TempNameFor("config.json")));
    }

    /// <summary>
    /// A match needs a leading dot, a file name of at least one character, another dot, exactly
    /// twelve lowercase hex digits and a final ".tmp". So ".0123456789ab.tmp" fails for want of a
    /// name between the dots, and "...ab.tmp.bak" because more text follows.
    /// </summary>
    [Theory]
    [InlineData(".config.json.0123456789ab.tmp", true)]
    [InlineData(".a.0123456789ab.tmp", true)]
    [InlineData("..0123456789ab.tmp", false)]            // no file name
    [InlineData("config.json.0123456789ab.tmp", false)]   // no leading dot
    [InlineData(".config.json.0123456789AB.tmp", false)]  // the writer uses lowercase hex
    [InlineData(".config.json.0123456789a.tmp", false)]   // 11 digits
    [InlineData(".config.json.0123456789abc.tmp", false)] // 13 digits
    [InlineData(".config.json-0123456789ab.tmp", false)]
    [InlineData(".config.json.0123456789ag.tmp", false)]
    [InlineData(".0123456789ab.tmp", false)]
    [InlineData(".notes.tmp", false)]
    [InlineData(".config.json.0123456789ab.tmp.bak", false)]
    public void Only_the_writers_own_temporary_names_match(string name, bool matches) =>
        Assert.Equal(matches, Files.IsTempName(name));

    [Fact]
    public void Old_temporary_files_go_while_young_ones_and_every_other_file_stay()
    {
        using var scratch = new ScratchFolder("bw-stale");
        var root = scratch.Path;
        Make(root, ".config.json.0123456789ab.tmp");
        Make(root, ".credential.dat.ba9876543210.tmp");
        // The name matches, so only its age of five seconds, under the one-minute limit, keeps
        // this file.
        var young = Make(root, ".config.json.aaaaaaaaaaaa.tmp", DateTime.UtcNow.AddSeconds(-5));
        var others = new[]
        {
            Make(root, "config.json"),
            Make(root, ".settings.json.swp"),
            Make(root, "report.tmp"),
            Make(root, ".config.json.0123456789AB.tmp"),
        };
        // A folder with the temporary shape, and a temporary file below the folder: neither is visited.
        Directory.CreateDirectory(Path.Combine(root, ".cover.dat.0123456789ab.tmp"));
        Directory.CreateDirectory(Path.Combine(root, "Guest"));
        var nested = Make(Path.Combine(root, "Guest"), ".info.json.0123456789ab.tmp");

        var removed = Files.RemoveStaleTempFiles(root, TimeSpan.FromMinutes(1));

        // The result holds bare file names, not paths, and the comparison also fixes their order.
        Assert.Equal([".config.json.0123456789ab.tmp", ".credential.dat.ba9876543210.tmp"], removed);
        Assert.True(File.Exists(young));
        Assert.True(File.Exists(nested));
        Assert.All(others, p => Assert.True(File.Exists(p), p));
        Assert.True(Directory.Exists(Path.Combine(root, ".cover.dat.0123456789ab.tmp")));
        // A second run finds nothing: the stale files are gone and the young one is still under a
        // minute old.
        Assert.Empty(Files.RemoveStaleTempFiles(root, TimeSpan.FromMinutes(1)));
    }

    [UnixFact]
    public void A_link_with_the_temporary_name_is_left_and_its_target_untouched()
    {
        using var scratch = new ScratchFolder("bw-stale-link");
        using var elsewhere = new ScratchFolder("bw-stale-target");
        var target = Make(elsewhere.Path, "precious.txt");
        var link = Path.Combine(scratch.Path, ".config.json.0123456789ab.tmp");
        File.CreateSymbolicLink(link, target);

        Assert.Empty(Files.RemoveStaleTempFiles(scratch.Path, TimeSpan.FromMinutes(1)));
        Assert.True(File.Exists(target));
        // LinkTarget is non-null only for a link, so this shows that the entry survived and was
        // not swapped for an ordinary file.
        Assert.NotNull(new FileInfo(link).LinkTarget);
    }

    /// <summary>
    /// The age limit is zero, so the empty result cannot come from files being too young; a missing
    /// folder is simply nothing to clean, not an error.
    /// </summary>
    [Fact]
    public void A_missing_folder_removes_nothing() =>
        Assert.Empty(Files.RemoveStaleTempFiles(Path.Combine(Path.GetTempPath(), "bw-missing-" + Guid.NewGuid().ToString("N")), TimeSpan.Zero));
}
