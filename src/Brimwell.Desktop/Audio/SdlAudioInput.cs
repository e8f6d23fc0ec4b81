using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Logging;
using SDL;
using static SDL.SDL3;

namespace Brimwell.Desktop.Audio;

/// <summary>
/// The default microphone through SDL 3: a recording stream of mono float samples at the device's own
/// rate, opened for each take and closed after it (so the system shows the microphone in use only
/// then). The stream's callback, on SDL's audio thread, appends what arrived to the take and keeps the
/// level. With SDL_AUDIO_DRIVER=disk it records the raw file named by SDL_AUDIO_DISK_INPUT_FILE.
/// </summary>
public sealed unsafe class SdlAudioInput : IAudioInput
{
    /// <summary>A take never grows beyond this (the pupil's repetition of one sentence is far shorter).</summary>
    public const double MaxTakeSeconds = 300;

    private const double LevelSeconds = 0.05;

    private readonly Lock gate = new();
    private readonly float[] chunk = new float[4096];
    private SDL_AudioStream* stream;
    private GCHandle self;
    private float[] take = new float[1 << 16];
    private int taken;
    private float level;
    private int levelAge; // samples since the level's peak was taken
    private bool disposed;

    private SdlAudioInput(int rate)
    {
        SampleRate = rate;
        self = GCHandle.Alloc(this, GCHandleType.Weak);
    }

    public int SampleRate { get; }

    /// <summary>The SDL audio driver in use ("pulseaudio", "alsa", "disk", ...).</summary>
    public string Driver { get; private init; } = "";

    /// <summary>The device's own format during the take (what a driver's raw input holds), as SDL reports it.</summary>
    public SDL_AudioSpec DeviceSpec { get; private set; }

    public bool IsRecording
    {
        get { lock (gate) return stream != null; }
    }

    public float Level
    {
        get { lock (gate) return stream != null ? level : 0; }
    }

    public double RecordedSeconds
    {
        get { lock (gate) return (double)taken / SampleRate; }
    }

    /// <summary>The default recording device, or null (with the reason, for the pupil) when there is none.</summary>
    public static SdlAudioInput? TryOpen(out string? error)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = "SDL audio init failed: " + SDL_GetError();
            return null;
        }
        int count = 0;
        var ids = SDL_GetAudioRecordingDevices(&count);
        if (ids != null) SDL_free(ids);
        if (count == 0)
        {
            error = "no microphone";
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        SDL_AudioSpec device;
        int frames;
        int rate = SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &device, &frames) && device.freq > 0 ? device.freq : 48000;
        error = null;
        return new SdlAudioInput(rate) { Driver = SDL_GetCurrentAudioDriver() ?? "" };
    }

    public bool Start(out string? error)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (stream != null) { error = null; return true; }
            taken = 0;
            level = 0;
            levelAge = 0;
        }
        var wanted = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = SampleRate };
        var s = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &wanted, &Callback, GCHandle.ToIntPtr(self));
        if (s == null)
        {
            error = "the microphone cannot be opened: " + SDL_GetError();
            return false;
        }
        SDL_AudioSpec device;
        int frames;
        if (SDL_GetAudioDeviceFormat(SDL_GetAudioStreamDevice(s), &device, &frames)) DeviceSpec = device;
        lock (gate) stream = s;
        if (!SDL_ResumeAudioStreamDevice(s))
        {
            error = "the microphone cannot be started: " + SDL_GetError();
            Close();
            return false;
        }
        error = null;
        return true;
    }

    public Recording Stop()
    {
        Close();
        lock (gate) return new Recording(take[..taken], SampleRate);
    }

    private void Close()
    {
        SDL_AudioStream* s;
        lock (gate)
        {
            s = stream;
            stream = null;
        }
        if (s != null) SDL_DestroyAudioStream(s); // waits for a running callback
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Callback(IntPtr userdata, SDL_AudioStream* s, int additional, int total)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlAudioInput input) input.Take(s, additional);
        }
        catch (Exception e)
        {
            // nothing may escape into SDL's thread
            Log.Error("microphone: " + e.Message);
        }
    }

    private void Take(SDL_AudioStream* s, int bytes)
    {
        while (bytes > 0)
        {
            int got;
            fixed (float* p = chunk) got = SDL_GetAudioStreamData(s, (IntPtr)p, Math.Min(bytes, chunk.Length * sizeof(float)));
            if (got <= 0) return;
            bytes -= got;
            int n = got / sizeof(float);
            lock (gate)
            {
                if (stream != s) return;
                int room = (int)Math.Min(n, MaxTakeSeconds * SampleRate - taken);
                if (room > 0)
                {
                    if (taken + room > take.Length) Array.Resize(ref take, Math.Max(take.Length * 2, taken + room));
                    chunk.AsSpan(0, room).CopyTo(take.AsSpan(taken));
                    taken += room;
                }
                // The meter: the peak of the last moment, renewed every LevelSeconds.
                float peak = 0;
                foreach (var v in chunk.AsSpan(0, n)) peak = Math.Max(peak, Math.Abs(v));
                levelAge += n;
                if (peak >= level || levelAge >= LevelSeconds * SampleRate)
                {
                    level = Math.Min(1, peak);
                    levelAge = 0;
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        Close();
        if (self.IsAllocated) self.Free();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
