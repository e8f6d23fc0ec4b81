/*
 * Runs the app under a script and uses the lines the script makes it print on standard error as
 * the clock for measuring. Run chooses or builds the program, starts Xvfb and writes the script,
 * then calls RunOnce for each run. RunOnce reads the app's lines as they come: "say: begin N"
 * takes a snapshot of thread times from /proc, "say: end N" takes another, and the difference
 * becomes a Sample. The state number N is the index into Phases and ties Script, RunOnce and the
 * printed tables together. Print shows one run and PrintRanges the spread over several. It relies
 * on Linux's /proc and on X11 socket paths.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Brimwell.Bench.Footprint;

/// <summary>
/// The running app's footprint, from outside the process: the Release app in its window under Xvfb
/// (SDL's dummy audio device, which pulls the mixer in real time as a sound card does) is driven by a
/// script through its own loop, idle sleeps included. In each state (the subject page with the news
/// ticker running and closed, the player page paused, playing at 1.00, playing at 1.00 with the subject
/// page in front (the now-playing strip over its menu bar), and at 1.50) it reads the CPU
/// time of every thread (/proc schedstat, nanoseconds) over a window and the resident memory, beside
/// ffplay (no display, the same SDL dummy device) playing the same downloaded part at the same speed
/// over the same window. Also the time from process start to the first frame in the window.
/// </summary>
public sealed class FootprintBench : IBenchCommand
{
    /// <summary>
    /// The position is the state number. Script passes it to Phase, RunOnce chooses the ffplay
    /// process by it (3 and 4 at normal speed, 5 at 1.50), and the tables label rows with it, so
    /// moving or inserting an entry means changing all of these.
    /// </summary>
    private static readonly string[] Phases = ["subject, ticker", "subject, still", "player, paused", "playing 1.00", "playing, subject", "playing 1.50"];

    public string Name => "footprint";

    public string Description => "app in a window under Xvfb: CPU and resident memory idle, paused, playing at 1.00 (player page, another page)/1.50 beside ffplay; launch to first frame [runs] [window s]";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var window = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        var root = FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine("footprint: run from inside the repository");
            // Returns 2 for a wrong working directory, where a missing tool or a failed run
            // returns 1.
            return 2;
        }
        foreach (var tool in new[] { "Xvfb", "ffplay" })
        {
            if (Which(tool) is null)
            {
                Console.Error.WriteLine($"footprint: {tool} is missing; BRIMWELL_NEED_XVFB=1 BRIMWELL_NEED_BENCH_TOOLS=1 scripts/deps.sh installs it");
                return 1;
            }
        }
        // BRIMWELL_FOOTPRINT_APP names a packaged program (scripts/package.sh: dist/linux-x64/brimwell) to
        // measure instead of the Release build.
        var packaged = Environment.GetEnvironmentVariable("BRIMWELL_FOOTPRINT_APP");
        string app;
        if (!string.IsNullOrEmpty(packaged))
        {
            app = Path.GetFullPath(packaged);
            if (!File.Exists(app))
            {
                Console.Error.WriteLine($"footprint: {app} does not exist (scripts/package.sh makes it)");
                return 1;
            }
        }
        else
        {
            var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "Brimwell.Desktop"), "-c", "Release", "-nologo", "-v", "q"]) { RedirectStandardOutput = true })!;
            // Read to the end before waiting: with nobody reading, a build that prints more than
            // the pipe holds would block and never exit.
            build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            if (build.ExitCode != 0)
            {
                Console.Error.WriteLine("footprint: the app did not build");
                return 1;
            }
            // The framework folder is spelled out, so it has to change with the project's target
            // framework.
            app = Path.Combine(root, "src", "Brimwell.Desktop", "bin", "Release", "net10.0", "brimwell.dll");
        }

        var work = Directory.CreateTempSubdirectory("brimwell-footprint-").FullName;
        var display = FreeDisplay();
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]) { RedirectStandardError = true })!;
        try
        {
            // The socket file appears once the server listens. Starting the app earlier would
            // leave it without a display.
            if (!WaitFor(() => File.Exists($"/tmp/.X11-unix/X{display}"), 10))
            {
                Console.Error.WriteLine("footprint: Xvfb did not start");
                return 1;
            }
            var script = Path.Combine(work, "footprint.txt");
            File.WriteAllText(script, Script(window));
            Console.WriteLine($"footprint: {(app.EndsWith(".dll", StringComparison.Ordinal) ? "Release app" : app)} in a 540x960 window under Xvfb, SDL audio driver 'dummy'; {window:0} s a state, {runs} runs; {Environment.ProcessorCount} cores");
            Console.WriteLine("CPU is % of one core (all threads); RSS is resident memory at the end of the window; ffplay plays the same part (mono 22.05 kHz MP3) with no display");
            var results = new List<RunResult>();
            for (var i = 1; i <= runs; i++)
            {
                // Each run has its own data folder (data1, data2 and so on), so the download in
                // the script happens every time and no run profits from the one before.
                var r = RunOnce(app, script, Path.Combine(work, "data" + i), display, window);
                // One failed run ends the bench without ranges. RunOnce has already printed the
                // reason, and the finally block still cleans up.
                if (r is null) return 1;
                results.Add(r);
                Print(i, r);
            }
            if (runs > 1) PrintRanges(results);
            return 0;
        }
        finally
        {
            // Xvfb goes before the folder, and a failure in either step is swallowed so that it
            // does not hide the result.
            try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The Ref values are null in states with no ffplay beside them, which the tables show as "-".
    /// CPU is a percentage of one core, so several busy threads can exceed 100.
    /// </summary>
    private sealed record Sample(double AppCpu, double AppRssMiB, double? RefCpu, double? RefRssMiB, string Load, string TopThreads);

    /// <summary>Also each wake that opened the closed sound device again: milliseconds to the device's first pull.</summary>
    private sealed record RunResult(double FirstFrameMs, IReadOnlyList<Sample> Samples, IReadOnlyList<double> ReopenMs);

    /// <summary>
    /// The steps depend on each other: each tap needs the page that the wait before it brought up,
    /// and each state is measured only after the app has been put into it and given time to settle.
    /// </summary>
    private static string Script(double window)
    {
        // Invariant format, so 2.5 is written "2.5" whatever the user's locale, and 8 is written
        // "8".
        var w = window.ToString("0.###", CultureInfo.InvariantCulture);
        var s = new StringBuilder();
        s.AppendLine("waitpage Subject 60");
        s.AppendLine("wait 3");
        Phase(s, 0, w);
        // Closing the ticker is the only thing tapped between states 0 and 1, so their difference
        // is what the ticker costs.
        s.AppendLine("tapname CloseMarquee");
        s.AppendLine("wait 2");
        Phase(s, 1, w);
        s.AppendLine("tap \"數學\"");
        s.AppendLine("waittext \"第一課\" 60");
        // The same chapter is tapped twice: the script waits for downloads after the first tap and
        // for the Part page after the second. The file must be on disk by "say ready", when
        // RunOnce looks for it.
        s.AppendLine("tap \"第一課\"");
        s.AppendLine("waitdownloads 120");
        s.AppendLine("tap \"第一課\"");
        s.AppendLine("waitpage Part 60");
        s.AppendLine("waittext \"全部播放\" 60");
        s.AppendLine("tap \"全部播放\"");
        s.AppendLine("waitpage Audio 30");
        s.AppendLine("waitplayer loaded 60");
        // "Play all" starts the first part; the play button pauses it.
        s.AppendLine("waitplayer time 0.3 30");
        s.AppendLine("tapname AudioPlay");
        // RunOnce answers this line by finding the downloaded part and starting ffplay at normal
        // speed. Coming before the paused state, it gives ffplay that whole window to finish
        // starting.
        s.AppendLine("say ready");
        s.AppendLine("wait 2");
        Phase(s, 2, w);
        s.AppendLine("tapname AudioPlay");
        // Waits until the position has moved on, so that sound is running before the window opens
        // and the wake from pause is not measured in it.
        s.AppendLine("waitplayer time 0.8 30");
        Phase(s, 3, w);
        // Back near the start, then the subject page in front: the part plays on under the strip.
        s.AppendLine("drag 1");
        s.AppendLine("tapname ButtonMenu");
        s.AppendLine("waitpage Subject 10");
        // Stops the run from quietly measuring a silent app in this state.
        s.AppendLine("expectplaying yes");
        s.AppendLine("wait 0.5");
        Phase(s, 4, w);
        // Back to the player near the start, so the part (21 s) lasts the window at 1.50 too.
        s.AppendLine("tapname ButtonPlay");
        s.AppendLine("waitpage Audio 10");
        s.AppendLine("drag 1");
        s.AppendLine("tapname AudioSpeedAdd");
        s.AppendLine("tapname AudioSpeedAdd");
        // Checks that the two taps really led to 1.50, the speed that ffplay is given for the
        // comparison.
        s.AppendLine("expect \"1.50\"");
        s.AppendLine("wait 0.5");
        Phase(s, 5, w);
        s.AppendLine("quit");
        return s.ToString();
    }

    /// <summary>
    /// Prints the two marker lines that RunOnce waits for, with the window between them. The text
    /// must stay "begin" or "end", one space and the number, as RunOnce splits it into exactly
    /// three words.
    /// </summary>
    private static void Phase(StringBuilder s, int i, string window)
    {
        s.AppendLine($"say begin {i}");
        s.AppendLine($"wait {window}");
        s.AppendLine($"say end {i}");
    }

    /// <summary>
    /// Reads standard error on this thread until the app closes it, which is also how the end of
    /// the script is noticed. Returns null, after printing the app's output, when the exit code is
    /// not 0 or a state was not measured.
    /// </summary>
    private static RunResult? RunOnce(string app, string script, string data, int display, double window)
    {
        // A .dll needs the dotnet host in front; a packaged program is started directly.
        var psi = app.EndsWith(".dll", StringComparison.Ordinal)
            ? new ProcessStartInfo("dotnet", [app, "--script", script, "--data-dir", data])
            : new ProcessStartInfo(app, ["--script", script, "--data-dir", data]);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.Environment["DISPLAY"] = ":" + display;
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background and dropped. If it were left unread, a full
        // pipe could block the app while this thread waits on standard error.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        // Filled at the "end" lines. An entry still null afterwards means that the script did not
        // get that far.
        var samples = new Sample?[Phases.Length];
        var begins = new Dictionary<int, (Dictionary<int, (string, long)> App, Dictionary<int, (string, long)>? Ref)>();
        // ffplay at 1.00 starts when the part has loaded and plays through both windows at 1.00; at 1.50
        // (its own time stretch) it starts a window before it is measured, so neither is measured during
        // its start-up.
        Process? at100 = null, at150 = null;
        string? mp3 = null;
        // Stays NaN if the app does not report its first frame; this alone does not fail the run.
        var firstFrame = double.NaN;
        var reopens = new List<double>();
        // Has to match the app's log text to the letter, including the last space, since the
        // number is read from right behind it.
        const string reopened = "audio: device opened again, first pull ";
        var log = new StringBuilder();
        try
        {
            string? line;
            while ((line = p.StandardError.ReadLine()) != null)
            {
                log.AppendLine(line);
                // In "first frame drawn 412 ms" the number is the fourth word, index 3.
                if (line.StartsWith("first frame drawn ", StringComparison.Ordinal))
                    firstFrame = double.Parse(line.Split(' ')[3], CultureInfo.InvariantCulture);
                // Finds the text anywhere in the line and keeps its position in at. What follows,
                // up to the next space, is the time in milliseconds.
                if (line.IndexOf(reopened, StringComparison.Ordinal) is var at and >= 0)
                    reopens.Add(double.Parse(line[(at + reopened.Length)..].Split(' ')[0], CultureInfo.InvariantCulture));
                if (line == "say: ready")
                {
                    // The first part of the chapter: <chapter id>/<part id>/<name>.dat, the lowest part id.
                    static int? Id(string? dir) => int.TryParse(Path.GetFileName(dir), CultureInfo.InvariantCulture, out var n) ? n : null;
                    // Keeps files whose folder and parent folder both have whole numbers as names,
                    // so 12/9/x.dat passes and cache/9/x.dat does not. Comparing as numbers puts
                    // part 9 before part 10, which text order would not.
                    mp3 = Directory.EnumerateFiles(data, "*.dat", SearchOption.AllDirectories)
                        .Where(f => Id(Path.GetDirectoryName(f)) is not null && Id(Path.GetDirectoryName(Path.GetDirectoryName(f))) is not null)
                        .OrderBy(f => Id(Path.GetDirectoryName(f))).FirstOrDefault()
                        ?? throw new InvalidOperationException("no downloaded part found in " + data);
                    at100 = StartFfplay(mp3, 1.0);
                }
                if (!line.StartsWith("say: ", StringComparison.Ordinal)) continue;
                var words = line.Split(' ');
                // Drops other messages: "say: ready" has only two words and ends here after its
                // own handling above.
                if (words.Length != 3 || !int.TryParse(words[2], CultureInfo.InvariantCulture, out var phase)) continue;
                // States 0 to 2 have no sound playing, so there is no ffplay to set beside them.
                var reference = phase switch { 3 or 4 => at100, 5 => at150, _ => null };
                if (words[1] == "begin")
                {
                    begins[phase] = (Threads(p.Id), reference is null ? null : Threads(reference.Id));
                    // Started after the snapshot above and kept out of it. The figures for this
                    // state come from the app's and the first ffplay's own threads, so the second
                    // one's CPU time is not counted in them. mp3 was set at "say: ready", which
                    // comes earlier in the script.
                    if (phase == 4) at150 = StartFfplay(mp3!, 1.5);
                }
                else if (words[1] == "end" && begins.TryGetValue(phase, out var b))
                {
                    // Both thread snapshots are taken before the slower work of reading memory and
                    // sorting threads, so that work does not lengthen the measured window.
                    var appNow = Threads(p.Id);
                    var refNow = reference is null ? null : Threads(reference.Id);
                    samples[phase] = new Sample(
                        Percent(b.App, appNow, window), RssMiB(p.Id),
                        b.Ref is null || refNow is null ? null : Percent(b.Ref, refNow, window), reference is null ? null : RssMiB(reference.Id),
                        File.ReadAllText("/proc/loadavg").Split(' ')[0], Top(b.App, appNow, window));
                    // The normal-speed ffplay has served states 3 and 4 and would only add load to
                    // the next one. Setting it to null keeps the finally block from stopping a
                    // disposed process.
                    if (phase == 4)
                    {
                        Stop(at100);
                        at100 = null;
                    }
                }
            }
            p.WaitForExit();
        }
        finally
        {
            // Reached after a normal end and after an exception, such as a number that does not
            // parse, so neither ffplay nor the app outlives the run.
            Stop(at100);
            Stop(at150);
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        // Both tests are needed: an app can leave with 0 without having printed every pair of
        // markers.
        if (p.ExitCode != 0 || samples.Any(s => s is null))
        {
            Console.Error.WriteLine($"footprint: the app's script ended with {p.ExitCode}; its output:");
            Console.Error.WriteLine(log.ToString());
            return null;
        }
        return new RunResult(firstFrame, samples!, reopens);
    }

    /// <summary>
    /// Loops the part for ever, so the process ends only when Stop kills it. At normal speed no
    /// filter is given, which leaves time stretching out of that comparison.
    /// </summary>
    private static Process StartFfplay(string mp3, double tempo)
    {
        List<string> a = ["-nodisp", "-loop", "0", "-loglevel", "error"];
        if (tempo != 1.0) a.AddRange(["-af", "atempo=" + tempo.ToString("0.00", CultureInfo.InvariantCulture)]);
        a.Add(mp3);
        var psi = new ProcessStartInfo("ffplay", a) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        // SDL2 reads the first name and SDL3 the second, so the dummy device is chosen whichever
        // one ffplay is linked with.
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        // Both outputs are drained and dropped, so ffplay cannot stall on a full pipe during a
        // window.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Accepts null and a process that has already ended. The catch covers one that ends between
    /// the check and the kill.
    /// </summary>
    private static void Stop(Process? p)
    {
        if (p is null) return;
        try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>Each thread's name and nanoseconds on a CPU so far.</summary>
    private static Dictionary<int, (string Name, long Ns)> Threads(int pid)
    {
        var d = new Dictionary<int, (string, long)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                // The first field of schedstat is the time spent on a CPU in nanoseconds, fine
                // enough for threads that hardly run.
                var ns = long.Parse(File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                d[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (File.ReadAllText(Path.Combine(dir, "comm")).Trim(), ns);
            }
            catch (IOException) { } // a thread that ended meanwhile
        }
        return d;
    }

    /// <summary>
    /// Adds up each thread's growth between the snapshots: 400,000,000 ns over 8 s is 5 % of a
    /// core. A thread that is new in the second snapshot counts from 0, and one that ended in
    /// between is missing from the sum. It divides by the scripted window, not by a measured time.
    /// </summary>
    private static double Percent(Dictionary<int, (string Name, long Ns)> before, Dictionary<int, (string Name, long Ns)> after, double seconds) =>
        after.Sum(kv => kv.Value.Ns - (before.TryGetValue(kv.Key, out var b) ? b.Ns : 0)) / 1e9 / seconds * 100;

    /// <summary>
    /// The same differences as Percent, but added up by thread name, with the numbered llvmpipe
    /// threads taken as one group. Groups under 0.01 % are left out and the four busiest are kept.
    /// </summary>
    private static string Top(Dictionary<int, (string Name, long Ns)> before, Dictionary<int, (string Name, long Ns)> after, double seconds) =>
        string.Join(", ", after
            .Select(kv => (kv.Value.Name, Pct: (kv.Value.Ns - (before.TryGetValue(kv.Key, out var b) ? b.Ns : 0)) / 1e9 / seconds * 100))
            .GroupBy(t => t.Name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "llvmpipe-*" : t.Name)
            .Select(g => (g.Key, Pct: g.Sum(t => t.Pct)))
            .Where(t => t.Pct >= 0.01)
            .OrderByDescending(t => t.Pct)
            .Take(4)
            .Select(t => $"{t.Key} {t.Pct:0.00}"));

    /// <summary>
    /// VmRSS is given in kB, so 51200 becomes 50 MiB. NaN when the process has no such line.
    /// </summary>
    private static double RssMiB(int pid)
    {
        foreach (var l in File.ReadLines($"/proc/{pid}/status"))
            if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>
    /// Prints a row for each state of one run. A column without an ffplay value shows "-", and so
    /// does the ratio when ffplay used no measurable CPU time, which avoids dividing by zero.
    /// </summary>
    private static void Print(int run, RunResult r)
    {
        Console.WriteLine($"run {run}: launch to first frame {r.FirstFrameMs:0} ms; sound device opened again {r.ReopenMs.Count} times, first pull after the wake " +
            (r.ReopenMs.Count == 0 ? "-" : string.Join(" ", r.ReopenMs.Select(m => m.ToString("0.0", CultureInfo.InvariantCulture))) + " ms"));
        Console.WriteLine($"  {"state",-16} {"load",5} {"app CPU",8} {"app RSS",8} {"ffplay CPU",10} {"ffplay RSS",10} {"CPU ratio",9}  busiest threads (% of a core)");
        for (var i = 0; i < Phases.Length; i++)
        {
            var s = r.Samples[i];
            var refCpu = s.RefCpu is { } c ? c.ToString("0.00", CultureInfo.InvariantCulture) : "-";
            var refRss = s.RefRssMiB is { } m ? m.ToString("0", CultureInfo.InvariantCulture) + " MiB" : "-";
            var ratio = s.RefCpu is { } rc && rc > 0 ? (s.AppCpu / rc).ToString("0.0", CultureInfo.InvariantCulture) + "×" : "-";
            Console.WriteLine($"  {Phases[i],-16} {s.Load,5} {s.AppCpu,7:0.00}% {s.AppRssMiB,4:0} MiB {refCpu,9}% {refRss,10} {ratio,9}  {s.TopThreads}");
        }
    }

    private static void PrintRanges(List<RunResult> results)
    {
        // Lowest and highest value: 3.1, 2.9 and 3.4 give "2.9–3.4". An empty list gives "-",
        // which happens when the sound device was not opened again in any run.
        string Range(IEnumerable<double> xs, string format)
        {
            var l = xs.ToList();
            return l.Count == 0 ? "-" : l.Min().ToString(format, CultureInfo.InvariantCulture) + "–" + l.Max().ToString(format, CultureInfo.InvariantCulture);
        }
        Console.WriteLine("over the runs (min–max):");
        Console.WriteLine($"  launch to first frame {Range(results.Select(r => r.FirstFrameMs), "0")} ms");
        // The wakes of the runs are pooled, so a run with more of them adds more values.
        Console.WriteLine($"  sound device opened again: first pull {Range(results.SelectMany(r => r.ReopenMs), "0.0")} ms after the wake");
        for (var i = 0; i < Phases.Length; i++)
        {
            var s = results.Select(r => r.Samples[i]).ToList();
            // Looking at the first run is enough, because the state number alone decides whether
            // ffplay is measured; the same state has its values in the other runs too. The tiny
            // lower bound keeps a zero ffplay time from dividing by zero.
            Console.WriteLine($"  {Phases[i],-16} app CPU {Range(s.Select(x => x.AppCpu), "0.00")} %, RSS {Range(s.Select(x => x.AppRssMiB), "0")} MiB" +
                (s[0].RefCpu is null ? "" : $"; ffplay CPU {Range(s.Select(x => x.RefCpu!.Value), "0.00")} %, RSS {Range(s.Select(x => x.RefRssMiB!.Value), "0")} MiB; ratio {Range(s.Select(x => x.AppCpu / Math.Max(1e-9, x.RefCpu!.Value)), "0.0")}×") +
                $"; load {Range(s.Select(x => double.Parse(x.Load, CultureInfo.InvariantCulture)), "0.0")}");
        }
    }

    /// <summary>
    /// Climbs from the current directory, not from the program's own, until it meets the solution
    /// file. Null when it gets past the top of the file system.
    /// </summary>
    private static string? FindRoot()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brimwell.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder holds the tool or PATH is unset.
    /// </summary>
    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Starts at a random number from 90 to 189 and counts up until neither the lock file nor the
    /// socket exists, so benches started together seldom pick the same display. If 120 is taken it
    /// tries 121.
    /// </summary>
    private static int FreeDisplay()
    {
        for (var n = 90 + Random.Shared.Next(100); ; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
    }

    /// <summary>
    /// Tests the condition before the first sleep, so something already true costs no wait. After
    /// that it looks every 50 ms and gives up with false once the limit has passed.
    /// </summary>
    private static bool WaitFor(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(50);
        }
        return true;
    }
}
