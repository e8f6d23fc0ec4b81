using System.Diagnostics;
using System.Text.Json.Nodes;
using Brimwell.ContentServer;
using Brimwell.Platform.Audio;

namespace Brimwell.Desktop.Tests;

/// <summary>
/// The executable killed (SIGKILL) at random points of a chapter download and of the configuration
/// writes around it, then launched again: what a kill leaves is never half a file, and the next launch
/// clears the temporary files, heals or refetches what is missing and finishes the download.
/// </summary>
public sealed class KillTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private const int Seed = 18_0009;
    private const int Rounds = 10;

    /// <summary>The first chapter of the first subject of the opening list: 30 parts.</summary>
    private const int LongChapter = 97;

    private readonly string root = Directory.CreateTempSubdirectory("brimwell-kill-").FullName;
    private ContentServerHost server = null!;

    private readonly List<string> lines = [];

    /// <summary>The last lines the running (or last) launch wrote.</summary>
    private string Tail()
    {
        lock (lines) return string.Join("\n", lines.TakeLast(25));
    }

    private string Data => Path.Combine(root, "data");

    private string ChapterFolder => Path.Combine(Data, "Downloads", "Guest", LongChapter.ToString());

    private string Config => Path.Combine(Data, "Downloads", "config.json");

    public async Task InitializeAsync()
    {
        server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDir = Path.Combine(root, "server"),
            Port = 0,
            EnableFaults = true,
            PasswordHashIterations = 1000,
        });
        // Each audio file takes a moment, so the chapter's download lasts long enough to be cut.
        server.Faults!.Set("/media/audio/", new Fault { Delay = TimeSpan.FromMilliseconds(120) });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static readonly string[] Download =
    [
        "waitpage Subject 90",
        "waitrows 60",
        "tap \"國語\"",
        "waitpage Chapter 60",
        "waitrows 60",
        "tap \"第一課\"",
        "waitdownloads 300",
        "frames 5",
        "quit",
    ];

    private Process Launch()
    {
        var script = Path.Combine(root, "download.txt");
        File.WriteAllLines(script, Download);
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brimwell.dll"));
        foreach (var a in new[] { "--headless", "--script", script, "--data-dir", Data, "--server", server.BaseAddress, "--client-secret", server.ClientSecret })
            psi.ArgumentList.Add(a);
        foreach (var name in new[] { "BRIMWELL_SAMPLE_PAGE", "BRIMWELL_SERVER", "BRIMWELL_TEST_SERVER", "BRIMWELL_CLIENT_SECRET", "DISPLAY" }) psi.Environment.Remove(name);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var p = Process.Start(psi)!;
        lines.Clear();
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static bool WaitFor(Func<bool> condition, Process p, TimeSpan limit, bool pause = true)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (p.HasExited || sw.Elapsed > limit) return false;
            if (pause) Thread.Sleep(5);
        }
        return true;
    }

    private int SavedParts() =>
        Directory.Exists(ChapterFolder) ? Directory.GetFiles(ChapterFolder, "*.dat", SearchOption.AllDirectories).Count(IsAudio) : 0;

    // A part's folder also keeps its pictures (picture-…) beside the audio, the chapter's folder its covers (cover-…).
    private static bool IsAudio(string file) =>
        !Path.GetFileName(file).StartsWith('.') && !Path.GetFileName(file).StartsWith("picture-", StringComparison.Ordinal)
        && !Path.GetFileName(file).StartsWith("cover-", StringComparison.Ordinal);

    private int ChapterTempFiles() =>
        Directory.Exists(ChapterFolder) ? Directory.GetFiles(ChapterFolder, ".*.tmp", SearchOption.AllDirectories).Length : 0;

    /// <summary>Every temporary file of an interrupted write under the data folder.</summary>
    private string[] TempFiles() =>
        Directory.GetFiles(Data, ".*.tmp", SearchOption.AllDirectories);

    /// <summary>What must hold the moment a run is killed and after every run: no file is half there.</summary>
    private void AssertNothingHalf(string when)
    {
        if (File.Exists(Config))
        {
            var text = File.ReadAllText(Config);
            Assert.True(JsonNode.Parse(text) is JsonObject, $"{when}: config.json is not whole: {text}");
        }
        if (!Directory.Exists(ChapterFolder)) return;
        foreach (var part in Directory.GetDirectories(ChapterFolder))
        {
            var audio = Directory.GetFiles(part, "*.dat").Where(IsAudio).ToArray();
            var info = Path.Combine(part, "info.json");
            // The audio is written first and its information second: an information file never stands alone.
            if (File.Exists(info)) Assert.True(audio.Length == 1, $"{when}: {info} without its audio");
            foreach (var a in audio)
            {
                using var clip = AudioClip.Load(a, AudioType.Unknown, out var error);
                Assert.True(clip is { Truncated: false }, $"{when}: {a} is not a whole clip: {error}");
            }
            if (File.Exists(info))
                Assert.True(JsonNode.Parse(File.ReadAllText(info)) is JsonObject o && (double?)o["length"] > 0, $"{when}: {info} is not whole");
        }
    }

    /// <summary>A relaunch some time after the crash: the leftovers are older than any write still going on.</summary>
    private void TimePasses()
    {
        foreach (var f in Directory.GetFiles(Data, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(f, File.GetLastWriteTimeUtc(f).AddMinutes(-5));
    }

    [Fact]
    public void Killed_during_downloads_and_configuration_writes_the_next_launch_finds_nothing_half_done_and_finishes()
    {
        var rng = new Random(Seed);
        var sw = Stopwatch.StartNew();
        var log = new List<string>();
        int temps = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var started = DateTime.UtcNow.AddSeconds(-1);
            int before = SavedParts();
            using var p = Launch();
            // Even rounds cut in after a configuration write of this run (each cover the pages download is
            // recorded in config.json); odd ones while the audio files come in.
            bool settings = round % 2 == 0;
            int target = before + rng.Next(1, 4);
            // (A configuration round whose run writes config.json only late is cut by the audio's point instead.)
            // Every fourth round watches for a write in flight instead, and cuts it there.
            bool midWrite = round % 4 == 3;
            bool reached = settings
                ? WaitFor(() => (File.Exists(Config) && File.GetLastWriteTimeUtc(Config) > started) || SavedParts() >= target, p, TimeSpan.FromSeconds(90))
                : midWrite
                    ? WaitFor(() => SavedParts() > before && (ChapterTempFiles() > 0 || SavedParts() >= target + 3), p, TimeSpan.FromSeconds(120), pause: false)
                    : WaitFor(() => SavedParts() >= target, p, TimeSpan.FromSeconds(120));
            Assert.True(reached, $"round {round}: the app ended or stalled before the point to kill it at ({before} parts saved before, {SavedParts()} now, waited for {target}):\n{string.Join("\n", log)}\n{Tail()}");
            if (!midWrite) Thread.Sleep(rng.Next(0, settings ? 300 : 130)); // a random point past it
            p.Kill();
            p.WaitForExit();
            temps += TempFiles().Length;
            log.Add($"round {round} ({(settings ? "configuration" : "audio")}): killed with {SavedParts()} parts saved and {TempFiles().Length} temporary files left");
            AssertNothingHalf($"round {round}, just killed");
            TimePasses();
        }

        using (var last = Launch())
        {
            Assert.True(last.WaitForExit(TimeSpan.FromMinutes(4)), "the last launch did not finish the download and quit:\n" + Tail());
            last.WaitForExit();
            Assert.True(last.ExitCode == 0, Tail());
        }
        Assert.Empty(TempFiles());
        AssertNothingHalf("after the last launch");
        var parts = Directory.GetDirectories(ChapterFolder);
        Assert.Equal(30, parts.Length);
        Assert.All(parts, part => Assert.True(File.Exists(Path.Combine(part, "info.json")), part + " has no info.json"));
        Assert.Equal(30, SavedParts());
        var config = JsonNode.Parse(File.ReadAllText(Config))!.AsObject();
        Assert.Contains(LongChapter, config["chapter_id"]!.AsArray().Select(n => (int)n!));
        output.WriteLine(string.Join("\n", log) + $"\n{Rounds + 1} launches, {Rounds} killed, {temps} temporary files left by the kills, in {sw.Elapsed.TotalSeconds:0.0} s");
    }
}
