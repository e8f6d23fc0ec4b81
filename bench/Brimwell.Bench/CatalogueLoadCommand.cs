/*
 * Starts a content server in this process, connects the app's catalogue classes to it without a
 * window, and times loads as the app's own scheduler runs them. Nothing advances by itself:
 * RunUntil draws frames on this thread until a condition holds, so each timed load is a request
 * followed by RunUntil. Screen stands where the chapter page would be and only counts updates,
 * which is how the end of a chapter load is seen. The subject list is loaded once, untimed, to get
 * a cover address for the second half. Everything is written under one temporary folder that is
 * removed at the end.
 */
using System.Diagnostics;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.ContentServer;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Security;

namespace Brimwell.Bench;

/// <summary>
/// Wall time of the catalogue loads against the content server on loopback: a subject's chapter
/// list with the parts of its 25 chapters (26 sequential requests), and one cover from the
/// network and from the cover cache.
/// </summary>
public sealed class CatalogueLoadCommand : IBenchCommand
{
    public string Name => "catalogue-load";

    public string Description => "chapter list with its parts, and cover loads (network, cache); median and p90 in ms";

    private sealed class Screen : IChapterListView
    {
        /// <summary>
        /// Grows over the whole run and is never reset, so a load is judged by how far it has moved
        /// since that load began.
        /// </summary>
        public int Shown;

        public void SetChapterContent(IChapterList context, int index) => Shown++;
    }

    public int Run(string[] args)
    {
        // A missing or unreadable count falls back to 20. It has to be at least 1, since Report
        // indexes into the list of times.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20;
        var root = Path.Combine(Path.GetTempPath(), "brimwell-bench-catalogue-" + Guid.NewGuid().ToString("N")[..8]);
        // Port 0 lets the system choose a free port, so the client must take its address from the
        // started server.
        var server = ContentServerHost.StartAsync(new ContentServerOptions { DataDir = Path.Combine(root, "server"), Port = 0, PasswordHashIterations = 1000 })
            .GetAwaiter().GetResult();
        try
        {
            var client = new ApiClient(server.BaseAddress, server.BaseAddress, server.ClientSecret);
            using var runtime = new AppRuntime(new HeadlessHost());
            var folders = new DataFolders(Path.Combine(root, "app"));
            var configuration = new ConfigurationStore(folders, new NoCredentialStore(), () => { });
            client.ExchangeFinished += configuration.CountRefreshMemory;
            var switcher = new Navigator { BackStack = new NavigationHistory() };
            var chapters = new ChapterCatalogue(runtime.Scheduler, client);
            var parts = new PartLoader(runtime.Scheduler, client, folders);
            var screen = new Screen();
            var manager = new PartManifest(runtime.Scheduler, parts, new CurrentChapter(), switcher) { IChapterListView = screen };
            // These two subscriptions carry loaded chapters and parts to the manifest, which has
            // the Screen as its view. Without them Shown would not move and the first round would
            // time out.
            chapters.ChapterDataEvent += manager.UpdateChapterContents;
            parts.PartDataEvent += manager.UpdatePartData;

            // Pumps the scheduler with a pause of 1 ms between frames, so a measured time includes
            // up to about one such pause. A load that hangs throws after 60 seconds instead of
            // blocking the bench.
            void RunUntil(Func<bool> done)
            {
                var limit = Stopwatch.StartNew();
                while (!done())
                {
                    if (limit.Elapsed.TotalSeconds > 60) throw new TimeoutException("load did not finish");
                    runtime.RunFrame();
                    Thread.Sleep(1);
                }
            }

            var list = new List<double>();
            // The first two rounds run but are not recorded, so JIT and first connections stay out
            // of the figures. With 20 rounds the loop runs 22 times.
            for (var i = 0; i < rounds + 2; i++)
            {
                var start = screen.Shown;
                var watch = Stopwatch.StartNew();
                chapters.UpdataSubjectData(new Subject { SubjectId = 33 });
                // One load is over when the view has been updated exactly twice: from 4 the wait
                // ends at 6. If a change makes a load update the view more often, this count must
                // follow.
                RunUntil(() => screen.Shown == start + 2);
                if (i >= 2) list.Add(watch.Elapsed.TotalMilliseconds);
            }
            Report("chapter list + parts of 25 chapters", list);

            var subjects = new SubjectCatalogue(runtime.Scheduler, client);
            subjects.Connect.YearId = 3;
            subjects.Connect.GradeId = 1;
            var sent = runtime.Scheduler.Start(subjects.SendRequest());
            RunUntil(() => sent.IsDone);
            var url = subjects.Data.GetData()[0].GetImage();
            var network = new List<double>();
            var cached = new List<double>();
            for (var i = 0; i < rounds + 2; i++)
            {
                foreach (var (id, into) in new[] { ("n" + i, network), ("cached", cached) })
                {
                    // A fresh id has no map entry, so it loads from the network; "cached" reads the cache after its first load.
                    var watch = Stopwatch.StartNew();
                    var loader = new CoverDownloader();
                    // The callbacks do nothing; completion is read from the scheduler's handle.
                    var load = runtime.Scheduler.Start(loader.SendRequest(id, url, CoverFolder.Subject, _ => { }, _ => { }));
                    RunUntil(() => load.IsDone);
                    if (i >= 2) into.Add(watch.Elapsed.TotalMilliseconds);
                }
            }
            Report("cover from the network", network);
            Report("cover from the cache", cached);
            return 0;
        }
        finally
        {
            // These two hold static instances, which are cleared so that later code in the process
            // does not get ones pointing at the folder deleted below.
            ConfigurationStore.ResetInstance();
            DataFolders.ResetInstance();
            // The server keeps its data under root, so it is stopped before the folder goes. The
            // runtime has been disposed by then, on leaving the try block.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorts the caller's list in place, and needs at least one time in it.
    /// </summary>
    private static void Report(string what, List<double> ms)
    {
        ms.Sort();
        var median = ms[ms.Count / 2];
        // Nearest rank: for 20 times, ceil(18) - 1 = 17, the 18th smallest. For a single time the
        // index is 0. The median above takes the upper of two middle values, index 10 of 20.
        var p90 = ms[(int)Math.Min(ms.Count - 1, Math.Ceiling(ms.Count * 0.9) - 1)];
        Console.WriteLine($"{what}: median {median:F1} ms, p90 {p90:F1} ms over {ms.Count} rounds");
    }
}
