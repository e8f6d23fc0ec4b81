using System.Diagnostics;
using Brimwell.Platform.Imaging;

namespace Brimwell.Bench.Imaging;

/// <summary>
/// Decodes one image file into a box as the app does, for timing beside a reference decoder scaling the
/// same file (farm-bench pairs the two processes).
/// </summary>
public sealed class ImageDecodeCommand : IBenchCommand
{
    public string Name => "image-decode";

    public string Description => "FILE [BOX]: decode an image no larger than BOX (2048) square; prints the size, time and peak memory";

    public int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: image-decode FILE [BOX]"); return 2; }
        int box = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : ImageDecoder.DefaultBox;
        var bytes = File.ReadAllBytes(args[0]);
        var sw = Stopwatch.StartNew();
        var result = ImageDecoder.Decode(bytes, Path.GetFileName(args[0]), box, box);
        sw.Stop();
        if (result.Texture is not { } t) { Console.Error.WriteLine(result.Error); return 1; }
        Console.WriteLine($"{bytes.Length} bytes -> {t.Width}x{t.Height} in {sw.Elapsed.TotalMilliseconds:0} ms, peak {Environment.WorkingSet >> 20} MB working set");
        t.Dispose();
        return 0;
    }
}
