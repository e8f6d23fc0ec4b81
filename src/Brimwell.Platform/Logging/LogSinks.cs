using System.Globalization;
using System.Text;

namespace Brimwell.Platform.Logging;

/// <summary>Writes each line to standard error; error lines carry "error: " in front.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    private readonly Lock gate = new();

    public void Write(LogLevel level, string line)
    {
        lock (gate) Console.Error.WriteLine(level == LogLevel.Error ? "error: " + line : line);
    }
}

/// <summary>
/// Appends lines to a log file in a folder, with time and level; when the file passes its size
/// limit it is renamed to ".1" (older ones shift up, the oldest is dropped) and a new one starts.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly long maxBytes;
    private readonly int keep;
    private FileStream? stream;
    private bool failed;

    public RollingFileLogSink(string folder, string fileName = "brimwell.log", long maxBytes = 1 << 20, int keep = 3)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        this.maxBytes = Math.Max(1024, maxBytes);
        this.keep = Math.Max(1, keep);
    }

    public string Folder { get; }

    public string FilePath { get; }

    public void Write(LogLevel level, string line)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {line}\n");
        var bytes = Encoding.UTF8.GetBytes(text);
        lock (gate)
        {
            if (failed) return;
            try
            {
                if (stream is null)
                {
                    IO.Files.CreateFolder(Folder);
                    stream = Open();
                }
                if (stream.Length > 0 && stream.Length + bytes.Length > maxBytes) Roll();
                stream!.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be written must not take the app down; stop trying.
                failed = true;
                stream?.Dispose();
                stream = null;
            }
        }
    }

    /// <summary>Opens the log for appending, the owner's alone on Linux and macOS (it names accounts).</summary>
    private FileStream Open()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (OperatingSystem.IsWindows()) return new FileStream(FilePath, options);
        options.UnixCreateMode = IO.Files.OwnerOnlyFile;
        var opened = new FileStream(FilePath, options);
        // A log an older version made readable by others is closed up as it is opened.
        if (File.GetUnixFileMode(opened.SafeFileHandle) != IO.Files.OwnerOnlyFile) File.SetUnixFileMode(opened.SafeFileHandle, IO.Files.OwnerOnlyFile);
        return opened;
    }

    private void Roll()
    {
        stream!.Dispose();
        stream = null;
        string oldest = FilePath + "." + keep;
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int i = keep - 1; i >= 1; i--)
        {
            string from = FilePath + "." + i;
            if (File.Exists(from)) File.Move(from, FilePath + "." + (i + 1));
        }
        File.Move(FilePath, FilePath + ".1");
        stream = Open();
    }

    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }
}

/// <summary>One captured log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Line);

/// <summary>Keeps every line written while it is attached; for tests. Dispose detaches it.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> entries = [];

    /// <summary>A capture sink already added to <see cref="Log"/>.</summary>
    public static CaptureLogSink Attach()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        return sink;
    }

    public void Write(LogLevel level, string line)
    {
        lock (gate) entries.Add(new(level, line));
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return [.. entries]; }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return entries.ConvertAll(e => e.Line); }
    }

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>
/// Proves in tests that given secret texts never reach the log: attach it, run the code, then
/// <see cref="AssertClean"/> (also run by Dispose) throws naming the line that leaked.
/// Lines of other code running at the same time are seen too, which only makes it stricter.
/// </summary>
public sealed class LogSecretGuard : IDisposable
{
    private readonly CaptureLogSink sink = CaptureLogSink.Attach();
    private readonly string[] secrets;
    private bool checkedOnce;

    public LogSecretGuard(params string[] secrets)
    {
        this.secrets = secrets.Where(s => !string.IsNullOrEmpty(s)).ToArray();
    }

    public CaptureLogSink Capture => sink;

    /// <summary>Throws when any captured line holds any of the secrets.</summary>
    public void AssertClean()
    {
        checkedOnce = true;
        foreach (var entry in sink.Entries)
            foreach (var secret in secrets)
                if (entry.Line.Contains(secret, StringComparison.Ordinal))
                    throw new InvalidOperationException($"a secret reached the log (secret of {secret.Length} characters) in the line: {entry.Line.Replace(secret, "***")}");
    }

    public void Dispose()
    {
        sink.Dispose();
        if (!checkedOnce) AssertClean();
    }
}

/// <summary>The sinks a host installs at start-up.</summary>
public static class LogSetup
{
    /// <summary>Adds the standard-error sink and the rolling file "logs/brimwell.log" in the data folder; returns the file sink so the host can close it at exit.</summary>
    public static RollingFileLogSink InstallDefault(string dataFolder)
    {
        Log.AddSink(new StandardErrorLogSink());
        var file = new RollingFileLogSink(Path.Combine(dataFolder, "logs"));
        Log.AddSink(file);
        return file;
    }
}
