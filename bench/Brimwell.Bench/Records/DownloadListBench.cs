using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brimwell.App.Records;
using Brimwell.App.Storage;

namespace Brimwell.Bench.Records;

/// <summary>
/// Decoding a downloads-list reply of 40 chapters of 25 downloaded parts each: every chapter's length
/// from its info.json files and its size on the device, as the download board shows them. Beside it,
/// the same folders measured by du -sb and their info.json files read by cat, in one process. Also
/// what of a refresh stays on the main thread now that the file reads run on a worker.
/// </summary>
public sealed class DownloadListBench : IBenchCommand
{
    private const int Chapters = 40;
    private const int Parts = 25;
    private const int AudioBytes = 64 * 1024;

    public string Name => "records-download-list";

    public string Description => "downloads-list reply of 40 chapters x 25 parts decoded with lengths and sizes, beside du -sb and cat";

    public int Run(string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "brimwell-bench-records-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            DataFolders.ResetInstance();
            var folders = new DataFolders(data);
            var audio = new byte[AudioBytes];
            var reply = new StringBuilder("{\"status\":true,\"data\":[");
            for (var c = 1; c <= Chapters; c++)
            {
                for (var p = 1; p <= Parts; p++)
                {
                    var part = folders.GetPartPath(Id(c), Id(c * 100 + p));
                    Directory.CreateDirectory(part);
                    File.WriteAllBytes(Path.Combine(part, "clip.dat"), audio);
                    File.WriteAllText(Path.Combine(part, "info.json"), "{\"name\":\"clip\",\"length\":" + (20 + p % 7).ToString(CultureInfo.InvariantCulture) + ".5}");
                }
                if (c > 1) reply.Append(',');
                reply.Append("{\"c_id\":").Append(c).Append(",\"title\":\"第").Append(c).Append("課\",\"subject_title\":\"國語\",\"chapter_title\":\"第").Append(c).Append("課\",\"image\":\"\",\"member_enabled\":false}");
            }
            reply.Append("]}");
            var text = reply.ToString();
            var user = folders.FolderPath();

            var ours = Median(21, () =>
            {
                var decoded = ChapterRecordList.Create(text);
                if (decoded.Data.Count != Chapters || decoded.Data[0].GetDiskBytes() < Parts * AudioBytes) throw new InvalidOperationException("wrong decode");
            });
            // What of it the main thread does: decode the reply and find the folders, then, once a worker
            // read the files, set the lengths and sizes.
            var main = Median(21, () =>
            {
                var decoded = ChapterRecordList.Parse(text);
                var paths = decoded.Folders();
                var sw = Stopwatch.StartNew();
                var device = Task.Run(() => ChapterRecordList.ReadDevice(paths)).Result;
                sw.Stop();
                decoded.Apply(device);
                if (decoded.Data[0].GetDiskBytes() < Parts * AudioBytes) throw new InvalidOperationException("wrong decode");
                return sw.Elapsed.TotalMilliseconds;
            });
            // The reference: the kernel's own size walk and a plain read of every info.json.
            var reference = Median(21, () =>
            {
                Run("du", ["-sb", .. Enumerable.Range(1, Chapters).Select(c => Path.Combine(user, Id(c)))]);
                Run("sh", ["-c", "cat \"$0\"/*/*/info.json > /dev/null", user]);
            });
            Console.WriteLine($"decode with lengths and sizes: median {ours:0.00} ms; du -sb + cat: median {reference:0.00} ms; ratio {ours / reference:0.00} ({Chapters} chapters x {Parts} parts, {Environment.ProcessorCount} cores)");
            Console.WriteLine($"main thread per refresh (the file reads on a worker): median {main:0.000} ms; ratio to the whole decode {main / ours:0.000}");
            return 0;
        }
        finally
        {
            DataFolders.ResetInstance();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(int rounds, Action work) => Median(rounds, () =>
    {
        work();
        return 0.0;
    });

    /// <summary>Median time of <paramref name="work"/> less the time it reports as spent off the calling thread.</summary>
    private static double Median(int rounds, Func<double> work)
    {
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            var elsewhere = work();
            sw.Stop();
            if (i > 0) times.Add(sw.Elapsed.TotalMilliseconds - elsewhere); // the first round warms up
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private static void Run(string file, string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " failed");
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
