using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Logging;
using SDL;
using static SDL.SDL3;

namespace Brimwell.Desktop.Audio;

/// <summary>
/// The sound device: an SDL 3 audio stream of stereo float samples at the device's own rate, whose
/// callback (on SDL's audio thread) pulls the mixer. Only SDL's audio subsystem is initialised here.
/// With SDL_AUDIO_DRIVER=dummy the same path runs headless in real time.
/// Once the mixer has been quiet for a moment the stream pauses (SDL then feeds the device silence
/// itself, and neither the callback nor the mixer runs); after <see cref="CloseAfter"/> more of quiet
/// the device is closed, so SDL's audio thread ends and an idle app has none. The mixer's wake (play,
/// seek, a new clip) resumes the stream, or opens the device again, before the device's next period.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput, IThreadPoolWorkItem
{
    private const int MaxFrames = 16384;

    private SDL_AudioStream* stream;
    private readonly SDL_AudioSpec format;
    private readonly Timer closer;
    private bool closed;
    private long wokenAt;
    private readonly float[] buffer = new float[MaxFrames * AudioMixer.Channels];
    private GCHandle self;
    private bool disposed;
    private readonly Lock pauseGate = new();
    private bool paused;
    private int pauseQueued;
    private int quietSerial;

    private SdlAudioOutput(AudioMixer mixer, SDL_AudioStream* stream, SDL_AudioSpec format, int deviceFrames, GCHandle handle, TimeSpan closeAfter)
    {
        Mixer = mixer;
        this.stream = stream;
        this.format = format;
        SampleRate = format.freq;
        self = handle;
        DeviceFrames = deviceFrames;
        CloseAfter = closeAfter;
        closer = new Timer(_ => CloseQuiet());
    }

    /// <summary>Quiet after the stream paused before the device is closed.</summary>
    public TimeSpan CloseAfter { get; }

    /// <summary>The default time a paused stream keeps its device open: a pause and play in a row reopen nothing.</summary>
    public static readonly TimeSpan DefaultCloseAfter = TimeSpan.FromSeconds(3);

    public AudioMixer Mixer { get; }

    public bool IsAudible => true;

    public int SampleRate { get; }

    /// <summary>The device's buffer in sample frames, as SDL reports it.</summary>
    public int DeviceFrames { get; }

    /// <summary>The SDL audio driver in use ("pulseaudio", "alsa", "dummy", ...).</summary>
    public string Driver { get; private set; } = "";

    /// <summary>Opens the default playback device, or returns null (with the reason) when there is none.</summary>
    public static SdlAudioOutput? TryOpen(AudioMixer mixer, out string? error) => TryOpen(mixer, out error, DefaultCloseAfter);

    /// <summary>As <see cref="TryOpen(AudioMixer, out string?)"/>, closing the device after <paramref name="closeAfter"/> of quiet.</summary>
    internal static SdlAudioOutput? TryOpen(AudioMixer mixer, out string? error, TimeSpan closeAfter)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = "SDL audio init failed: " + SDL_GetError();
            return null;
        }
        SDL_AudioSpec device;
        int deviceFrames;
        int rate = 48000;
        if (SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &device, &deviceFrames) && device.freq > 0) rate = device.freq;
        else deviceFrames = 1024;
        mixer.SampleRate = rate;
        var asked = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = AudioMixer.Channels, freq = rate };
        var pending = new Holder();
        var handle = GCHandle.Alloc(pending);
        var s = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &asked, &Callback, GCHandle.ToIntPtr(handle));
        if (s == null)
        {
            handle.Free();
            error = "no sound device: " + SDL_GetError();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        var output = new SdlAudioOutput(mixer, s, asked, deviceFrames, handle, closeAfter) { Driver = SDL_GetCurrentAudioDriver() ?? "" };
        mixer.OutputLatency = (double)deviceFrames * 2 / rate;
        pending.Output = output;
        mixer.Woken += output.Resume;
        if (!SDL_ResumeAudioStreamDevice(s))
        {
            error = "cannot start the sound device: " + SDL_GetError();
            output.Dispose();
            return null;
        }
        error = null;
        return output;
    }

    /// <summary>The SDL device when there is one; otherwise a silent real-time clock and one log line that sound is off.</summary>
    public static IAudioOutput Open(AudioMixer mixer) => Open(mixer, TimeProvider.System);

    /// <summary>As <see cref="Open(AudioMixer)"/>, with the silent clock reading <paramref name="time"/>.</summary>
    internal static IAudioOutput Open(AudioMixer mixer, TimeProvider time)
    {
        var sdl = TryOpen(mixer, out var error);
        if (sdl != null)
        {
            Log.Info($"audio: {sdl.Driver} device at {sdl.SampleRate} Hz");
            return sdl;
        }
        Log.Info($"audio: sound is off ({error}); playback keeps time silently");
        return new SilentAudioOutput(mixer, time: time);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Callback(IntPtr userdata, SDL_AudioStream* s, int additional, int total)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is not Holder { Output: { } o }) return;
            o.Fill(s, additional);
        }
        catch
        {
            // nothing may escape into SDL's thread
        }
    }

    private void Fill(SDL_AudioStream* s, int bytes)
    {
        if (Interlocked.Exchange(ref wokenAt, 0) is var woke and not 0)
            Log.Info($"audio: device opened again, first pull {System.Diagnostics.Stopwatch.GetElapsedTime(woke).TotalMilliseconds:0.0} ms after the wake");
        int frameBytes = sizeof(float) * AudioMixer.Channels;
        int frames = bytes / frameBytes;
        while (frames > 0 && !disposed)
        {
            int n = Math.Min(frames, MaxFrames);
            var span = buffer.AsSpan(0, n * AudioMixer.Channels);
            Mixer.Render(span);
            fixed (float* p = span) SDL_PutAudioStreamData(s, (IntPtr)p, n * frameBytes);
            frames -= n;
        }
        // Pausing from inside the callback could wait on SDL's own lock: a pool thread does it.
        if (Mixer.IsQuiet && Interlocked.Exchange(ref pauseQueued, 1) == 0)
        {
            quietSerial = Mixer.RenderedWakeSerial;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    /// <summary>True while the stream is paused because the mixer is quiet.</summary>
    public bool IsPaused
    {
        get { lock (pauseGate) return paused; }
    }

    /// <summary>SDL's own state of the device: paused (or closed), so the callback is not called.</summary>
    internal bool DevicePaused
    {
        get { lock (pauseGate) return stream == null || SDL_AudioStreamDevicePaused(stream); }
    }

    /// <summary>True while the device is closed because the mixer has been quiet.</summary>
    public bool IsClosed
    {
        get { lock (pauseGate) return closed; }
    }

    // The queued pause: skipped when a wake came after the quiet was seen.
    void IThreadPoolWorkItem.Execute()
    {
        lock (pauseGate)
        {
            if (!disposed && !paused && !closed && quietSerial == Mixer.WakeSerial && SDL_PauseAudioStreamDevice(stream))
            {
                paused = true;
                closer.Change(CloseAfter, Timeout.InfiniteTimeSpan);
            }
            Volatile.Write(ref pauseQueued, 0);
        }
    }

    // Still paused after the wait, with no wake since: the device goes (its stream with it).
    private void CloseQuiet()
    {
        lock (pauseGate)
        {
            if (disposed || !paused || closed || quietSerial != Mixer.WakeSerial) return;
            SDL_DestroyAudioStream(stream);
            stream = null;
            closed = true;
        }
    }

    private void Resume()
    {
        lock (pauseGate)
        {
            if (!paused || disposed) return;
            closer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            if (closed)
            {
                Reopen();
                return;
            }
            if (SDL_ResumeAudioStreamDevice(stream)) paused = false;
            else Log.Error("cannot resume the sound device: " + SDL_GetError());
        }
    }

    private void Reopen()
    {
        var woke = System.Diagnostics.Stopwatch.GetTimestamp();
        var s = format;
        var opened = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &s, &Callback, GCHandle.ToIntPtr(self));
        if (opened == null)
        {
            // Stays closed; the next wake tries again.
            Log.Error("cannot open the sound device again: " + SDL_GetError());
            return;
        }
        stream = opened;
        closed = false;
        paused = false;
        Volatile.Write(ref wokenAt, woke);
        if (!SDL_ResumeAudioStreamDevice(opened)) Log.Error("cannot start the sound device: " + SDL_GetError());
    }

    public void Dispose()
    {
        lock (pauseGate)
        {
            if (disposed) return;
            disposed = true;
        }
        Mixer.Woken -= Resume;
        closer.Dispose();
        lock (pauseGate)
        {
            if (stream != null) SDL_DestroyAudioStream(stream); // waits for a running callback
            stream = null;
        }
        if (self.IsAllocated) self.Free();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    private sealed class Holder
    {
        public volatile SdlAudioOutput? Output;
    }
}
