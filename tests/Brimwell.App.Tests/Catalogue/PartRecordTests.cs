/*
 * Checks part and chapter records without a server: the tests build records in memory, write info
 * and audio files by hand where the code looks for them, and feed reply texts straight into the
 * lists. The path and length tests depend on the class-wide DataFolders instance, which the
 * constructor resets and points at a scratch folder, and Dispose resets again. The merge tests
 * call AddContent several times on one list, so each step builds on the state the earlier replies
 * left.
 */
using Brimwell.App.Account;
using Brimwell.App.Catalogue;
using Brimwell.App.Storage;

namespace Brimwell.App.Tests.Catalogue;

/// <summary>Where a part's files lie, its audio file name and its length, and the merging of part replies.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class PartRecordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own and
    /// finds no files from another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "brimwell-parts-" + Guid.NewGuid().ToString("N"));
    private readonly DataFolders folders;

    public PartRecordTests()
    {
        // The reset has to come before the new DataFolders, so that an instance left by an earlier
        // test is not the one in use.
        DataFolders.ResetInstance();
        folders = new DataFolders(root);
    }

    public void Dispose()
    {
        DataFolders.ResetInstance();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// The default ids 4 and 9 are the folder names the expected paths below are built from, as in
    /// Guest/4/9.
    /// </summary>
    private static Part Part(string audio, int c = 4, int p = 9) => new() { ChapterId = c, PartId = p, Audio = audio };

    /// <summary>
    /// The stem is the last URL segment up to its first dot, so unit3.cover.mp3?v=2 gives unit3.
    /// Percent signs are not decoded: x%2F..%2Fy is cut at its first dot and stays x%2F. A URL
    /// ending in a slash or in two dots gives an empty stem.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a/b/track1.mp3", "track1")]
    [InlineData("https://cdn.example.com/a/unit3.cover.mp3?v=2", "unit3")]
    [InlineData("https://cdn.example.com/a/", "")]
    [InlineData("https://cdn.example.com/a/..", "")]
    [InlineData("https://cdn.example.com/a/x%2F..%2Fy", "x%2F")]
    public void The_audio_file_name_is_the_safe_stem_of_the_url(string url, string stem)
    {
        var part = Part(url);

        Assert.Equal(stem, part.GetFileName());
        // A stem that was found is kept when the URL changes later, while an empty one is worked
        // out again and becomes "changed".
        part.Audio = "https://other/changed.mp3";
        Assert.Equal(stem.Length == 0 ? "changed" : stem, part.GetFileName());
    }

    [Fact]
    public void The_audio_path_follows_the_user_folder()
    {
        var part = Part("https://cdn.example.com/m/track1.mp3");
        Assert.Equal(folders.GetRootPath() + "Guest/4/9/track1.dat", part.GetAudioPath());

        // The path is worked out at each call, so the same part moves from Guest to 57 once a user
        // is logged in.
        folders.UpdateLoginData(new LoginSession.LoginData { UserId = 57, Safe = "k" });
        Assert.Equal(folders.GetRootPath() + "57/4/9/track1.dat", part.GetAudioPath());
    }

    [Fact]
    public void The_length_comes_from_info_json_and_is_kept_once_known()
    {
        var part = Part("https://cdn.example.com/m/track1.mp3");
        // With neither an information file nor audio on disk, the length is -1, meaning not known.
        Assert.Equal(-1, part.GetAudioLength());

        var info = folders.GetAudioLengthPath("4", "9");
        Directory.CreateDirectory(Path.GetDirectoryName(info)!);
        File.WriteAllText(info, "{\"name\":\"track1\",\"length\":83.6}\n");
        // The fraction is cut off, not rounded: 83.6 gives 83.
        Assert.Equal(83, part.GetAudioLength());

        File.WriteAllText(info, "{\"name\":\"track1\",\"length\":12}\n");
        // The known length stays with the record, so the rewritten file with 12 is not read into
        // it. A clone starts at -1 again.
        Assert.Equal(83, part.GetAudioLength());
        Assert.Equal(-1, part.Clone().AudioLength);
    }

    /// <summary>
    /// An unreadable information file gives 0, unlike a missing one, which gives -1.
    /// </summary>
    [Fact]
    public void An_info_file_that_is_not_json_gives_length_zero_and_the_name_again_from_the_url()
    {
        var part = Part("https://cdn.example.com/m/track2.mp3");
        var info = folders.GetAudioLengthPath("4", "9");
        Directory.CreateDirectory(Path.GetDirectoryName(info)!);
        File.WriteAllText(info, "not json");

        Assert.Equal(0, part.GetAudioLength());
        Assert.Equal("track2", part.GetFileName());

        // A name in the file that is not one safe segment never reaches a path.
        var other = Part("https://cdn.example.com/m/track3.mp3", p: 10);
        var otherInfo = folders.GetAudioLengthPath("4", "10");
        Directory.CreateDirectory(Path.GetDirectoryName(otherInfo)!);
        // The two fields are judged separately: the length 5 is accepted while the name is dropped
        // for the stem of the URL.
        File.WriteAllText(otherInfo, "{\"name\":\"../../x\",\"length\":5}");
        Assert.Equal(5, other.GetAudioLength());
        Assert.Equal("track3", other.GetFileName());
    }

    [Fact]
    public void A_part_whose_audio_is_there_without_its_information_file_is_healed_at_the_next_look()
    {
        // A crash between the two writes of a download: the audio is saved, info.json never was.
        var healed = Part("https://cdn.example.com/m/track4.mp3", p: 11);
        Directory.CreateDirectory(Path.GetDirectoryName(healed.GetAudioPath())!);
        File.WriteAllBytes(healed.GetAudioPath(), Brimwell.Tests.ToneWav.Make(7.5));
        // Another whose audio is not audio at all.
        var junk = Part("https://cdn.example.com/m/track5.mp3", p: 12);
        Directory.CreateDirectory(Path.GetDirectoryName(junk.GetAudioPath())!);
        File.WriteAllBytes(junk.GetAudioPath(), new byte[5000]);
        var parts = new PartList();
        parts.Data.AddRange([healed, junk]);
        var chapter = new ManifestEntry(parts);

        // The length comes from the audio itself, as no information file exists yet. The caller
        // gets 7 whole seconds, while the file written beside the audio keeps 7.5.
        Assert.Equal(7, healed.GetAudioLength());
        var info = File.ReadAllText(folders.GetAudioLengthPath("4", "11"));
        Assert.Equal("{\"name\":\"track4\",\"length\":7.5}\n", info);
        Assert.True(PartFiles.Whole(healed));

        // One part that is not whole is enough to make the chapter count as not downloaded, even
        // though the other part has been healed.
        Assert.False(chapter.IsDownload());
        Assert.Equal(-1, junk.GetAudioLength());
        Assert.False(File.Exists(junk.GetAudioPath()), "audio that does not load is not kept as a download");
        Assert.False(File.Exists(folders.GetAudioLengthPath("4", "12")));
    }

    [Fact]
    public void Merging_keeps_the_first_of_a_repeated_part_and_restarts_for_another_chapter()
    {
        var data = new PartList();
        // Part 1 comes twice in this reply and the first, titled A, wins. The parts carry no
        // chapter id of their own here, so they take 7 from chapter_data.
        data.AddContent("""{"status":true,"page":1,"total_page":2,"next_page":2,"chapter_data":{"c_id":7},"data":[{"p_id":1,"title":"A"},{"p_id":1,"title":"B"},{"p_id":2,"thumb":["x","y"]}]}""");

        Assert.Equal([1, 2], data.Data.Select(p => p.PartId));
        Assert.Equal("A", data.Data[0].Title);
        Assert.All(data.Data, p => Assert.Equal(7, p.ChapterId));
        Assert.Equal(["x", "y"], data.Data[1].GetThumb());
        Assert.False(data.IsLastPage());

        // The same page again changes nothing; the next page appends.
        data.AddContent("""{"status":true,"page":1,"total_page":2,"chapter_data":{"c_id":7},"data":[{"p_id":3}]}""");
        // Page 1 is already held, so the whole reply is passed over, even though part 3 is new to
        // the list.
        Assert.Equal(2, data.Data.Count);
        // Page 2 overlaps with what is held: part 2 is skipped and part 3 is appended, giving 1,
        // 2, 3.
        data.AddContent("""{"status":true,"page":2,"total_page":2,"chapter_data":{"c_id":7},"data":[{"p_id":2},{"p_id":3}]}""");
        Assert.Equal([1, 2, 3], data.Data.Select(p => p.PartId));
        Assert.True(data.IsLastPage());

        // The copy is taken before chapter 8 replaces the content, which shows that the clone
        // shares neither its list nor its chapter with the source.
        var copy = data.Clone();
        data.AddContent("""{"status":true,"page":1,"chapter_data":{"c_id":8},"data":[{"p_id":9}]}""");
        Assert.Equal([9], data.Data.Select(p => p.PartId));
        Assert.Equal([1, 2, 3], copy.Data.Select(p => p.PartId));
        Assert.NotSame(copy.Chapter, data.Chapter);
    }

    [Fact]
    public void Chapter_replies_merge_by_subject_and_page_and_titles_break_lines()
    {
        var data = new ChapterList();
        // The JSON holds a backslash followed by the letter n, not a line break; GetTitle turns
        // the pair into one. The flag is sent as the text "true" and still reads as true.
        data.AddContent("""{"status":true,"page":1,"total_page":1,"subject_data":{"s_id":3},"data":[{"c_id":5,"title":"第一課\\n春天","member_enabled":"true"},{"c_id":5}]}""");

        var chapter = Assert.Single(data.Data);
        Assert.Equal("第一課\n春天", chapter.GetTitle());
        Assert.True(chapter.GetMemberEnabled());
        Assert.Equal(3, data.GetSubjectData().GetSId());

        // A reply without subject and page reads as a fresh record: nothing is merged into an empty list.
        var fresh = new ChapterList();
        fresh.AddContent("""{"status":false}""");
        Assert.Empty(fresh.Data);
        Assert.Equal(0, fresh.Page);
    }
}
