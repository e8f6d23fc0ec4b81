using System.Collections.Concurrent;
using System.Text;

namespace Brimwell.ContentServer;

/// <summary>Writes log lines to a stream on a thread of its own, a batch at a time, so a request only queues its line
/// (without a lock): writing each through the console's synchronised writer made every request thread wait on one
/// lock. When the writer falls a whole queue behind, later lines are dropped and their count written.</summary>
public sealed class LogWriter : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly StreamWriter _out;
    private readonly Thread _thread;
    private readonly int _capacity;
    private int _queued;
    private long _dropped;
    private volatile bool _stopping;

    public LogWriter(Stream output, int queueLength = 1 << 16)
    {
        _capacity = queueLength;
        _out = new StreamWriter(output, new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        _thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    public void Write(string line)
    {
        if (Interlocked.Increment(ref _queued) > _capacity)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return;
        }
        _lines.Enqueue(line);
    }

    private void Run()
    {
        while (true)
        {
            var stopping = _stopping;
            var wrote = false;
            while (_lines.TryDequeue(out var line))
            {
                Interlocked.Decrement(ref _queued);
                _out.WriteLine(line);
                wrote = true;
            }
            if (Interlocked.Exchange(ref _dropped, 0) is var dropped and > 0)
            {
                _out.WriteLine(RequestLog.Line("log_dropped", null, ("lines", dropped)));
                wrote = true;
            }
            if (wrote) _out.Flush();
            if (stopping) return;
            // A line waits at most this long to be written; an idle server wakes 50 times a second for nothing else.
            if (!wrote) Thread.Sleep(20);
        }
    }

    /// <summary>Writes what is queued and stops.</summary>
    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
        _out.Dispose();
    }
}
