/*
 * Prepares a speech clip and a temporary data folder, builds the player page on a headless
 * runtime, then measures tap latency followed by CPU load. Two threads share the mixer: the main
 * thread runs frames through FrameLoop and posts input, while ProbeOutput's thread renders blocks
 * and stamps the first audible one. A latency round must call Arm before the tap, then poll
 * FirstSound between frames. The output is created before the page, so the mixer's rate and
 * latency are already set when the player is built.
 */
using System.Diagnostics;
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Bench.Audio;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Security;

namespace Brimwell.Bench.Player;

/// <summary>
/// The player page at 60 frames a second on the wall clock: time from a tap on play to the first
/// sound leaving the mixer, and the process CPU while playing a speech MP3 at 1.00 and at 1.50.
/// The output is a real-time pull of 1024-frame blocks at 48 kHz (the shape of an SDL device
/// callback); a device adds its own buffer on top.
/// </summary>
public sealed class PlayerBench : IBenchCommand
{
    /// <summary>
    /// Frames per second; with Block this gives 1024 / 48000 = 21.3 ms per pull, which limits how
    /// finely a sound's start can be timed.
    /// </summary>
    private const int Rate = 48000;
    private const int Block = 1024;

    public string Name => "player";

    public string Description => "player page: play tap to first sample, CPU while playing at 1.00 and 1.50 (needs espeak-ng, sox, lame)";

    public int Run(string[] args)
    {
        var dir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("artifacts", "bench-player"));
        var playSeconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        Directory.CreateDirectory(dir);
        var mp3 = Path.Combine(dir, "speech-3min.mp3");
        try
        {
            // The MP3 stays in the output folder and is reused by later runs, so the external
            // tools are needed just when it is absent. The larger WAV is an intermediate and is
            // deleted.
            if (!File.Exists(mp3))
            {
                var wav = Path.Combine(dir, "speech-3min.wav");
                SpeechInput.Make(dir, wav, mp3, repeat: 12, seconds: 180);
                File.Delete(wav);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"player bench: cannot make the input ({e.Message}); it needs espeak-ng, sox and lame");
            return 1;
        }

