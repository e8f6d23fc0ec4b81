/*
 * Tests the log's sinks: capture in memory, the guard that looks for secrets, and the rolling
 * file. The first two write through the static Log and read back what an attached sink collected,
 * while the file sink is driven directly in a temporary folder.
 */
using Brimwell.Platform.Logging;

namespace Brimwell.Platform.Tests.Logging;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and Dispose removes
    /// it afterwards.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("bw-log").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_capture_sink_keeps_lines_with_their_levels_until_detached()
    {
        // Log is shared by the whole process, so a unique marker picks out this test's lines from
        // those of tests running alongside.
        var marker = Guid.NewGuid().ToString("N");
        using (var capture = CaptureLogSink.Attach())
        {
            Log.Info("request error. path: /api/v1/x " + marker);
            Log.Error("unknown page " + marker);
            var mine = capture.Entries.Where(e => e.Line.Contains(marker)).ToList();
            Assert.Equal([LogLevel.Info, LogLevel.Error], mine.Select(e => e.Level));
            Assert.Equal("request error. path: /api/v1/x " + marker, mine[0].Line);
        }
        var after = CaptureLogSink.Attach();
        using var a = after;
        Log.Info("late " + marker);
        Assert.Single(after.Lines, l => l.Contains(marker));
    }

    [Fact]
    public void The_guard_catches_a_secret_that_reaches_the_log()
    {
        string secret = "pw-" + Guid.NewGuid().ToString("N");
        var guard = new LogSecretGuard(secret);
        Log.Info("login with " + secret);
        var e = Assert.Throws<InvalidOperationException>(guard.AssertClean);
        // The failure message must not repeat the secret, or the guard would itself leak it into
        // test output.
        Assert.DoesNotContain(secret, e.Message);
        guard.Capture.Dispose();
    }

    [Fact]
    public void The_file_sink_writes_levels_and_rolls_over_at_its_size_limit()
    {
        using var sink = new RollingFileLogSink(Path.Combine(root, "logs"), maxBytes: 2048, keep: 2);
        for (int i = 0; i < 100; i++) sink.Write(i % 10 == 0 ? LogLevel.Error : LogLevel.Info, $"line {i:D3} 中文");
        // Closes the file before it is read. The using statement disposes the sink again at the
        // end, so a second Dispose has to be harmless.
        sink.Dispose();
        string current = File.ReadAllText(sink.FilePath);
        Assert.Contains("line 099 中文", current);
        Assert.True(new FileInfo(sink.FilePath).Length <= 2048);
        Assert.True(File.Exists(sink.FilePath + ".1"));
        Assert.True(File.Exists(sink.FilePath + ".2"));
        Assert.False(File.Exists(sink.FilePath + ".3"));
        Assert.Contains(" ERROR line 090", current);
        // INFO is padded to the width of ERROR, hence the two spaces.
        Assert.Contains(" INFO  line 099", current);
    }
}
