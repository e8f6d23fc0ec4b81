namespace Brimwell.Platform.Logging;

/// <summary>Level of a diagnostic line.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>Receives every diagnostic line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The diagnostic log: plain text lines at the ordinary level, and the error level for the few
/// lines that ask for it. Sinks are added by the host (standard error, rolling file) and by tests.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static ILogSink[] sinks = [];

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        foreach (var sink in sinks)
        {
            try { sink.Write(level, line); }
            catch { /* a broken sink must never take the app down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }
}