        var data = Path.Combine(Path.GetTempPath(), "brimwell-bench-player-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
            var folders = new DataFolders(data);
            var configuration = new ConfigurationStore(folders, new NoCredentialStore(), () => { });
            var part = new Part { ChapterId = 1, PartId = 1, Title = "課文朗讀", Audio = "https://media.example/a/speech.mp3" };
            Directory.CreateDirectory(Path.GetDirectoryName(part.GetAudioPath())!);
            // The clip must be at the part's own audio path before UpdatePartContents runs, so
            // that loading finds a local file.
            File.Copy(mp3, part.GetAudioPath(), overwrite: true);

            using var runtime = new AppRuntime(new HeadlessHost());
            runtime.Resize(1080, 1920, 1);
            var mixer = new AudioMixer();
            using var output = new ProbeOutput(mixer);
            var page = PlayerPages.Build(runtime.Ui, runtime.Scheduler, mixer, configuration);
            var switcher = new Navigator { CanvasAudio = new(page.Canvas, "Audio") };
            runtime.Ui.SetLayerOrder("Audio");
            PlayerPages.Connect(page, runtime, switcher, new PageRegistry(switcher, runtime.Input));
            switcher.SwitchPage(PageId.Audio);
            var loop = new FrameLoop(runtime);
            loop.Run(0.5);

            // Load the part (pictures and audio file) the way a tap on a part does.
            var load = Stopwatch.StartNew();
            page.Model.UpdatePartContents([part]);
            loop.Until(() => page.View.Co is null or { IsDone: true });
            var loadMs = load.Elapsed.TotalMilliseconds;

            // Tap play, wait for sound, tap pause; twenty times at random places of the clip.
            // Start only where the speech sounds at once (not in a pause between sentences), so the
            // first non-silent block marks the start of playback.
            var clip = page.Player.Clip!;
            var samples = clip.DecodeAll();
            // True when the 5 ms from this time stay at or above 0.02 in every channel. The cast
            // to a whole frame comes before the multiplication by channels, which keeps the index
            // on a frame boundary. At 44100 Hz stereo it checks 220 * 2 = 440 samples.
            bool Loud(double at)
            {
                var i0 = (int)(at * clip.SampleRate) * clip.Channels;
                for (var i = i0; i < Math.Min(samples.Length, i0 + clip.SampleRate / 200 * clip.Channels); i++)
                    if (Math.Abs(samples[i]) < 0.02f) return false;
                return true;
            }
            // The fixed seed repeats the same positions and pauses from run to run on the same
            // runtime.
            var rng = new Random(3);
            var taps = new List<double>();
            var b = page.PlayButton.Rect;
            // Round 0 warms up the path and is not recorded, leaving 20 taps.
            for (var i = 0; i < 21; i++)
            {
                double at;
                // Staying 10 s short of the end leaves clip to play after the tap; the clip must
                // therefore be longer than 10 s.
                do at = rng.NextDouble() * (clip.Length - 10); while (!Loud(at));
                page.Player.Time = at;
                // The random extra 0 to 50 ms spans about three frames, so taps fall at varying
                // points within the frame and block periods.
                loop.Run(0.3 + rng.NextDouble() * 0.05);
                output.Arm();
                var tap = Stopwatch.GetTimestamp();
                runtime.PostInput(new InputEvent(InputKind.PointerDown, b.MidX, b.MidY));
                runtime.PostInput(new InputEvent(InputKind.PointerUp, b.MidX, b.MidY));
                // Polling happens once a frame, but the stamp comes from the output thread, so the
                // polling interval does not lengthen the measured time.
                loop.Until(() => output.FirstSound != 0);
                if (i > 0) taps.Add(Stopwatch.GetElapsedTime(tap, output.FirstSound).TotalMilliseconds);
                // The second tap pauses playback again; the next round relies on starting paused
                // and silent, since leftover sound would trigger the probe early.
                loop.Run(0.2);
                runtime.PostInput(new InputEvent(InputKind.PointerDown, b.MidX, b.MidY));
                runtime.PostInput(new InputEvent(InputKind.PointerUp, b.MidX, b.MidY));
                loop.Run(0.1);
            }
            taps.Sort();

            page.Player.Time = 0;
            var idle = loop.Cpu(5);
            page.Controller.OnClickPlayPauseAudio();
            var atOne = loop.Cpu(playSeconds);
            // Two speed steps lead to the figure reported as 1.50. With 20 s at each speed the
            // position should end near 20 + 30 = 50 s, which the printed position lets a reader
            // check.
            page.Controller.OnClickAudioAddSpeed();
            page.Controller.OnClickAudioAddSpeed();
            var atOneAndHalf = loop.Cpu(playSeconds);
            var heard = page.Player.Time;
            page.Controller.OnClickPlayPauseAudio();
            page.Player.Dispose();

            static string Pct(double v) => (v * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";
            static string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture) + " ms";
            Console.WriteLine($"input: {mp3} ({Environment.ProcessorCount} cores)");
            Console.WriteLine($"part load (pictures, then the audio file) to a loaded player: {Ms(loadMs)}");
            Console.WriteLine($"play tap to first sample out of the mixer, {taps.Count} taps: median {Ms(taps[taps.Count / 2])}, min {Ms(taps[0])}, max {Ms(taps[^1])} (frame 16.7 ms, output block {Ms(Block * 1000.0 / Rate)})");
            Console.WriteLine("  all, sorted: " + string.Join(" ", taps.Select(t => t.ToString("0", CultureInfo.InvariantCulture))));
            Console.WriteLine($"process CPU, one core = 100 %: paused {Pct(idle)}, playing at 1.00 {Pct(atOne)}, playing at 1.50 {Pct(atOneAndHalf)} ({playSeconds:0} s each; position after both {heard:0.0} s)");
            return 0;
        }
        finally
        {
            // The using declarations inside the try have already stopped the output thread and
            // disposed the runtime here, so the shared instances are reset and the folder deleted
            // after their users are gone.
            DataFolders.ResetInstance();
            ConfigurationStore.ResetInstance();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The app's frame loop at 60 a second on the wall clock, drawing when something changed.</summary>
    private sealed class FrameLoop(AppRuntime runtime)
    {
        private const double Period = 1.0 / 60;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double next;

        /// <summary>
        /// Deadlines advance from the previous deadline, so a slightly long sleep is made up in the
        /// next frame. A frame that overruns its deadline moves it to the present, which avoids a
        /// burst of catch-up frames.
        /// </summary>
        private void One()
        {
            runtime.RunFrame();
            next += Period;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
        }

        public void Run(double seconds)
        {
            var end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end) One();
        }

        /// <summary>
        /// The condition is tested before the first frame, so one that already holds costs no
        /// frame.
        /// </summary>
        public void Until(Func<bool> done)
        {
            var end = clock.Elapsed.TotalSeconds + 30;
            while (!done())
            {
                if (clock.Elapsed.TotalSeconds > end) throw new TimeoutException("player bench: condition not reached in 30 s");
                One();
            }
        }

        /// <summary>Process CPU time over wall time while the loop runs this long.</summary>
        public double Cpu(double seconds)
        {
            // Processor time covers the whole process, including the probe's rendering thread, and
            // can exceed 1 on several cores. For example, 1 s of CPU over 5 s gives 0.2, printed
            // as 20.0 %. Refresh discards cached process values before the second reading.
            var p = Process.GetCurrentProcess();
            var cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Run(seconds);
            p.Refresh();
            return (p.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Pulls the mixer in real time like a device callback and notes when sound first comes out after being armed.</summary>
    private sealed class ProbeOutput : IDisposable
    {
        private readonly AudioMixer mixer;
        private readonly Thread thread;
        private volatile bool stop;
        private volatile bool armed;
        /// <summary>
        /// Stopwatch timestamp of the first audible block, or 0 while none has been heard.
        /// Interlocked access keeps the 64-bit value whole across threads.
        /// </summary>
        private long firstSound;

        public ProbeOutput(AudioMixer mixer)
        {
            this.mixer = mixer;
            mixer.SampleRate = Rate;
            mixer.OutputLatency = (double)Block / Rate;
            thread = new Thread(Pull) { IsBackground = true, Name = "probe output", Priority = ThreadPriority.AboveNormal };
            thread.Start();
        }

        public long FirstSound => Interlocked.Read(ref firstSound);

        public void Arm()
        {
            // Clearing comes before arming; the other way round could erase a stamp taken in
            // between.
            Interlocked.Exchange(ref firstSound, 0);
            armed = true;
        }

        private void Pull()
        {
            var buf = new float[Block * AudioMixer.Channels];
            var clock = Stopwatch.StartNew();
            long rendered = 0;
            while (!stop)
            {
                var due = (long)(clock.Elapsed.TotalSeconds * Rate);
                // Renders while the clock has reached the start of the next block, staying at most
                // one block ahead. With 1024 frames rendered and 3000 due, it renders to 2048,
                // then 3072, and stops.
                while (rendered + Block <= due + Block && !stop)
                {
                    mixer.Render(buf);
                    rendered += Block;
                    if (armed && Array.Exists(buf, x => Math.Abs(x) > 1e-6f))
                    {
                        // Disarming precedes the stamp, so a main thread that sees the stamp can
                        // arm again without this write undoing it.
                        armed = false;
                        Interlocked.Exchange(ref firstSound, Stopwatch.GetTimestamp());
                    }
                    if (rendered > due) break;
                }
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            stop = true;
            // The wait is capped at 1 s; being a background thread, it cannot keep the process
            // alive.
            thread.Join(1000);
        }
    }
}
