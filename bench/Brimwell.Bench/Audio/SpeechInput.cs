using System.Diagnostics;
using System.Globalization;

namespace Brimwell.Bench.Audio;

/// <summary>Spoken English made with espeak-ng, looped and cut by sox and encoded by lame: the benches' long clips.</summary>
internal static class SpeechInput
{
    private const string Text =
        "Open your book to the next lesson. Listen carefully to each sentence and repeat it after the reader. " +
        "The children walked to school along the river, counting the boats and the birds they saw on the way.";

    /// <summary>
    /// Writes a mono 22.05 kHz 16-bit WAV of <paramref name="seconds"/> seconds (the speech played
    /// <paramref name="repeat"/> more times, then cut) and its 64 kbit/s MP3. Throws
    /// <see cref="InvalidOperationException"/> when a tool fails, Win32Exception when one is missing.
    /// </summary>
    public static void Make(string dir, string wav, string mp3, int repeat, int seconds)
    {
        string seed = Path.Combine(dir, "seed.wav");
        Run("espeak-ng", "-v", "en", "-s", "150", "-w", seed, string.Join(" ", Enumerable.Repeat(Text, 6)));
        Run("sox", seed, "-r", "22050", "-c", "1", "-b", "16", wav, "repeat", repeat.ToString(CultureInfo.InvariantCulture), "trim", "0", seconds.ToString(CultureInfo.InvariantCulture));
        Run("lame", "--quiet", "-b", "64", wav, mp3);
        File.Delete(seed);
    }

    /// <summary>
    /// The 10-minute speech WAV and MP3 of the audio benches in the folder given (or
    /// artifacts/bench-audio), made when missing; false with a message when the tools are missing.
    /// </summary>
    public static bool Prepare(string[] args, string bench, out string dir, out string wav, out string mp3)
    {
        dir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("artifacts", "bench-audio"));
        Directory.CreateDirectory(dir);
        wav = Path.Combine(dir, "speech-10min.wav");
        mp3 = Path.Combine(dir, "speech-10min.mp3");
        try
        {
            if (!File.Exists(mp3) || !File.Exists(wav)) Make(dir, wav, mp3, repeat: 40, seconds: 600);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"{bench} bench: cannot make the 10-minute input ({e.Message}); it needs espeak-ng, sox and lame");
            return false;
        }
    }

    /// <summary>
    /// Writes a 44.1 kHz joint-stereo 128 kbit/s MP3 of <paramref name="seconds"/> seconds: speech
    /// with tones (one at 17.5 kHz) and pink noise on the left, speech with noise bursts (short
    /// blocks) and pink noise on the right.
    /// </summary>
    public static void MakeMix(string dir, string mp3, int seconds)
    {
        string F(string name) => Path.Combine(dir, name);
        string s = seconds.ToString(CultureInfo.InvariantCulture);
        Run("espeak-ng", "-v", "en", "-s", "150", "-w", F("mix-seed.wav"), string.Join(" ", Enumerable.Repeat(Text, 2)));
        Run("sox", F("mix-seed.wav"), "-r", "44100", "-c", "1", F("mix-speech.wav"), "repeat", "30", "trim", "0", s);
        Run("sox", "-n", "-r", "44100", "-c", "1", F("mix-tones.wav"), "synth", s, "sine", "440", "sine", "3150", "sine", "17500", "remix", "1,2,3", "vol", "0.25");
        Run("sox", "-n", "-r", "44100", "-c", "1", F("mix-pink.wav"), "synth", s, "pinknoise", "vol", "0.08");
        Run("sox", "-n", "-r", "44100", "-c", "1", F("mix-burst.wav"), "synth", "0.015", "whitenoise", "vol", "0.6", "pad", "0", "0.235", "repeat", (seconds * 4).ToString(CultureInfo.InvariantCulture), "trim", "0", s);
        Run("sox", "-m", F("mix-speech.wav"), F("mix-tones.wav"), F("mix-pink.wav"), F("mix-left.wav"));
        Run("sox", "-m", F("mix-speech.wav"), F("mix-burst.wav"), F("mix-pink.wav"), F("mix-right.wav"));
        Run("sox", "-M", F("mix-left.wav"), F("mix-right.wav"), "-b", "16", F("mix.wav"), "norm", "-1");
        Run("lame", "--quiet", "-b", "128", F("mix.wav"), mp3);
        foreach (var n in new[] { "mix-seed.wav", "mix-speech.wav", "mix-tones.wav", "mix-pink.wav", "mix-burst.wav", "mix-left.wav", "mix-right.wav", "mix.wav" }) File.Delete(F(n));
    }

    private static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode})");
    }
}
