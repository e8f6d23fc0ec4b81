using System.Buffers.Binary;
using System.Diagnostics;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Tests.Audio;
using Brimwell.Platform.Tests.Imaging;
using SkiaSharp;
using Xunit.Abstractions;

namespace Brimwell.Platform.Tests;

/// <summary>
/// Damaged media through every decode entry point: a fixed, seeded corpus made here from the audio
/// fixtures and from images drawn on the spot (cut at many points, bits flipped, headers and blocks
/// overwritten, absurd sizes, the wrong kind, empty, random). Nothing throws out of the API, nothing
/// runs past its time limit, and nothing the mixer sends leaves full scale.
/// </summary>
public sealed class HostileCorpusTests(ITestOutputHelper output)
{
    private const int Seed = 18_2026;

    /// <summary>Each file's whole round of entry points must end within this (generous: the machine is shared).</summary>
    private static readonly TimeSpan PerFile = TimeSpan.FromSeconds(30);

    internal sealed record Sample(string Name, byte[] Bytes);

    /// <summary>The damaged variants of one good file, each named by what was done to it.</summary>
    internal static IEnumerable<Sample> Damage(string name, byte[] good, Random rng, Func<byte[], IEnumerable<(string, byte[])>> absurd)
    {
        int n = good.Length;
        foreach (var cut in new long[] { 0, 1, 4, 8, 11, 12, 20, 36, 44, 45, 100, 417, 1000, n / 3, n / 2, n - 417, n - 1 }.Where(c => c >= 0 && c < n).Distinct())
            yield return new($"{name} cut at {cut}", good[..(int)cut]);
        foreach (var flips in new[] { 1, 8, 64, 512 })
        {
            var b = (byte[])good.Clone();
            for (int i = 0; i < flips; i++) b[rng.Next(n)] ^= (byte)(1 << rng.Next(8));
            yield return new($"{name} {flips} bits flipped", b);
        }
        foreach (var (what, fill) in new (string, Func<int, byte>)[] { ("zeroed", _ => 0), ("set to FF", _ => 0xFF), ("random", _ => (byte)rng.Next(256)) })
        {
            var h = (byte[])good.Clone();
            for (int i = 0; i < Math.Min(64, n); i++) h[i] = fill(i);
            yield return new($"{name} header {what}", h);
            var b = (byte[])good.Clone();
            int at = rng.Next(n), len = Math.Min(512, n - at);
            for (int i = 0; i < len; i++) b[at + i] = fill(i);
            yield return new($"{name} block of {len} at {at} {what}", b);
        }
        foreach (var (what, bytes) in absurd(good)) yield return new($"{name} {what}", bytes);
        var noise = new byte[n];
        rng.NextBytes(noise);
        yield return new($"random bytes the size of {name}", noise);
    }

    private static byte[] Patch(byte[] good, int offset, ReadOnlySpan<byte> value)
    {
        var b = (byte[])good.Clone();
        if (offset + value.Length <= b.Length) value.CopyTo(b.AsSpan(offset));
        return b;
    }

