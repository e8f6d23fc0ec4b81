using System.Net;
using System.Net.Sockets;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.ContentServer;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Tests.Shell;

/// <summary>
/// A chapter downloaded while the server answered, then a launch while it does not: 離線收聽 on the
/// logo page or the connection notice opens the downloads board, and the downloaded part plays.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class OfflineLaunchTests(ServerFixture server)
{
    private static readonly string[] Download =
    [
        "waitpage Subject 60", "waitrows 60", "tap \"國語\"", "waitpage Chapter 30", "waitrows 60",
        "tap \"第二課\"", "waittext \"已下載\" 60", "waitdownloads 60", "waitidle 30",
    ];

    /// <summary>A peer that takes connections (the kernel's backlog) and never says a word.</summary>
    private static TcpListener Silent()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    /// <summary>A loopback port with nobody listening: connections are refused.</summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Theory]
    [InlineData("refusing")]
    [InlineData("never answering")]
    public void The_downloads_board_plays_a_downloaded_part_without_the_server(string peer)
    {
        using var silent = Silent();
        var port = peer == "refusing" ? ClosedPort() : ((IPEndPoint)silent.LocalEndpoint).Port;
        var offlineData = Path.Combine(Path.GetTempPath(), "brimwell-offline-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var online = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret))
            {
                online.Start();
                var output = new StringWriter();
                Assert.True(online.Driver(output).RunLines(Download) == 0, output.ToString());
                // The board's refresh after the download and its parts, which describe it for offline use.
                var board = online.App.Records.DownloadGet;
                online.Frames.Until(() => board.Connect.Request.IsDone && !board.IsError() && board.RecordIds().Length == 1 && board.CoParts is { IsDone: true }, 30, "the downloads refresh");
                online.App.Core.ConfigurationManager.Flush();
                CopyFolder(online.State.DataFolder, offlineData);
            }
            // The covers seen while browsing were cached: that cache goes, so only what the download kept can show them.
            if (Directory.Exists(Path.Combine(offlineData, "Downloads", "Covers"))) Directory.Delete(Path.Combine(offlineData, "Downloads", "Covers"), recursive: true);

            // The part list names the fixture's own addresses for the pictures and audio: those go quiet too.
            server.Faults.Set("*", new Fault { DropConnection = true });
            using var h = new AppHarness($"http://127.0.0.1:{port}/", server.Host.ClientSecret);
            h.Options = h.Options with { DataFolder = offlineData };
            var app = h.Start();
            var log = new StringWriter();
            var d = h.Driver(log);
            Assert.True(d.RunLines(["waittext \"離線收聽\" 30", "expect \"重試\""]) == 0, log.ToString());
            // The never-answering peer still holds the first request: the logo offers the choice after 3 s.
            if (peer == "never answering")
            {
                Assert.Equal(PageId.NONE, app.Navigator.CurrentStatus);
                Assert.InRange(h.Frames.Time.Time, LogoPage.ConnectingAfter, LogoPage.ConnectingAfter + 0.5);
            }
            var chosen = h.Frames.Time.Time;
            var rc = d.RunLines([
                "tap \"離線收聽\"", "waitpage Download 5", "waitrows 5", "expect \"第二課\"", "expectnot \"離線中\"",
                "tap \"第二課\"", "waitpage Part 5", "waitrows 5", "expect \"離線中\"", "waitidle 5",
                "tap \"全部播放\"", "waitpage Audio 5", "waitplayer loaded 5",
            ]);
            Assert.True(rc == 0, log.ToString());
            Assert.True(app.Player.Player.IsPlaying);
            Assert.True(h.Frames.Time.Time - chosen <= 5, $"playing {h.Frames.Time.Time - chosen:0.00} s after the choice");
            AssertChapterCoverFromTheDevice(app);
            // The audio's position runs on the output's own clock, not the frames'.
            Assert.True(d.RunLines(["waitplayer time 0.3 30"]) == 0, log.ToString());
            Assert.True(app.WebAPIManager.IsOffline);
            Assert.True(app.Player.Player.IsPlaying);
            AssertPicturesFromTheDevice(app);
        }
        finally
        {
            server.Faults.ClearAll();
            try { Directory.Delete(offlineData, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Each picture the player shows is the one kept beside the part's audio, pixel for pixel at its centre.</summary>
    private static void AssertPicturesFromTheDevice(BrimwellApp app)
    {
        var part = app.Player.Model.CurrentPartContent;
        Assert.NotNull(part);
        var kept = PartFiles.PictureUrls(part).Select(u => PartFiles.PicturePath(part, u)!).ToList();
        Assert.NotEmpty(kept);
        var pictures = app.Player.View.Pictures;
        var shown = pictures.PartContent!.Children.Select(c => c.Find<Image>(pictures.CoverImageName)).OfType<Image>().Where(i => i.Texture is not null).ToList();
        Assert.Equal(kept.Count, shown.Count);
        for (var i = 0; i < kept.Count; i++)
        {
            Assert.True(File.Exists(kept[i]), kept[i] + " was not kept with the audio");
            using var file = SKBitmap.Decode(kept[i]);
            using var pixels = SKBitmap.FromImage(shown[i].Texture!.Image);
            // A 5×5 grid of samples, the picture and its decode at the box's size compared at the same places.
            var worst = 0;
            for (var gy = 1; gy <= 5; gy++)
                for (var gx = 1; gx <= 5; gx++)
                {
                    var want = file.GetPixel(file.Width * gx / 6, file.Height * gy / 6);
                    var got = pixels.GetPixel(pixels.Width * gx / 6, pixels.Height * gy / 6);
                    worst = Math.Max(worst, Math.Abs(want.Red - got.Red) + Math.Abs(want.Green - got.Green) + Math.Abs(want.Blue - got.Blue));
                }
            Assert.True(worst <= 30, $"picture {i}: shown differs from the kept one by {worst} at a sample");
        }
    }

    /// <summary>The part page's header shows the chapter cover kept with the download, and the subject's cover was kept too.</summary>
    private static void AssertChapterCoverFromTheDevice(BrimwellApp app)
    {
        var chapter = app.Catalogue.CurrentChapter.GetCurrentChapter();
        var folder = app.Core.FolderManager.GetChapterPath(chapter.GetCId().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var kept = Brimwell.App.Storage.KeptCovers.PathIn(folder, chapter.GetImage());
        Assert.NotNull(kept);
        Assert.True(File.Exists(kept), "the chapter cover was not kept with the download");
        Assert.Equal(2, Directory.GetFiles(folder, Brimwell.App.Storage.KeptCovers.Prefix + "*").Length);
        var shown = app.CatalogueViews.PartView.PartContent.CoverImgae.Texture;
        Assert.NotNull(shown);
        Assert.False(ReferenceEquals(shown, app.CatalogueViews.PartView.PartContent.DefaultCover), "the part page shows its fallback cover");
        var worst = Differs(kept!, shown!);
        Assert.True(worst <= 30, $"the part page's cover differs from the kept one by {worst} at a sample ({shown!.Width}x{shown.Height})");
    }

    /// <summary>
    /// The largest difference between a picture file and a shown texture in the mean colour of each block of a 5×5
    /// grid (a cover carries a title, whose edges single samples of a smaller decode would miss).
    /// </summary>
    private static int Differs(string file, Platform.Imaging.Texture shown)
    {
        using var want = SKBitmap.Decode(file);
        using var got = SKBitmap.FromImage(shown.Image);
        var worst = 0;
        for (var gy = 0; gy < 5; gy++)
            for (var gx = 0; gx < 5; gx++)
            {
                var a = Mean(want, gx, gy);
                var b = Mean(got, gx, gy);
                worst = Math.Max(worst, (int)(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)));
            }
        return worst;
    }

    private static (double R, double G, double B) Mean(SKBitmap bitmap, int gx, int gy)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = bitmap.Height * gy / 5; y < bitmap.Height * (gy + 1) / 5; y++)
            for (var x = bitmap.Width * gx / 5; x < bitmap.Width * (gx + 1) / 5; x++)
            {
                var c = bitmap.GetPixel(x, y);
                (r, g, b, n) = (r + c.Red, g + c.Green, b + c.Blue, n + 1);
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
