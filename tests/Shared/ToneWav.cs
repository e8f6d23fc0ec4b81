namespace Brimwell.Tests;

/// <summary>Sound made on the spot, shared by the test projects through a linked source file.</summary>
internal static class ToneWav
{
    /// <summary>A mono 16-bit WAV of a 220 Hz tone, this many seconds long.</summary>
    public static byte[] Make(double seconds, int rate = 22050)
    {
        var x = new short[(int)Math.Round(seconds * rate)];
        for (var i = 0; i < x.Length; i++) x[i] = (short)(8000 * Math.Sin(2 * Math.PI * 220 * i / rate));
        return Mono16(x, rate);
    }

    /// <summary>A mono 16-bit WAV of these samples (-1 to 1, clipped).</summary>
    public static byte[] Mono16(float[] samples, int rate)
    {
        var x = new short[samples.Length];
        for (var i = 0; i < x.Length; i++) x[i] = (short)Math.Clamp(samples[i] * 32767, -32768, 32767);
        return Mono16(x, rate);
    }

    /// <summary>A mono 16-bit WAV of these samples.</summary>
    public static byte[] Mono16(short[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
