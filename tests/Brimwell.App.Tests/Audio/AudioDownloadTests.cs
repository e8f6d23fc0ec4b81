/*
 * Runs AudioDownloader against the content server and checks the saved files, the callbacks a
 * chapter row receives and the URLs asked for. Most tests build a Rig, which wires loader,
 * manifest and downloader together, and a Row, which records the callbacks. Downloads advance as
 * frames run, so a test starts one and then waits with Frames.Until. Faults and gates are set on
 * the server by path before the download starts, to fail, cut or hold chosen answers. The logout
 * and URL expiry tests drive the whole app through ScreensApp instead.
 */
using System.Text.Json.Nodes;
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Tests.Screens;
using Brimwell.ContentServer;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Net;

namespace Brimwell.App.Tests.Audio;

/// <summary>The audio downloader against the real content server: progress, failures, restarts, logout, the saved files.</summary>
[Collection(ServerCollection.Name)]
public sealed class AudioDownloadTests(ServerFixture server)
{
    /// <summary>The first chapter of the long subject list holds 30 parts.</summary>
    private const int LongChapter = 97;

    /// <summary>The downloader with a manifest filled from the server, on a manual clock, counting the GETs it makes.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(ServerFixture server)
        {
            State = new AppState(server);
            var part = new PartLoader(Frames.Scheduler, State.Client, State.Folders!);
            var switcher = new Navigator();
            Switches = [];
            switcher.SpecialPageStatusEvent += Switches.Add;
            Manager = new PartManifest(Frames.Scheduler, part, new CurrentChapter(), switcher);
            // Must be subscribed before the part list is loaded at the end of this constructor,
            // because this event is what fills the manifest that Entry reads.
            part.PartDataEvent += Manager.UpdatePartData;
            Audio = new AudioDownloader(Frames.Scheduler, switcher, Manager, State.Folders!, State.Config!);
            // Manifest and downloader need each other: the downloader takes the manifest in its
            // constructor, so the manifest gets its side of the link afterwards.
            Manager.AudioManager = Audio;
            // Wraps the making of each request so that its URL is noted in order. Parts skipped
            // because they are already saved leave no entry in Gets.
            Audio.CreateExchange = url =>
            {
                Gets.Add(url);
                return HttpExchange.GetMedia(url);
            };
            Frames.Run(part.UpdatePartDataCoro([LongChapter]));
        }

        public AppState State { get; }

        public Frames Frames { get; } = new();

        public PartManifest Manager { get; }

        public AudioDownloader Audio { get; }

        public List<PageId> Switches { get; }

        public List<string> Gets { get; } = [];

        /// <summary>A manifest entry of the long chapter holding its first <paramref name="count"/> parts.</summary>
        public ManifestEntry Entry(int count)
        {
            var held = Manager.GetManifestPartData(LongChapter).PartData;
            var data = new PartList { Chapter = (Chapter)held.GetChapter() };
            foreach (var p in held.GetData().Take(count)) data.Data.Add((Part)p);
            return new ManifestEntry(data);
        }

        /// <summary>Starts the download of <paramref name="entry"/> for a fresh row.</summary>
        public Row Download(ManifestEntry entry)
        {
            // Passes the method itself, not its result, so the row asks the entry anew at each
            // check and sees files saved since.
            var row = new Row(entry.IsDownload);
            Audio.DownloadChapter(row.Record, entry);
            return row;
        }

        /// <summary>Starts the download of <paramref name="entry"/> and runs frames until the row is told it completed.</summary>
        public Row DownloadToEnd(ManifestEntry entry)
        {
            // Completion is also reported after a file has failed, so this wait ends for failed
            // downloads too; callers look at Failed to tell them apart.
            var row = Download(entry);
            Frames.Until(() => row.Completed > 0, what: "chapter download");
            return row;
        }

