using System.Collections.Concurrent;

namespace Brimwell.ContentServer;

/// <summary>What a faulty reply body looks like.</summary>
public enum FaultBody
{
    /// <summary>The endpoint's own body.</summary>
    Normal,
    /// <summary>A 200 (or the forced status) with no body at all.</summary>
    Empty,
    /// <summary>Text that is not JSON.</summary>
    Malformed,
}

/// <summary>One fault applied to the requests of a path. Members combine: the delay comes first.</summary>
public sealed record Fault
{
    /// <summary>Wait this long before answering (or dropping).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Answer with this HTTP status, keeping the endpoint's own body unless <see cref="Body"/> says otherwise.</summary>
    public int? Status { get; init; }

    public FaultBody Body { get; init; }

    /// <summary>Answer with this text as the JSON body (valid JSON of another shape, say) in place of the endpoint's own.</summary>
    public string? Json { get; init; }

    /// <summary>Media downloads: announce the full length but send only this many bytes, then drop the connection.</summary>
    public long? CutBodyAfterBytes { get; init; }

    /// <summary>Media downloads: change every Nth byte of the body (under the file's own digest), as a damaging path would.</summary>
    public int? DamageEveryNthByte { get; init; }

    /// <summary>Abort the connection without any reply.</summary>
    public bool DropConnection { get; init; }

    /// <summary>Let the endpoint do its work, then abort the connection instead of sending its reply: a change the server
    /// made whose answer never reaches the client.</summary>
    public bool LoseReply { get; init; }

    /// <summary>Throw from inside the pipeline, as a fault in an endpoint would (the server answers 500).</summary>
    public bool Throw { get; init; }

    /// <summary>Applies to this many requests and then clears itself; null: until cleared.</summary>
    public int? Times { get; init; }

    /// <summary>Hold each request (after the delay) at this gate until the test lets it through.</summary>
    public FaultGate? Hold { get; init; }
}

/// <summary>
/// Holds requests until a test lets them through, so a reply stays in flight for exactly as long as the
/// test needs, however fast or loaded the machine. A request whose client goes away leaves the gate.
/// </summary>
public sealed class FaultGate
{
    private readonly Lock _lock = new();
    private readonly Queue<TaskCompletionSource> _waiting = new();
    private int _permits;
    private bool _open;
    private int _finished;

    /// <summary>Requests waiting at the gate now.</summary>
    public int Held
    {
        get { lock (_lock) return _waiting.Count(w => !w.Task.IsCompleted); }
    }

    /// <summary>Requests that came to the gate and whose handling has ended (answered, dropped or abandoned).</summary>
    public int Finished => Volatile.Read(ref _finished);

    /// <summary>Lets this many requests through: those held first, then the next ones to come.</summary>
    public void Release(int count = 1)
    {
        lock (_lock)
        {
            while (count > 0 && _waiting.TryDequeue(out var w))
                if (w.TrySetResult()) count--;
            _permits += count;
        }
    }

    /// <summary>Lets every held request through, and every later one.</summary>
    public void Open()
    {
        lock (_lock)
        {
            _open = true;
            while (_waiting.TryDequeue(out var w)) w.TrySetResult();
        }
    }

    /// <summary>Waits for a permit; false when the request was abandoned first.</summary>
    internal async Task<bool> PassAsync(CancellationToken aborted)
    {
        TaskCompletionSource wait;
        lock (_lock)
        {
            if (_open) return true;
            if (_permits > 0) { _permits--; return true; }
            wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting.Enqueue(wait);
        }
        using (aborted.Register(() => wait.TrySetCanceled()))
        {
            try { await wait.Task.ConfigureAwait(false); return true; }
            catch (OperationCanceledException) { return false; }
        }
    }

    internal void Done() => Interlocked.Increment(ref _finished);
}

/// <summary>Fault switches that tests flip at run time. Keys are request paths ("/api/v1/login") or prefixes
/// ending in "/" ("/media/audio/"), or "*" for every request. An exact path wins over the longest prefix.</summary>
public sealed class FaultSwitches
{
    private readonly ConcurrentDictionary<string, Entry> _faults = new(StringComparer.Ordinal);

    private sealed class Entry(Fault fault)
    {
        public readonly Fault Fault = fault;
        public int Remaining = fault.Times ?? -1;
    }

    public void Set(string path, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        _faults[Normalise(path)] = new Entry(fault);
    }

    public void Clear(string path) => _faults.TryRemove(Normalise(path), out _);

    public void ClearAll() => _faults.Clear();

    /// <summary>Number of requests a fault has been applied to since the switches were made.</summary>
    public int Applied => _applied;

    private int _applied;

    internal Fault? Take(string path)
    {
        foreach (var key in Candidates(path))
        {
            if (!_faults.TryGetValue(key, out var entry)) continue;
            if (entry.Remaining >= 0)
            {
                var left = Interlocked.Decrement(ref entry.Remaining);
                if (left < 0) { _faults.TryRemove(new KeyValuePair<string, Entry>(key, entry)); continue; }
                if (left == 0) _faults.TryRemove(new KeyValuePair<string, Entry>(key, entry));
            }
            Interlocked.Increment(ref _applied);
            return entry.Fault;
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string path)
    {
        yield return path;
        for (var i = path.Length - 1; i > 0; i--)
            if (path[i - 1] == '/' && i < path.Length) yield return path[..i];
        yield return "/";
        yield return "*";
    }

    private static string Normalise(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path == "*") return path;
        return PathRules.CollapseSlashes(path.StartsWith('/') ? path : "/" + path);
    }
}
