namespace Brimwell.Platform.Audio;

/// <summary>Something that pulls a mixer's samples in real time (a sound device, or a silent clock).</summary>
public interface IAudioOutput : IDisposable
{
    AudioMixer Mixer { get; }

    /// <summary>True when samples reach a real device.</summary>
    bool IsAudible { get; }

    int SampleRate { get; }
}

/// <summary>
/// Pulls the mixer in real time and discards the samples, so players keep time and end their clips
/// when there is no sound device. While the mixer is quiet it sleeps until the mixer's next wake.
/// Time is read from <see cref="TimeProvider"/> (the system's unless a test gives its own).
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private const int PeriodMs = 10;
    private readonly Thread thread;
    private volatile bool stop;
    private volatile bool sleeping;
    private readonly AutoResetEvent woken = new(false);
    private readonly TimeProvider time;

    public SilentAudioOutput(AudioMixer mixer, int sampleRate = 48000, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        Mixer = mixer;
        SampleRate = sampleRate;
        mixer.SampleRate = sampleRate;
        mixer.OutputLatency = 0;
        mixer.Woken += Wake;
        thread = new Thread(Run) { IsBackground = true, Name = "audio (silent)" };
        thread.Start();
    }

    public AudioMixer Mixer { get; }

    public bool IsAudible => false;

    public int SampleRate { get; }

    /// <summary>True while it waits for the quiet mixer's next wake.</summary>
    internal bool IsSleeping => sleeping;

    private void Run()
    {
        var buf = new float[SampleRate / 10 * AudioMixer.Channels];
        long start = time.GetTimestamp();
        long rendered = 0;
        while (!stop)
        {
            long due = (long)(time.GetElapsedTime(start).TotalSeconds * SampleRate);
            while (rendered < due && !stop)
            {
                int n = (int)Math.Min(due - rendered, buf.Length / AudioMixer.Channels);
                Mixer.Render(buf.AsSpan(0, n * AudioMixer.Channels));
                rendered += n;
            }
            if (Mixer.IsQuiet && Mixer.RenderedWakeSerial == Mixer.WakeSerial)
            {
                // Nothing can sound before the next wake; the clock starts again from there.
                sleeping = true;
                woken.WaitOne();
                sleeping = false;
                start = time.GetTimestamp();
                rendered = 0;
            }
            else Thread.Sleep(PeriodMs);
        }
    }

    private void Wake() => woken.Set();

    public void Dispose()
    {
        stop = true;
        Mixer.Woken -= Wake;
        woken.Set();
        thread.Join(1000);
        woken.Dispose();
    }
}