    private static byte[] U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); return b; }

    private static byte[] U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); return b; }

    private static byte[] U32Be(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); return b; }

    private static readonly uint[] AbsurdSizes = [0, 1, 0x7FFFFFFF, 0xFFFFFFF8, 0xFFFFFFFF];

    /// <summary>A WAV's sizes and format fields set to values no real file has.</summary>
    private static IEnumerable<(string, byte[])> AbsurdWav(byte[] good)
    {
        int data = IndexOf(good, "data"u8), fmt = IndexOf(good, "fmt "u8);
        foreach (var v in AbsurdSizes)
        {
            yield return ($"RIFF size {v:X}", Patch(good, 4, U32(v)));
            if (fmt >= 0) yield return ($"fmt size {v:X}", Patch(good, fmt + 4, U32(v)));
            if (data >= 0) yield return ($"data size {v:X}", Patch(good, data + 4, U32(v)));
        }
        if (fmt >= 0)
        {
            foreach (var ch in new ushort[] { 0, 65, 65535 }) yield return ($"{ch} channels", Patch(good, fmt + 10, U16(ch)));
            foreach (var rate in new uint[] { 0, 1, 0xFFFFFFFF }) yield return ($"rate {rate}", Patch(good, fmt + 12, U32(rate)));
            foreach (var bits in new ushort[] { 0, 13, 65535 }) yield return ($"{bits} bits", Patch(good, fmt + 22, U16(bits)));
        }
    }

    /// <summary>An MPEG stream behind an ID3v2 tag that claims the most a tag can, and with its first frame header garbled.</summary>
    private static IEnumerable<(string, byte[])> AbsurdMpeg(byte[] good)
    {
        byte[] tag = [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F];
        yield return ("behind an ID3 tag of 256 MB", [.. tag, .. good]);
        yield return ("with an ID3 tag of 256 MB and nothing else", tag);
        int sync = Array.FindIndex(good, b => b == 0xFF);
        if (sync >= 0 && sync + 4 <= good.Length)
        {
            yield return ("first header all ones", Patch(good, sync, [0xFF, 0xFF, 0xFF, 0xFF]));
            yield return ("first header with a free bit rate", Patch(good, sync + 2, [(byte)(good[sync + 2] & 0x0F)]));
        }
        // The same frame over and over: a stream of one repeated frame header with no audio in it.
        yield return ("a header repeated with no data", Enumerable.Repeat<byte[]>([0xFF, 0xFB, 0x90, 0x64], 4096).SelectMany(x => x).ToArray());
    }

    /// <summary>A PNG with its width and height (checksums made right, so the decoder believes them) set to absurd sizes.</summary>
    private static IEnumerable<(string, byte[])> AbsurdPng(byte[] good)
    {
        foreach (var (w, h) in new (uint, uint)[] { (0, 1), (1, 0), (0x7FFFFFFF, 1), (65535, 65535), (8193, 2), (1, 0x7FFFFFFF), (8192, 8192) })
        {
            var b = Patch(Patch(good, 16, U32Be(w)), 20, U32Be(h));
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), LargeImageTests.Crc32(b[12..29]));
            yield return ($"IHDR {w}x{h}", b);
        }
    }

    /// <summary>A JPEG whose frame header claims absurd sizes.</summary>
    private static IEnumerable<(string, byte[])> AbsurdJpeg(byte[] good)
    {
        int sof = -1;
        for (int i = 2; i + 1 < good.Length; i++)
            if (good[i] == 0xFF && good[i + 1] is 0xC0 or 0xC1 or 0xC2) { sof = i; break; }
        if (sof < 0) yield break;
        foreach (var (w, h) in new (ushort, ushort)[] { (0, 10), (10, 0), (65535, 65535), (65535, 1) })
        {
            var b = (byte[])good.Clone();
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(sof + 5), h);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(sof + 7), w);
            yield return ($"frame {w}x{h}", b);
        }
    }

    private static int IndexOf(byte[] b, ReadOnlySpan<byte> what) => b.AsSpan().IndexOf(what);

    private static byte[] Picture(SKEncodedImageFormat format, int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [new SKColor(200, 30, 30, 255), new SKColor(20, 40, 220, 120)], SKShaderTileMode.Clamp) };
            canvas.DrawRect(0, 0, w, h, paint);
        }
        using var data = SKImage.FromBitmap(bitmap).Encode(format, 85);
        return data.ToArray();
    }

    /// <summary>The seeded corpus: every audio fixture and four pictures, each damaged every way above.</summary>
    internal static List<(Sample Sample, bool IsAudio)> Corpus()
    {
        var rng = new Random(Seed);
        var list = new List<(Sample, bool)>();
        var folder = Path.GetDirectoryName(AudioTestKit.Fixture("speech-16.wav"))!;
        foreach (var path in Directory.GetFiles(folder).Where(p => p.EndsWith(".mp3") || p.EndsWith(".mp2") || p.EndsWith(".wav")).Order(StringComparer.Ordinal))
        {
            var good = File.ReadAllBytes(path);
            var name = Path.GetFileName(path);
            var absurd = name.EndsWith(".wav") ? (Func<byte[], IEnumerable<(string, byte[])>>)AbsurdWav : AbsurdMpeg;
            list.AddRange(Damage(name, good, rng, absurd).Select(s => (s, true)));
        }
        var pictures = new (string Name, byte[] Bytes, Func<byte[], IEnumerable<(string, byte[])>> Absurd)[]
        {
            ("small.png", Picture(SKEncodedImageFormat.Png, 96, 64), AbsurdPng),
            ("large.png", Picture(SKEncodedImageFormat.Png, 2600, 1700), AbsurdPng), // past the pixel cap: decoded in bands
            ("small.jpg", Picture(SKEncodedImageFormat.Jpeg, 96, 64), AbsurdJpeg),
            ("large.jpg", Picture(SKEncodedImageFormat.Jpeg, 2600, 1700), AbsurdJpeg), // decoded at a reduced scale
        };
        foreach (var (name, bytes, absurd) in pictures)
            list.AddRange(Damage(name, bytes, rng, absurd).Select(s => (s, false)));
        list.Add((new Sample("zero-length", []), true));
        list.Add((new Sample("zero-length", []), false));
        return list;
    }

    [Fact]
    public void Every_damaged_file_through_every_entry_point_ends_in_time_without_throwing_and_stays_within_full_scale()
    {
        var corpus = Corpus();
        using var scratch = new ScratchFolder("bw-corpus");
        var sw = Stopwatch.StartNew();
        var failures = new List<string>();
        int audio = 0, images = 0, clips = 0, textures = 0;
        long rendered = 0;
        foreach (var (sample, isAudio) in corpus)
        {
            // Every file goes through both kinds of decoder: the wrong kind is part of the corpus.
            var failure = Within(PerFile, () => (Audio(sample, scratch.Path), Images(sample)), out var got);
            if (failure is not null) { failures.Add(sample.Name + ": " + failure); continue; }
            clips += got.Item1.Clips;
            rendered += got.Item1.Frames;
            textures += got.Item2;
            if (isAudio) audio++; else images++;
        }
        output.WriteLine($"{corpus.Count} files ({audio} audio, {images} images, seed {Seed}): {clips} clips loaded, {rendered} frames mixed, {textures} textures made, in {sw.Elapsed.TotalSeconds:0.0} s");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.True(clips > 100 && textures > 20, $"the corpus should still hold files that decode: {clips} clips, {textures} textures");
    }

    /// <summary>Runs <paramref name="work"/> on its own thread: null when it ended in time, else what went wrong.</summary>
    internal static string? Within<T>(TimeSpan limit, Func<T> work, out T result)
    {
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        result = default!;
        try
        {
            if (!task.Wait(limit)) return $"still running after {limit.TotalSeconds} s";
            result = task.Result;
            return null;
        }
        catch (AggregateException e)
        {
            return e.InnerException!.GetType().Name + ": " + e.InnerException.Message;
        }
    }

    /// <summary>The audio entry points: type sniffing, loads from memory as each type and from a file, the download check, full and seeking decodes, and the player through the mixer.</summary>
    private static (int Clips, long Frames) Audio(Sample s, string folder)
    {
        int clips = 0;
        long frames = 0;
        _ = AudioClip.Detect(s.Bytes.AsSpan(0, Math.Min(s.Bytes.Length, 4096)));
        var path = Path.Combine(folder, "clip.dat");
        File.WriteAllBytes(path, s.Bytes);
        var loads = new List<AudioClip?>();
        foreach (var type in new[] { AudioType.Unknown, AudioType.Mpeg, AudioType.Wav })
        {
            var clip = AudioClip.Load(s.Bytes, type, s.Name, out var error);
            if (clip is null) Assert.False(string.IsNullOrEmpty(error), s.Name + ": refused without a reason");
            loads.Add(clip);
        }
        loads.Add(AudioClip.Load(path, AudioType.Unknown, out _));
        var async = AudioClip.LoadAsync(s.Bytes, AudioType.Unknown, s.Name, refuseDamaged: true);
        SpinWait.SpinUntil(() => async.IsDone, PerFile);
        Assert.True(async.IsDone, s.Name + ": the download check did not end");
        Assert.True(async.Clip is not null || !string.IsNullOrEmpty(async.Error));
        loads.Add(async.Clip);
        var rng = new Random(s.Bytes.Length);
        bool deep = true;
        foreach (var clip in loads)
        {
            if (clip is null) continue;
            clips++;
            using (clip)
            {
                Assert.True(clip.SampleFrames > 0 && clip.SampleRate > 0 && clip.Channels is 1 or 2, s.Name);
                // The other loads of the same bytes give the same clip: the decodes are done for the first one.
                if (!deep) continue;
                deep = false;
                var all = clip.DecodeAll();
                Assert.True(all.Length <= clip.SampleFrames * clip.Channels, s.Name + ": more samples than the clip holds");
                var check = clip.Verify();
                Assert.True(check.BadBlocks <= check.Blocks);
                _ = clip.CheckDamage();
                using (var d = clip.CreateDecoder())
                {
                    var buf = new float[4096 * d.Channels];
                    for (int i = 0; i < 3; i++)
                    {
                        d.Seek(rng.NextInt64(-10, clip.SampleFrames + 10));
                        Assert.True(d.Read(buf) <= 4096);
                    }
                }
                frames += Mix(clip, rng, s.Name);
            }
        }
        return (clips, frames);
    }

    /// <summary>Plays a short stretch from a random place at a random speed; every sample the mixer gives is finite and within full scale.</summary>
    private static long Mix(AudioClip clip, Random rng, string name)
    {
        var mixer = new AudioMixer { SampleRate = 48000 };
        using var player = new AudioPlayer(mixer) { Clip = clip };
        player.Pitch = new[] { 0.5f, 1f, 1.5f }[rng.Next(3)];
        player.OutputGroup.SetFloat(AudioMixerGroup.PitchBend, 1 / player.Pitch);
        player.Time = rng.NextDouble() * clip.Length * 0.9;
        player.Play();
        var heard = AudioTestKit.RenderUntilEnd(mixer, player, capSeconds: 0.25);
        foreach (var v in heard)
            if (!(Math.Abs(v) <= 1f)) throw new InvalidOperationException($"{name}: the mixer sent {v}");
        return heard.Count;
    }

    /// <summary>The image entry points: decodes in the default box and in a small one, and on a worker thread.</summary>
    private static int Images(Sample s)
    {
        int made = 0;
        foreach (var (w, h) in new[] { (ImageDecoder.DefaultBox, ImageDecoder.DefaultBox), (120, 80) })
        {
            var result = ImageDecoder.Decode(s.Bytes, s.Name, w, h);
            if (result.Texture is not { } t)
            {
                Assert.StartsWith("image decode failed", result.Error);
                continue;
            }
            using (t)
            {
                Assert.True(t.Width <= w && t.Height <= h && (long)t.Width * t.Height <= ImageDecoder.MaxPixels, $"{s.Name}: {t.Width}x{t.Height} outside {w}x{h}");
                made++;
            }
        }
        var op = ImageDecoder.DecodeAsync(s.Bytes, s.Name, 300, 300);
        SpinWait.SpinUntil(() => op.IsDone, PerFile);
        Assert.True(op.IsDone, s.Name + ": the worker decode did not end");
        op.Texture?.Dispose();
        return made;
    }
}
