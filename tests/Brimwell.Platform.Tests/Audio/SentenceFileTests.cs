/*
 * Checks the small JSON file that keeps found sentence spans beside their audio, so that the
 * search need not run twice. The text is tied to the finder's version and to the audio's byte
 * count and length, and a mismatch in any of them reads as null. The tests go from writing and
 * reading, through rejected and exact text, to the whole search, which reads the kept file if it
 * fits and otherwise finds the sentences and writes it again.
 */
using Brimwell.Platform.Audio;

namespace Brimwell.Platform.Tests.Audio;

public class SentenceFileTests
{
    /// <summary>
    /// Start and end in seconds, in order and within the 12.5 the tests give as length. None has
    /// more than three decimals, so writing to the millisecond loses nothing and the lists can be
    /// compared exactly.
    /// </summary>
    private static readonly List<(double, double)> Sentences = [(0.412, 3.2), (3.9, 7.125), (7.8, 12.0)];

    [Fact]
    public void Sentences_kept_beside_the_audio_read_back_for_that_audio_only()
    {
        using var folder = new ScratchFolder("sentence-file-");
        string path = Path.Combine(folder.Path, SentenceFile.FileName);
        Assert.Null(SentenceFile.TryRead(path, 1000, 12.5));
        Assert.True(SentenceFile.TryWrite(path, Sentences, 1000, 12.5, out var error), error);
        Assert.Equal(Sentences, SentenceFile.TryRead(path, 1000, 12.5));
        Assert.Equal(Sentences, SentenceFile.TryRead(path, 1000, 12.52)); // a decoder's last frame
        Assert.Null(SentenceFile.TryRead(path, 1001, 12.5));              // another file
        // The length has some slack: 0.02 seconds off was accepted above, 1.5 is not.
        Assert.Null(SentenceFile.TryRead(path, 1000, 14));
        // None found is a result too, kept as such.
        Assert.True(SentenceFile.TryWrite(path, [], 1000, 12.5, out _));
        // An empty list, not null: null would mean that the search has to run again.
        Assert.Equal([], SentenceFile.TryRead(path, 1000, 12.5));
        // Only the one file is there: nothing half-written left beside it.
        Assert.Equal([SentenceFile.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"finder\":1,\"audioBytes\":1000,\"length\":12.5,\"sentences\":[[0.5,3.2],[3.9")]   // cut off
    [InlineData("{\"finder\":999,\"audioBytes\":1000,\"length\":12.5,\"sentences\":[[0.5,3.2]]}")]   // another finder
    [InlineData("{\"finder\":1,\"audioBytes\":1000,\"length\":12.5}")]                                // no list
    [InlineData("{\"finder\":1,\"audioBytes\":1000,\"length\":12.5,\"sentences\":[[3.9,7.1],[0.5,3.2]]}")] // out of order
    [InlineData("{\"finder\":1,\"audioBytes\":1000,\"length\":12.5,\"sentences\":[[2,1]]}")]          // ends before it starts
    [InlineData("{\"finder\":1,\"audioBytes\":1000,\"length\":12.5,\"sentences\":[[0.5,30]]}")]       // past the end
    [InlineData("{\"finder\":1,\"audioBytes\":1000,\"length\":12.5,\"sentences\":[[\"0.5\",3]]}")]    // not numbers
    [InlineData("{\"finder\":1,\"audioBytes\":1000,\"length\":12.5,\"sentences\":[[0.5,3,4]]}")]
    [InlineData("[1,2]")]
    public void A_damaged_or_foreign_file_reads_as_nothing(string text)
    {
        // Puts the current version into the rows that say 1, so each is rejected for its own
        // defect and not for its version. The row with 999 does not match the pattern and keeps
        // its foreign version.
        var fixedText = text.Replace("\"finder\":1", $"\"finder\":{SentenceFinder.Version}");
        Assert.Null(SentenceFile.Parse(fixedText, 1000, 12.5));
    }

    [Fact]
    public void The_text_is_the_finder_version_the_audio_and_spans_to_the_millisecond()
    {
        // Doubled braces are literal ones in an interpolated string. Trailing zeros are written
        // out, so 12.5 becomes 12.500, and the text ends in a newline.
        Assert.Equal(
            $"{{\"finder\":{SentenceFinder.Version},\"audioBytes\":1000,\"length\":12.500,\"sentences\":[[0.412,3.200],[3.900,7.125],[7.800,12.000]]}}\n",
            SentenceFile.Format(Sentences, 1000, 12.5));
    }

    [Fact]
    public void Sentences_are_found_once_then_read_from_beside_the_audio_until_it_changes()
    {
        using var folder = new ScratchFolder("sentence-search-");
        string audio = Path.Combine(folder.Path, "part.wav"), kept = Path.Combine(folder.Path, SentenceFile.FileName);
        static byte[] Speech(int sentences)
        {
            // Starts with 8000 silent samples, about 0.36 seconds; each sentence then adds 1.2
            // seconds of voice and a 0.7 second pause that sets it apart from the next.
            var x = new List<float>(new float[8000]);
            for (int i = 0; i < sentences; i++)
            {
                x.AddRange(AudioTestKit.Voiced(140, 1.2, 22050));
                x.AddRange(new float[(int)(0.7 * 22050)]);
            }
            return AudioTestKit.Wav([.. x], 22050);
        }
        static SentenceSearch Run(string a, string k)
        {
            var s = SentenceFile.ReadOrFindAsync(a, k);
            // The search finishes on its own time, so this polls, and fails after 30 seconds
            // instead of hanging.
            Assert.True(SpinWait.SpinUntil(() => s.IsDone, TimeSpan.FromSeconds(30)));
            return s;
        }

        File.WriteAllBytes(audio, Speech(3));
        var first = Run(audio, kept);
        Assert.Null(first.Error);
        Assert.False(first.WasKept);
        Assert.Equal(3, first.Sentences!.Count);
        Assert.True(File.Exists(kept));

        var second = Run(audio, kept);
        Assert.True(second.WasKept);
        Assert.Equal(first.Sentences, second.Sentences);

        // Other audio in the same place: found again, and kept for it.
        File.WriteAllBytes(audio, Speech(4));
        // A fourth sentence makes the audio about 1.9 seconds longer, so neither byte count nor
        // length fits what was kept.
        var third = Run(audio, kept);
        Assert.False(third.WasKept);
        Assert.Equal(4, third.Sentences!.Count);
        Assert.True(Run(audio, kept).WasKept);

        // No audio: no sentences, and the reason.
        var none = Run(Path.Combine(folder.Path, "gone.mp3"), kept);
        // The kept file still holds four sentences here, but without its audio it is not used.
        Assert.Null(none.Sentences);
        Assert.NotNull(none.Error);
    }
}
