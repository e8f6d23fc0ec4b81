using System.Diagnostics;
using Brimwell.App;
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.Bench.UI;
using Brimwell.ContentServer;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Resources;
using Brimwell.Platform.Security;

namespace Brimwell.Bench.Screens;

/// <summary>The whole app on the headless host against the content server on loopback, in a scratch folder.</summary>
internal sealed class BenchApp : IDisposable
{
    private readonly string root;
    private readonly ContentServerHost server;

    public BenchApp(int width = 1080, int height = 1920)
    {
        root = Path.Combine(Path.GetTempPath(), "brimwell-bench-screens-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        server = ContentServerHost.StartAsync(new ContentServerOptions { DataDir = Path.Combine(root, "server"), Port = 0, PasswordHashIterations = 1000 })
            .GetAwaiter().GetResult();
        Runtime = new AppRuntime(new HeadlessHost(), Clock);
        Runtime.Resize(width, height, 1);
        var data = Path.Combine(root, "app");
        Directory.CreateDirectory(data);
        App = BrimwellApp.Start(Runtime, new AppOptions
        {
            ReleaseDomain = server.BaseAddress,
            ClientSecret = server.ClientSecret,
            DataFolder = data,
            Credentials = new NoCredentialStore(),
        });
    }

    public ManualFrameClock Clock { get; } = new(1.0 / 60);

    public AppRuntime Runtime { get; }

    public BrimwellApp App { get; }

    public string ServerBase => server.BaseAddress;

    /// <summary>Frames until the condition holds (replies arrive in real time, so the thread is given away between frames).</summary>
    public void Until(Func<bool> condition, string what, double seconds = 120)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            Runtime.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void ToSubjects() =>
        Until(() => App.Navigator.CurrentStatus == PageId.Subject && App.SubjectView.SubjectCellDto.Length >= 25, "subjects");

    public void Dispose()
    {
        App.Stop();
        Runtime.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The subject page with 1,000 subjects whose covers come through the cover queue (from the server,
/// then the cover cache), dragged continuously at 1080×1920: the whole frame's median and 95th
/// percentile time while covers stream in and cells recycle.
/// </summary>
public sealed class SubjectScrollBench : IBenchCommand
{
    public string Name => "screens-subject-scroll";

    public string Description => "subject page with 1,000 covered subjects dragged at 1080x1920: frame time (target median <= 8 ms)";

    private sealed class Subjects(ISubject[] items) : ISubjectList
    {
        public ISubject[] GetData() => items;
    }

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2400;
        using var b = new BenchApp();
        b.ToSubjects();
        var real = b.App.SubjectView.SubjectCellDto.Cast<SubjectRow>().Where(s => s.Image.Length > 0).ToArray();
        var many = Enumerable.Range(0, 1000).Select(i =>
        {
            var s = real[i % real.Length];
            return (ISubject)new Subject { SubjectId = 100_000 + i, Title = s.Title + " " + (i + 1), Image = s.Image, ImageThumb = s.ImageThumb };
        }).ToArray();
        b.App.SubjectView.UpdateSubjectData(new Subjects(many));
        var list = b.App.SubjectView.ScrollSubject;

        // Warm up: JIT, glyphs, and the first covers cached on disk.
        PointerDrag.Run(b.Runtime, 400, null, 14, 700);
        list.JumpTo(0);
        var times = new List<double>(frames);
        PointerDrag.Run(b.Runtime, frames, times, 14, 700);
        var loaded = b.App.SubjectView.SubjectCellDto.Cast<SubjectRow>().Count(s => s.Status == CoverStatus.Complete);

        var (median, p95) = PointerDrag.Percentiles(times);
        Console.WriteLine($"frames measured   {frames}, items {list.Count}, cells in pool {list.Cells.Count}, position reached {list.Scroller.Position:F1}");
        Console.WriteLine($"covers loaded     {loaded} of {list.Count} records during the run (one at a time through the queue)");
        Console.WriteLine($"frame time        median {median:F3} ms, p95 {p95:F3} ms, max {times[^1]:F3} ms");
        return median <= 8 ? 0 : 1;
    }

}

/// <summary>
/// Forty changes of year and grade on the subject page, each waited out until the visible covers
/// have loaded: managed memory (after a full collection), live images and the working set after
/// each change, split into the GC's heap, other anonymous memory and mapped files. The covers of the
/// previous list are destroyed, so the figures stay flat once each list has been visited.
/// </summary>
public sealed class SubjectMemoryBench : IBenchCommand
{
    private static long Status(string key)
    {
        foreach (var l in File.ReadLines("/proc/self/status"))
            if (l.StartsWith(key, StringComparison.Ordinal)) return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    public string Name => "screens-subject-memory";

    public string Description => "20 changes of year and grade with covers: managed memory, live images, working set per change";

    public int Run(string[] args)
    {
        using var b = new BenchApp();
        b.ToSubjects();
        var view = b.App.SubjectView;
        var years = view.ScrollYear.Items.Count;
        var grades = view.ScrollGrade.Items.Count;
        var rows = new List<(long Managed, int Images, long WorkingSet, long Committed, long Anon, long File, long Glyphs)>();
        for (var change = 0; change < 41; change++)
        {
            // Alternate the year and the grade strips so that every change loads another subject list.
            if (change % 2 == 0) view.ScrollGrade.SelectCell((change / 2 + 1) % grades);
            else view.ScrollYear.SelectCell((change / 2) % years);
            b.Until(() => view.SubjectCellDto.Length > 0 && view.DLCover is null
                && view.ScrollSubject.Cells.OfType<SubjectCell>().Where(c => c.Active).All(c => c.Cell?.Status == CoverStatus.Complete), "covers of change " + change);
            for (var i = 0; i < 30; i++) b.Runtime.RunFrame();
            ResourceRegistry.RefreshMemory();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            rows.Add((GC.GetTotalMemory(true), ResourceRegistry.Count, Process.GetCurrentProcess().WorkingSet64,
                GC.GetGCMemoryInfo().TotalCommittedBytes, Status("RssAnon:"), Status("RssFile:"), SkiaSharp.SKGraphics.GetFontCacheUsed()));
        }
        // The working set split: the GC's committed heap, the rest of the anonymous memory (native heaps,
        // code), and the mapped files (libraries, fonts).
        Console.WriteLine("change  managed MB  live images  working set MB  GC committed MB  anonymous MB  files MB  glyph cache MB");
        for (var i = 0; i < rows.Count; i++)
            Console.WriteLine($"{i,6}  {rows[i].Managed / 1e6,10:F2}  {rows[i].Images,11}  {rows[i].WorkingSet / 1e6,14:F1}  {rows[i].Committed / 1e6,15:F1}  {rows[i].Anon / 1e6,12:F1}  {rows[i].File / 1e6,8:F1}  {rows[i].Glyphs / 1e6,14:F1}");
        // The first change warms caches up; the check is from it to the last.
        var first = rows[1];
        var last = rows[^1];
        void Span(int from, int to)
        {
            var (a, z) = (rows[from], rows[to]);
            Console.WriteLine($"from change {from} to {to}: managed {(z.Managed - a.Managed) / 1e6:+0.00;-0.00} MB, images {z.Images - a.Images:+0;-0}, working set {(z.WorkingSet - a.WorkingSet) / 1e6:+0.0;-0.0} MB (anonymous {(z.Anon - a.Anon) / 1e6:+0.0;-0.0} MB)");
        }
        // The first twenty visit the lists for the first time; the next twenty visit them again.
        Span(1, 20);
        Span(20, 40);
        return last.Managed - first.Managed < 8_000_000 && last.Images - first.Images <= 4 ? 0 : 1;
    }
}

/// <summary>
/// Downloads a chapter of 30 parts from the loopback server through the downloader, frames paced at
/// 60 per second in real time: time and frames per file beside the pacing floor (the frame in which
/// the exchange is seen done, the frame the decoded clip is picked up, and the 1.25-frame pause, which
/// ends on the second frame), and
/// the raw server time for the same files fetched back to back.
/// </summary>
public sealed class ChapterDownloadBench : IBenchCommand
{
    public string Name => "screens-chapter-download";

    public string Description => "a 30-part chapter downloaded from loopback at 60 fps: time per file beside the pacing floor";

    public int Run(string[] args)
    {
        using var b = new BenchApp(540, 960);
        b.ToSubjects();
        var app = b.App;
        // The first chapter of the first subject holds 30 parts: page 1 and page 2 of its part list.
        var c_id = 97;
        var model = app.PartLoader;
        var r = app.Runtime.Scheduler.Start(model.UpdatePartDataCoro([c_id]));
        b.Until(() => r.IsDone, "parts page 1");
        var entry = app.PartManifest.GetManifestPartData(c_id);
        var more = app.Runtime.Scheduler.Start(model.UpdatePartIndexCoro((PartList)entry.PartData));
        b.Until(() => more.IsDone, "parts page 2");
        entry = app.PartManifest.GetManifestPartData(c_id);
        var parts = entry.Parts;
        Console.WriteLine($"parts held        {parts.Length}");

        var completed = 0;
        var row = new ChapterRow { Id = c_id };
        row.DownloadHelper = new RowDownload { IsMember = () => false, IsDownload = entry.IsDownload, OnProgress = _ => { }, OnCompleteExternal = () => completed++ };

        // Real-time frames at 60 per second: the clock follows the wall.
        const double frame = 1.0 / 60;
        var startFrames = app.Runtime.Time.FrameCount;
        var watch = Stopwatch.StartNew();
        app.AudioDownloader.DownloadChapter(row, entry);
        var next = watch.Elapsed.TotalSeconds;
        while (completed == 0)
        {
            b.Clock.FrameSeconds = frame;
            app.Runtime.RunFrame();
            next += frame;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            if (watch.Elapsed.TotalSeconds > 120) throw new TimeoutException("download");
        }
        var seconds = watch.Elapsed.TotalSeconds;
        var frames = app.Runtime.Time.FrameCount - startFrames;

        // The same files straight from the server, one after another.
        using var http = new HttpClient();
        var raw = Stopwatch.StartNew();
        foreach (var p in parts) _ = http.GetByteArrayAsync(p.GetAudio()).GetAwaiter().GetResult();
        var rawMs = raw.Elapsed.TotalMilliseconds / parts.Length;

        var perFile = seconds * 1000 / parts.Length;
        // The 1.25-frame pause ends in the second frame after it starts: frames are the clock's grain.
        var floorFrames = 1 + 1 + Math.Ceiling(1.25);
        Console.WriteLine($"downloaded        {parts.Count(p => File.Exists(p.GetAudioPath()))} of {parts.Length} files in {seconds:F2} s, {frames} frames");
        Console.WriteLine($"per file          {perFile:F1} ms, {frames / (double)parts.Length:F2} frames");
        Console.WriteLine($"pacing floor      {floorFrames:F0} frames = {floorFrames * frame * 1000:F1} ms per file (exchange seen done, clip picked up, 1.25-frame pause ending on the second frame)");
        Console.WriteLine($"server alone      {rawMs:F1} ms per file fetched back to back");
        return entry.IsDownload() ? 0 : 1;
    }
}
