/*
 * Checks the demo catalogue's media files and its card art as they will be served. The first test
 * reads each clip from the SeedMedia folder beside the test binaries and works out its length from
 * its bytes, without decoding audio. The second compares the bytes of members-only clips with
 * those of free ones, and the third renders a card and counts pixels. The tests share only the
 * path helper and can run in any order.
 */
using System.Buffers.Binary;

namespace Brimwell.ContentServer.Tests;

public sealed class SeedMediaTests
{
    private static string Media(string name) => Path.Combine(AppContext.BaseDirectory, "SeedMedia", name);

    [Fact]
    public void Clips_are_10_to_40_seconds_in_both_formats_and_small()
    {
        long total = 0;
        foreach (var clip in DemoCatalogue.Clips.Concat(DemoCatalogue.MemberClips))
        {
            var bytes = File.ReadAllBytes(Media(clip));
            total += bytes.Length;
            double seconds;
            if (clip.EndsWith(".wav"))
            {
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
                Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
                // Bytes 28 to 31 of a canonical WAV header hold the bytes per second. The length
                // below takes 44 header bytes off, so extra chunks before or after the samples
                // would be counted as sound.
                var byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28));
                seconds = (bytes.Length - 44) / (double)byteRate;
            }
            else
            {
                // MPEG audio frame sync at the start (lame writes no ID3 tag here); 32 kbit/s constant rate.
                Assert.Equal(0xFF, bytes[0]);
                Assert.Equal(0xE0, bytes[1] & 0xE0);
                // At 32,000 bits a second, the 10 to 40 s range means 40,000 to 160,000 bytes.
                seconds = bytes.Length * 8 / 32000.0;
            }
            Assert.InRange(seconds, 10, 40);
        }
        Assert.Contains(DemoCatalogue.Clips, c => c.EndsWith(".mp3"));
        Assert.Contains(DemoCatalogue.Clips, c => c.EndsWith(".wav"));
        Assert.InRange(total, 1, 4 * 1024 * 1024);
    }

    [Fact]
    public void Members_only_parts_share_no_bytes_with_free_parts()
    {
        var (_, chapters, parts) = DemoCatalogue.Build();
        var members = chapters.Where(c => c.MemberOnly).Select(c => c.Id).ToHashSet();
        var free = parts.Where(p => !members.Contains(p.ChapterId)).Select(p => File.ReadAllBytes(Media(p.Clip))).ToList();
        var locked = parts.Where(p => members.Contains(p.ChapterId)).Select(p => p.Clip).Distinct().ToList();
        // Without a locked clip the loop below would pass having compared nothing.
        Assert.NotEmpty(locked);
        foreach (var clip in locked)
        {
            var bytes = File.ReadAllBytes(Media(clip));
            // Contents are compared, not names, so a copy of a free clip under another name fails
            // too.
            Assert.DoesNotContain(free, f => f.AsSpan().SequenceEqual(bytes));
        }
    }

    [Fact]
    public void Cards_are_drawn_with_the_traditional_chinese_face()
    {
        Assert.Equal("Noto Sans CJK TC", ArtRenderer.FaceFamily);
        using var bitmap = SkiaSharp.SKBitmap.Decode(ArtRenderer.Render("國語\\n習作", "115學年度 一年級", 200, 320, 240));
        Assert.Equal((320, 240), (bitmap.Width, bitmap.Height));
        // Text is drawn in white over a coloured card: some pixels are near white, most are not.
        var white = 0;
        for (var y = 0; y < bitmap.Height; y += 2)
            for (var x = 0; x < bitmap.Width; x += 2)
                if (bitmap.GetPixel(x, y) is { Red: > 240, Green: > 240, Blue: > 240 }) white++;
        // Every second pixel both ways gives 160 × 120 = 19,200 samples; the upper bound is a
        // third of them, 6,400.
        Assert.InRange(white, 50, bitmap.Width * bitmap.Height / 4 / 3);
    }
}
