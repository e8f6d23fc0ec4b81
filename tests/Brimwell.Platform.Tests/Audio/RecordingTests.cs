/*
 * Checks that a take of float samples comes back sample for sample, both as a clip made in memory
 * and as a WAV file saved and loaded again, and that an unwritable path and an empty take are
 * refused with a reason.
 */
using Brimwell.Platform.Audio;
using static Brimwell.Platform.Tests.Audio.AudioTestKit;

namespace Brimwell.Platform.Tests.Audio;

public class RecordingTests
{
    [Fact]
    public void A_take_plays_and_saves_as_exactly_its_samples()
    {
        var x = Voiced(180, 0.4, 16000);
        x[0] = -1; x[1] = 1; x[2] = 1e-7f; // the extremes and a tiny value survive too
        var take = new Recording(x, 16000);
        // The third argument is decimal places: 0.4 seconds at 16000 samples a second is 6400
        // samples.
        Assert.Equal(0.4, take.Length, 3);
        using (var clip = take.ToClip("take", out var error) ?? throw new InvalidOperationException(error))
        {
            Assert.Equal((16000, 1, x.Length), (clip.SampleRate, clip.Channels, (int)clip.SampleFrames));
            // Compared with no tolerance: a pass through 16-bit samples, whose step is about 3e-5,
            // would already lose the 1e-7.
            Assert.Equal(x, clip.DecodeAll());
        }
        using var folder = new ScratchFolder("take-");
        string path = Path.Combine(folder.Path, "take.wav");
        Assert.True(take.TrySave(path, out var saveError), saveError);
        using (var saved = AudioClip.Load(path, AudioType.Unknown, out var loadError) ?? throw new InvalidOperationException(loadError))
            Assert.Equal(x, saved.DecodeAll());
        Assert.False(take.TrySave(Path.Combine(folder.Path, "no-such-folder", "take.wav"), out saveError));
        Assert.NotEmpty(saveError);

        // An empty take is no clip, and says why.
        Assert.Null(new Recording([], 16000).ToClip("empty", out var emptyError));
        Assert.NotNull(emptyError);
    }
}
