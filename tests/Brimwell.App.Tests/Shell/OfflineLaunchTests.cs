using System.Net;
using System.Net.Sockets;
using Brimwell.App.Shell;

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
                "tap \"第二課\"", "waitpage Part 5", "waitrows 5", "expect \"離線中\"",
                "tap \"全部播放\"", "waitpage Audio 5", "waitplayer loaded 5",
            ]);
            Assert.True(rc == 0, log.ToString());
            Assert.True(app.Player.Player.IsPlaying);
            Assert.True(h.Frames.Time.Time - chosen <= 5, $"playing {h.Frames.Time.Time - chosen:0.00} s after the choice");
            // The audio's position runs on the output's own clock, not the frames'.
            Assert.True(d.RunLines(["waitplayer time 0.3 30"]) == 0, log.ToString());
            Assert.True(app.WebAPIManager.IsOffline);
            Assert.True(app.Player.Player.IsPlaying);
        }
        finally
        {
            try { Directory.Delete(offlineData, recursive: true); } catch (IOException) { }
        }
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
