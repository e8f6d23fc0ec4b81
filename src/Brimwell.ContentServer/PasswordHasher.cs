using System.Threading.Channels;

namespace Brimwell.ContentServer;

/// <summary>Runs the password work (PBKDF2, hundreds of milliseconds each) on a few threads of its own behind a bounded
/// queue, so a flood of logins waits here, or is refused when the queue is full, instead of taking the request
/// threads the catalogue needs.</summary>
internal sealed class PasswordHasher : IDisposable
{
    private readonly Channel<Job> _queue;
    private readonly Thread[] _workers;

    private sealed record Job(Func<object?> Work, TaskCompletionSource<object?> Done);

    public PasswordHasher(int workers, int queueLength)
    {
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, queueLength))
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = false,
            SingleWriter = false,
        });
        _workers = new Thread[Math.Max(1, workers)];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "password hashing " + (i + 1), Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    /// <summary>Jobs waiting for a hashing thread.</summary>
    public int Queued => _queue.Reader.Count;

    /// <summary>Runs the work on a hashing thread; null when the queue is full (the caller answers "busy").</summary>
    public async Task<(bool Ran, T Result)> RunAsync<T>(Func<T> work)
    {
        var job = new Job(() => work(), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(job)) return (false, default!);
        return (true, (T)(await job.Done.Task.ConfigureAwait(false))!);
    }

    private void Work()
    {
        var reader = _queue.Reader;
        while (true)
        {
            Job job;
            try
            {
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) return;
                if (!reader.TryRead(out job!)) continue;
            }
            catch (ChannelClosedException) { return; }
            try { job.Done.TrySetResult(job.Work()); }
            catch (Exception e) { job.Done.TrySetException(e); }
        }
    }

    public void Dispose() => _queue.Writer.TryComplete();
}
