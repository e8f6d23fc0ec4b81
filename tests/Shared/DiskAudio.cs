using System.Buffers.Binary;
using SDL;

namespace Brimwell.Tests;

/// <summary>What SDL's disk driver records from: a raw file in the recording device's own format.</summary>
internal static class DiskAudio
{
    public const double Lead = 0.3, Seconds = 0.5;

    /// <summary>A sweep from 200 Hz to 2 kHz at half scale, to 16-bit steps (so any raw format the device has holds it exactly).</summary>
    public static float[] Sweep(int rate)
    {
        var x = new float[(int)(Seconds * rate)];
        double k = 1800 / Seconds;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / rate;
            x[i] = (float)(Math.Round(16384 * Math.Sin(2 * Math.PI * (200 * t + 0.5 * k * t * t))) / 32768);
        }
        return x;
    }

    /// <summary>Samples as a raw file in the device's format: <see cref="Lead"/> seconds of silence, then the samples, on every channel.</summary>
    public static byte[] Raw(float[] x, SDL_AudioSpec device)
    {
        int lead = (int)(Lead * device.freq), ch = device.channels;
        bool f32 = device.format == SDL_AudioFormat.SDL_AUDIO_F32LE, s16 = device.format == SDL_AudioFormat.SDL_AUDIO_S16LE;
        if (!f32 && !s16) throw new InvalidOperationException($"the disk device records {device.format}, which this writer does not write");
        int size = f32 ? 4 : 2;
        var raw = new byte[(lead + x.Length) * ch * size];
        for (int i = 0; i < x.Length; i++)
            for (int c = 0; c < ch; c++)
            {
                var at = raw.AsSpan(((lead + i) * ch + c) * size);
                if (f32) BinaryPrimitives.WriteSingleLittleEndian(at, x[i]);
                else BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Round(x[i] * 32768));
            }
        return raw;
    }

    /// <summary>Where <paramref name="fed"/> lies whole in <paramref name="take"/>, lined up by the first sound; -1 when it is not there exactly.</summary>
    public static int Find(ReadOnlySpan<float> take, float[] fed)
    {
        int first = take.IndexOfAnyExcept(0f) - fed.AsSpan().IndexOfAnyExcept(0f);
        if (first < 0 || first + fed.Length > take.Length) return -1;
        return take.Slice(first, fed.Length).SequenceEqual(fed) ? first : -1;
    }
}
