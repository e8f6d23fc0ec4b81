using Brimwell.Platform.Logging;

namespace Brimwell.Desktop;

/// <summary>Writes every log line to standard error, one line each, errors marked.</summary>
internal sealed class StderrLogSink(TextWriter? writer = null) : ILogSink
{
    private readonly TextWriter writer = writer ?? Console.Error;
    private readonly Lock gate = new();

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            writer.WriteLine(level == LogLevel.Error ? "error: " + line : line);
            writer.Flush();
        }
    }
}