        public void Dispose()
        {
            // The loop goes first, because disposing the state deletes the data folder that
            // downloads write to.
            Frames.Loop.Dispose();
            State.Dispose();
        }
    }

    /// <summary>A chapter row that records what the downloader reports through its helper.</summary>
    private sealed class Row
    {
        /// <summary>
        /// Sets the row's id to the long chapter, which is how UpdateDownloadChapter finds the
        /// parts. onDevice decides whether the chapter counts as saved already.
        /// </summary>
        public Row(Func<bool> onDevice, bool member = false)
        {
            Record = new ChapterRow { Id = LongChapter };
            Record.DownloadHelper = new RowDownload
            {
                IsMember = () => member,
                IsDownload = onDevice,
                OnProgress = Progress.Add,
                OnCompleteExternal = () => Completed++,
                OnFailExternal = () => { Failed++; FailedAt = Progress.Count; },
            };
        }

        public ChapterRow Record { get; }

        public List<float> Progress { get; } = [];

        public int Completed { get; private set; }

        public int Failed { get; private set; }

        /// <summary>
        /// The number of progress values seen when the failure came, so Progress[FailedAt - 1] is
        /// the last value before it and Progress[FailedAt] the first after it. It stays -1 without
        /// a failure.
        /// </summary>
        public int FailedAt { get; private set; } = -1;
    }

    /// <summary>
    /// Faults are set by path, so host and query, such as a signature, are cut off.
    /// </summary>
    private static string MediaPath(IPart part) => new Uri(part.GetAudio()).AbsolutePath;

    [Fact]
    public void Four_parts_fill_the_bar_by_quarters_and_complete_once_with_both_files_of_every_part_saved()
    {
        using var rig = new Rig(server);
        var entry = rig.Entry(4);
        // Read after the Rig has loaded the part list, so that the check at the end counts the
        // four audio files alone.
        var loads = rig.State.Config!.CountRequest;
        var row = rig.DownloadToEnd(entry);
        // Ten more frames give a wrongly repeated completion the chance to show up before it is
        // counted.
        rig.Frames.Step(10);

        Assert.Equal(1, row.Completed);
        Assert.Equal(0, row.Failed);
        Assert.Equal(4, rig.Gets.Count);
        // Within file k the bar stays between k/4 and (k+1)/4, never goes back, and ends each file on the quarter.
        var quarters = new List<float>();
        var last = 0f;
        foreach (var p in row.Progress)
        {
            // The lower bound moves up with each value, so a single step back fails the test.
            Assert.InRange(p, last, 1f);
            last = p;
            // Quarters are exact in a float, so plain equality works; a value repeated in a row,
            // such as the end of one file and the start of the next, is taken once.
            if (p is 0.25f or 0.5f or 0.75f or 1f && (quarters.Count == 0 || quarters[^1] != p)) quarters.Add(p);
        }
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], quarters);
        Assert.Equal(1f, row.Progress[^1]);
        Assert.True(entry.IsDownload());
        Assert.Equal(DownloadStatus.Pass, row.Record.DownloadHelper.Status());

        foreach (var part in entry.Parts)
        {
            var audio = part.GetAudioPath();
            Assert.True(File.Exists(audio));
            var info = File.ReadAllText(Path.Combine(Path.GetDirectoryName(audio)!, "info.json"));
            // The information file is one line of JSON closed by a single newline.
            Assert.EndsWith("}\n", info);
            Assert.DoesNotContain('\n', info.TrimEnd('\n'));
            var json = JsonNode.Parse(info)!.AsObject();
            Assert.Equal(part.GetFileName(), (string)json["name"]!);
            using var clip = AudioClip.Load(audio, AudioType.Unknown, out _)!;
            Assert.Equal(clip.Length, (double)json["length"]!, 6);
            // A part built from its two ids alone must still find the length, so it cannot come
            // from the part that was downloaded. It is cut to a whole number: 7.9 would give 7.
            Assert.Equal((int)clip.Length, new Part { ChapterId = part.ChapterId, PartId = part.PartId }.GetAudioLength());
        }
        Assert.Equal(loads + 4, rig.State.Config!.CountRequest); // every file is one finished load
    }

    [Fact]
    public void A_failed_third_file_drops_the_bar_to_zero_reports_once_completes_once_and_a_restart_fetches_only_that_file()
    {
        using var rig = new Rig(server);
        using var log = CaptureLogSink.Attach();
        var entry = rig.Entry(4);
        var third = entry.Parts[2];
        // One failure only, so the restart further down gets the file.
        server.Faults.Set(MediaPath(third), new Fault { Status = 500, Times = 1 });
        var row = rig.DownloadToEnd(entry);
        rig.Frames.Step(10);

        Assert.Equal(1, row.Failed);
        Assert.Equal(1, row.Completed);
        Assert.Equal(0f, row.Progress[row.FailedAt - 1]); // the bar dropped to 0 just before the failure callback
        Assert.Equal(0.75f, row.Progress[row.FailedAt]);   // and goes on from 0.75 with the fourth file
        Assert.Equal(1f, row.Progress[^1]);
        Assert.False(File.Exists(third.GetAudioPath()));
        // Neither half of a part may stay behind: a length file without its audio would be a
        // leftover of the failed download.
        Assert.False(File.Exists(rig.State.Folders!.GetAudioLengthPath(third.ChapterId.ToString(), third.PartId.ToString())));
        Assert.False(entry.IsDownload());
        Assert.Equal(DownloadStatus.Download, row.Record.DownloadHelper.Status());
        Assert.Single(log.Lines, l => l.StartsWith("audio download failed: ", StringComparison.Ordinal) && l.EndsWith(" (" + third.GetAudio() + ")", StringComparison.Ordinal));

        // Started again: the saved parts are skipped at once; only the missing one is fetched.
        rig.Gets.Clear();
        // The same row is used again and its count is already 1, which is why the wait below is
        // for more than one completion.
        rig.Audio.DownloadChapter(row.Record, entry);
        rig.Frames.Until(() => row.Completed > 1, what: "second download");
        Assert.Equal([third.GetAudio()], rig.Gets);
        Assert.True(entry.IsDownload());
        Assert.Equal(DownloadStatus.Pass, row.Record.DownloadHelper.Status());
    }

    [Fact]
    public void A_tap_while_the_chapter_downloads_restarts_it_without_fetching_saved_parts_again()
    {
        using var rig = new Rig(server);
        var entry = rig.Entry(6);
        // Two files through, the third held in flight at the tap.
        var gate = new FaultGate();
        // The path covers the whole audio folder, so each audio answer has to pass the gate.
        server.Faults.Set("/media/audio/", new Fault { Hold = gate });
        gate.Release(2);
        var row = rig.Download(entry);
        // Both conditions are needed: the second part is on disk, and the third request has
        // reached the server and is waiting there.
        rig.Frames.Until(() => File.Exists(entry.Parts[1].GetAudioPath()) && gate.Held == 1, what: "two parts saved and the third in flight");
        // Taken before the second tap, so that the old routine can still be asked whether it has
        // ended.
        var first = rig.Audio.DownloadCoroutines[LongChapter]!;
        var fetched = rig.Gets.Count;

        rig.Audio.DownloadChapter(row.Record, entry);
        // No frame has run since the tap, so the restart itself must end the old routine at once.
        Assert.True(first.IsDone);
        gate.Open();
        rig.Frames.Until(() => row.Completed > 0, what: "restarted download");
        server.Faults.ClearAll();

        // The stopped routine must not report completion; the one count belongs to the restart.
        Assert.Equal(1, row.Completed);
        Assert.Equal(6, rig.Gets.Distinct().Count());
        Assert.True(rig.Gets.Count <= 7, string.Join("\n", rig.Gets)); // the file in flight at the tap may be asked for twice
        Assert.True(rig.Gets.Count >= fetched);
        Assert.True(entry.IsDownload());
    }

    [Fact]
    public void A_row_takes_the_manifests_parts_of_its_chapter()
    {
        using var rig = new Rig(server);
        var held = rig.Manager.GetManifestPartData(LongChapter);
        var row = new Row(held.IsDownload);
        // Only the row is passed here, and the downloader looks up the parts by the row's id. The
        // URLs must then be those of the whole chapter in manifest order.
        rig.Audio.UpdateDownloadChapter(row.Record);
        rig.Frames.Until(() => row.Completed > 0, what: "chapter download");
        Assert.Equal(held.Parts.Select(p => p.GetAudio()), rig.Gets);
        Assert.True(held.IsDownload());
    }

    [Fact]
    public void A_chapter_on_the_device_does_nothing_and_a_members_chapter_goes_to_the_notice_without_a_request()
    {
        using var rig = new Rig(server);
        using var log = CaptureLogSink.Attach();
        var entry = rig.Entry(0);
        var onDevice = new Row(() => true);
        rig.Audio.UpdateDownloadChapter(onDevice.Record);
        var members = new Row(() => false, member: true);
        rig.Audio.UpdateDownloadChapter(members.Record);
        rig.Frames.Step(5);

        Assert.Empty(rig.Gets);
        Assert.Empty(rig.Audio.DownloadCoroutines);
        // The single switch comes from the member's row; the row already on the device opens no
        // page.
        Assert.Equal([PageId.Notice], rig.Switches);
        Assert.Empty(log.Lines);
        Assert.Equal(0, onDevice.Completed + members.Completed);

        // An entry without parts has nothing to fetch and completes at once.
        var empty = new Row(() => false);
        rig.Audio.DownloadChapter(empty.Record, new ManifestEntry(new PartList { Chapter = new Chapter { ChapterId = 555 } }));
        // Checked without running a frame, so an empty entry has to complete within the call
        // itself.
        Assert.Equal(1, empty.Completed);
        _ = entry;
    }

    [Fact]
    public void The_part_page_fetches_only_missing_files_and_completes_each_fetched_record_also_after_a_failure()
    {
        using var rig = new Rig(server);
        var entry = rig.Entry(3);
        var parts = entry.Parts;
        // The first part is put on disk beforehand, so it should be neither fetched nor reported
        // as completed.
        SavedPart.Write(parts[0]);
        server.Faults.Set(MediaPath(parts[1]), new Fault { Status = 404, Times = 1 });
        var records = parts.Select(p => RowFactory.CreateCell(p, -1)).ToArray();
        var completed = new int[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy for each pass: the lambda would otherwise share i, which is 3 by the time the
            // callbacks run, outside the array.
            var k = i;
            records[i].DownloadHelper.OnCompleteCellDto = () => completed[k]++;
        }
        rig.Audio.DownloadPartAudios(parts, records);
        // This way of downloading has no chapter row to report to, so the wait is on the routine
        // itself.
        rig.Frames.Until(() => rig.Audio.DownloadPartCo!.IsDone, what: "missing files");

        Assert.Equal([parts[1].GetAudio(), parts[2].GetAudio()], rig.Gets);
        // The second part was answered with 404 and still counts one completion, so its cell is
        // not left waiting.
        Assert.Equal([0, 1, 1], completed);
        Assert.False(File.Exists(parts[1].GetAudioPath()));
        Assert.True(File.Exists(parts[2].GetAudioPath()));
    }

    /// <summary>
    /// The last value says whether the damaged file should be saved in the end. A fault without
    /// Times applies to each answer, so retries meet it as well.
    /// </summary>
    public static TheoryData<string, Fault, bool> BodyFaults => new()
    {
        // A drop half-way is resumed from where it stopped; a server that cuts every answer short, or
        // sends bytes that do not match the file's digest, fails the file and keeps nothing of it.
        { "cut once", new Fault { CutBodyAfterBytes = 20_000, Times = 1 }, true },
        { "cut every time", new Fault { CutBodyAfterBytes = 20_000 }, false },
        { "damaged bytes", new Fault { DamageEveryNthByte = 200 }, false },
    };

    [Theory]
    [MemberData(nameof(BodyFaults))]
    public void A_body_cut_short_is_resumed_and_one_that_cannot_be_had_whole_leaves_nothing_half_written(string what, Fault fault, bool kept)
    {
        using var log = Brimwell.Platform.Logging.CaptureLogSink.Attach();
        using var rig = new Rig(server);
        var entry = rig.Entry(2);
        var cut = entry.Parts[0];
        server.Faults.Set(MediaPath(cut), fault);
        var row = rig.DownloadToEnd(entry);
        server.Faults.ClearAll();

        // A resumed drop must not count as a failure; a file given up counts as exactly one.
        Assert.Equal(kept ? 0 : 1, row.Failed);
        Assert.True(File.Exists(entry.Parts[1].GetAudioPath()), what);
        // Searches the whole member or guest folder, since a temporary file could be left beside
        // any part.
        Assert.Empty(Directory.GetFiles(rig.State.Folders!.FolderPath(), "*.tmp*", SearchOption.AllDirectories));
        if (kept)
        {
            // Fetches the file again, whole, to compare it byte for byte with the resumed one. No
            // frame loop drives this request, so the wait is by wall clock, up to 30 seconds.
            var original = HttpExchange.Get(cut.GetAudio()).Send();
            SpinWait.SpinUntil(() => original.IsDone, TimeSpan.FromSeconds(30));
            Assert.Equal(original.Bytes, File.ReadAllBytes(cut.GetAudioPath()));
            Assert.Equal(DownloadStatus.Pass, row.Record.DownloadHelper.Status());
            return;
        }
        var folder = Path.GetDirectoryName(cut.GetAudioPath())!;
        // Either outcome is accepted: the part's folder was not made or was removed, or it is
        // there and empty.
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0, string.Join(", ", Directory.Exists(folder) ? Directory.GetFiles(folder) : []));
        Assert.Equal(DownloadStatus.Download, row.Record.DownloadHelper.Status());
        // Only damaged bytes have the full length and a wrong digest, so the log must name that
        // header in this case alone.
        if (fault.DamageEveryNthByte is not null) Assert.Contains(log.Lines, l => l.Contains("Repr-Digest", StringComparison.Ordinal));
    }

    /// <summary>A RIFF/WAVE file: a format chunk, an optional chunk of the given size field, and a data chunk.</summary>
    private static byte[] Wav(int formatTag, int bits, byte[] data, uint? strayChunkSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // One channel at 22050 samples a second. With 16 bits this gives 44100 bytes a second and
        // 2 bytes a sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)formatTag); w.Write((short)1); w.Write(22050); w.Write(22050 * bits / 8); w.Write((short)(bits / 8)); w.Write((short)bits);
        // The size field is written as given, but 8 bytes follow whatever it says. The chunk sits
        // before the data, so a reader has to step over it to reach the samples.
        if (strayChunkSize is uint size) { w.Write("LIST"u8); w.Write(size); w.Write(new byte[8]); }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    public static TheoryData<string, byte[]> HostileBodies()
    {
        // Four bytes for each of 22050 floats, which is one second of sound. Each third sample is
        // NaN and the others 1e35, far outside the usual range of -1 to 1.
        var noise = new byte[22050 * 4];
        for (int i = 0; i < 22050; i++) BitConverter.TryWriteBytes(noise.AsSpan(i * 4), i % 3 == 0 ? float.NaN : 1e35f);
        return new()
        {
            // 8 + 0xFFFFFFF8 is 0 in 32 bits: a walk that adds it there lands on the same chunk for ever.
            { "a chunk size that wraps the chunk walk", Wav(1, 16, new byte[4000], 0xFFFFFFF8) },
            { "float samples that are mostly NaN and 1e35", Wav(3, 32, noise) },
        };
    }

    [Theory]
    [MemberData(nameof(HostileBodies))]
    public void A_part_whose_audio_is_hostile_fails_at_once_and_nothing_of_it_is_kept(string what, byte[] body)
    {
        using var rig = new Rig(server);
        var entry = rig.Entry(2);
        var hostile = Path.Combine(rig.State.DataFolder, "hostile.bin");
        File.WriteAllBytes(hostile, body);
        var first = entry.Parts[0].GetAudio();
        // Only the first part's URL is swapped for the local file; the second still comes from the
        // server, which shows that the chapter goes on after the bad one.
        rig.Audio.CreateExchange = url => HttpExchange.Get(url == first ? new Uri(hostile).AbsoluteUri : url, HttpExchange.DefaultTimeout);
        var row = rig.Download(entry);
        // Waits here and not through DownloadToEnd, to set a limit of 30 seconds of wall time and
        // to name the case if it runs out.
        rig.Frames.Until(() => row.Completed > 0, wallSeconds: 30, what: what + ": the chapter download to end");

        Assert.Equal(1, row.Failed);
        var part = entry.Parts[0];
        Assert.False(File.Exists(part.GetAudioPath()), what);
        Assert.False(File.Exists(rig.State.Folders!.GetAudioLengthPath(part.ChapterId.ToString(), part.PartId.ToString())), what);
        Assert.True(File.Exists(entry.Parts[1].GetAudioPath()));
        Assert.False(entry.IsDownload());
    }

    [Fact]
    public void When_the_information_file_cannot_be_written_the_audio_file_goes_too()
    {
        using var rig = new Rig(server);
        var folder = Path.Combine(rig.State.DataFolder, "part");
        Directory.CreateDirectory(folder);
        var audio = Path.Combine(folder, "unit1.dat");
        var body = File.ReadAllBytes(Path.Combine(Repo.Root, "src", "Brimwell.ContentServer", "SeedMedia", "clip01.mp3"));
        using var clip = AudioClip.Load(body, AudioType.Unknown, "unit1", out _)!;

        // The folder "missing" does not exist, so writing info.json fails after a valid body and
        // clip were given. The call must return false and take its audio file back.
        Assert.False(rig.Audio.SaveClipData("unit1", audio, Path.Combine(folder, "missing", "info.json"), body, clip));
        Assert.Empty(Directory.GetFiles(folder));

        // The same call with a path that can be written succeeds, so the failure above came from
        // the information file alone.
        Assert.True(rig.Audio.SaveClipData("unit1", audio, Path.Combine(folder, "info.json"), body, clip));
        Assert.Equal(body, File.ReadAllBytes(audio));
        var info = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "info.json")))!.AsObject();
        Assert.Equal("unit1", (string)info["name"]!);
        Assert.Equal(clip.Length, (double)info["length"]!, 6);
    }

    [Fact]
    public void A_logout_during_a_download_stops_it_and_removes_the_members_files()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.LogIn();
        s.OpenSubject(0);
        // Read while logged in, because after the logout FolderPath leads to the guest's folder.
        var memberFolder = s.App.FolderManager.FolderPath();
        Assert.DoesNotContain("Guest", memberFolder);
        // Two files through, the third held in flight at the logout.
        var gate = new FaultGate();
        server.Faults.Set("/media/audio/", new Fault { Hold = gate });
        gate.Release(2);
        var cell = s.ChapterCell(0);
        var id = cell.Cell!.Id;
        cell.ContentButton.Click();
        var chapterFolder = Path.Combine(memberFolder, id.ToString());
        // The row's click starts the download in the app, so progress is read from disk: two .dat
        // files saved and one request held at the gate.
        s.Until(() => Directory.Exists(chapterFolder) && Directory.GetFiles(chapterFolder, "*.dat", SearchOption.AllDirectories).Length >= 2 && gate.Held == 1,
            "two parts saved and the third in flight");
        // Kept now because the logout empties the dictionary, and the routine must still be
        // checked afterwards.
        var running = s.App.AudioDownloader.DownloadCoroutines[id]!;
        Assert.False(running.IsDone);

        s.App.LogoutService.StartRequest();
        s.Until(() => s.App.LoginSession.Data.IsError(), "logout");
        Assert.True(running.IsDone);
        Assert.Empty(s.App.AudioDownloader.DownloadCoroutines);
        // The file in flight is answered after the logout, and no routine of the downloads is left to take it.
        gate.Open();
        // Three answers in all: the two let through before and the one held until now. Only then
        // has a late answer had its chance to be written.
        s.Until(() => gate.Finished == 3, "the server to answer the held request");
        Assert.Equal(0, s.Harness.Runtime.Scheduler.CountOwnedBy(s.App.AudioDownloader));
        server.Faults.ClearAll();

        Assert.False(Directory.Exists(chapterFolder));
        // GetFiles throws when the folder is missing, so this also requires that the member folder
        // itself outlives the logout, empty.
        Assert.Empty(Directory.GetFiles(memberFolder, "*", SearchOption.AllDirectories));
        Assert.Contains("Guest", s.App.FolderManager.FolderPath());
        // The late answer must not land in the guest's folder either, which is the current one by
        // now.
        Assert.False(Directory.Exists(Path.Combine(s.App.FolderManager.FolderPath(), id.ToString())));
        Assert.Empty(s.App.ConfigurationManager.GetChapterId());
    }

    [Fact]
    public async Task A_members_chapter_left_open_until_its_audio_urls_expired_still_downloads_whole()
    {
        // A server of its own, since the shared fixture's URL lifetime must not change for other
        // tests. Three seconds keep the wait for expiry short.
        var shortLived = new ServerFixture { SignedUrlLifetime = TimeSpan.FromSeconds(3) };
        await shortLived.InitializeAsync();
        try
        {
            using var s = new ScreensApp(shortLived);
            s.ToSubjects();
            s.LogIn();
            s.OpenSubject(0);
            var manager = s.App.PartManifest;
            // Takes the first chapter whose manifest entry is member enabled.
            var index = Enumerable.Range(0, s.App.ChapterView.ScrollViewChapter.Count)
                .First(i => manager.GetManifestPartData(s.ChapterRecord(i).Id).GetMemberEnabled());
            var id = s.ChapterRecord(index).Id;
            var entry = manager.GetManifestPartData(id);
            Assert.False(entry.IsDownload());
            var stale = entry.Parts[0].GetAudio();
            // Makes sure the URL is signed; an unsigned one would not expire, and the wait below
            // would run out.
            Assert.Contains("sig=", stale);

            // The page stays open until the URLs its part lists brought are refused.
            using var http = new HttpClient();
            s.Until(() =>
            {
                // Asks with the old URL until the server answers 403. Reading only the headers
                // avoids loading the audio on each try.
                using var answer = http.GetAsync(stale, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
                return answer.StatusCode == System.Net.HttpStatusCode.Forbidden;
            }, "the part list's audio URLs to expire");

            var failed = 0;
            var cell = s.ChapterCell(index);
            // Added to the row's own handler, not set in its place, so the app still reacts to a
            // failure as usual.
            cell.Cell!.DownloadHelper.OnFailExternal += () => failed++;
            cell.ContentButton.Click();
            // Ends when the routine is done, whether or not files failed; the checks below tell
            // which it was.
            s.Until(() => s.App.AudioDownloader.DownloadCoroutines.TryGetValue(id, out var r) && r is { IsDone: true }, "the chapter download");

            Assert.Equal(0, failed);
            Assert.True(entry.CheckFilesExists());
            Assert.All(entry.Parts, p => Assert.True(PartFiles.Whole(p)));
            // A changed URL shows that the download got fresh addresses and did not succeed with
            // the expired one.
            Assert.NotEqual(stale, entry.Parts[0].GetAudio());
        }
        finally
        {
            // The app is disposed at the end of the try block, so it has stopped before its server
            // goes away, also when a check fails.
            await shortLived.DisposeAsync();
        }
    }
}
