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

    private static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode})");
    }
}
