using System.Buffers.Binary;
using Brimwell.Platform.IO;

namespace Brimwell.Platform.Audio;

/// <summary>
/// A microphone: takes of mono samples at its own rate, and the level of what it hears while it records.
/// The device is held only during a take. Members are for one thread (the main one); the samples
/// arrive on the device's.
/// </summary>
public interface IAudioInput : IDisposable
{
    /// <summary>Samples a second of every take.</summary>
    int SampleRate { get; }

    bool IsRecording { get; }

    /// <summary>The loudest sample of the last moment heard (0 to 1), for a level meter; 0 when not recording.</summary>
    float Level { get; }

    /// <summary>Seconds in the take so far.</summary>
    double RecordedSeconds { get; }

    /// <summary>Starts a take; false with the reason when the device cannot be opened (refused, gone).</summary>
    bool Start(out string? error);

    /// <summary>Ends the take and returns it (empty when none was running).</summary>
    Recording Stop();
}

/// <summary>A take from a microphone: mono samples at a rate, to play back as a clip or to save as a WAV file.</summary>
public sealed class Recording(float[] samples, int sampleRate)
{
    public ReadOnlyMemory<float> Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    /// <summary>Seconds.</summary>
    public double Length => (double)Samples.Length / SampleRate;

    /// <summary>A 32-bit float mono WAV of the take: exactly its samples.</summary>
    public byte[] ToWav()
    {
        const int header = 44;
        var bytes = new byte[header + Samples.Length * 4];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 32);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], Samples.Length * 4);
        var s = Samples.Span;
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b[(header + 4 * i)..], s[i]);
        return bytes;
    }

    /// <summary>The take as a clip for a player; null (with the reason) when it holds no samples.</summary>
    public AudioClip? ToClip(string name, out string? error) => AudioClip.Load(ToWav(), AudioType.Wav, name, out error);

    /// <summary>Saves the take as a WAV file, whole or not at all.</summary>
    public bool TrySave(string path, out string error) => Files.TryWriteAllBytes(path, ToWav(), out error);
}
