/*
 * Adds itself as a log sink when made and removes itself on disposal; one lock guards both writing
 * and copying, so readers get a snapshot.
 */
using Brimwell.Platform.Logging;

namespace Brimwell.App.Tests;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<string> lines = [];
    private readonly Lock gate = new();

    public LogCapture() => Log.AddSink(this);

    public List<string> Lines
    {
        get { lock (gate) return [.. lines]; }
    }

    public void Write(LogLevel level, string line)
    {
        lock (gate) lines.Add(line);
    }

    public void Dispose() => Log.RemoveSink(this);
}
