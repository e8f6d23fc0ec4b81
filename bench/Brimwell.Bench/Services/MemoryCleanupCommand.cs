/*
 * Measures ResourceRegistry.RefreshMemory under a steady load: 200 blank textures stay referenced
 * throughout, and each round creates 31 more whose references are discarded at once. Only the
 * RefreshMemory call is timed, and a round that reports fewer than 31 releases prints a line but
 * does not change the exit code.
 */
using System.Diagnostics;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Resources;

namespace Brimwell.Bench.Services;

/// <summary>Time of the memory clean-up with covers held on screen and some dropped, as after 31 loads.</summary>
public sealed class MemoryCleanupCommand : IBenchCommand
{
    public string Name => "memory-cleanup";

    public string Description => "time of ResourceRegistry.RefreshMemory with 200 held and 31 dropped 280x280 textures";

    public int Run(string[] args)
    {
        var held = Enumerable.Range(0, 200).Select(_ => ImageDecoder.Blank(280, 280)).ToList();
        var times = new List<double>();
        for (int round = 0; round < 21; round++)
        {
            for (int i = 0; i < 31; i++) ImageDecoder.Blank(280, 280);
            var sw = Stopwatch.StartNew();
            int released = ResourceRegistry.RefreshMemory();
            sw.Stop();
            if (round > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first round warms up
            if (released < 31) Console.WriteLine($"round {round}: only {released} released");
        }
        // Round 0 is left out, so 20 times remain; once sorted, index 10 is the upper of the two
        // middle values and the last one is the maximum.
        times.Sort();
        Console.WriteLine($"RefreshMemory: median {times[times.Count / 2]:0.00} ms, max {times[^1]:0.00} ms over {times.Count} rounds; {held.Count} textures held");
        GC.KeepAlive(held);
        return 0;
    }
}
