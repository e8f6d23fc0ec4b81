namespace Brimwell.Tests;

/// <summary>
/// A time source that moves only when told to, for code that reads time on a thread of its own (shared
/// by the test projects through a linked source file). It counts its reads, so a test can wait until
/// such a thread has seen the latest time and finished what it did with it.
/// </summary>
internal sealed class ManualTime : TimeProvider
{
    private long ticks;
    private long reads;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        Interlocked.Increment(ref reads);
        return Interlocked.Read(ref ticks);
    }

    public void Advance(double seconds) => Interlocked.Add(ref ticks, TimeSpan.FromSeconds(seconds).Ticks);

    /// <summary>
    /// Waits until the time has been read twice more. A thread that reads it at the top of each round
    /// has then begun a round after this call and finished it: whatever was due by now has been done.
    /// </summary>
    public bool Settle(double limitSeconds = 30)
    {
        long seen = Interlocked.Read(ref reads);
        return SpinWait.SpinUntil(() => Interlocked.Read(ref reads) >= seen + 2, TimeSpan.FromSeconds(limitSeconds));
    }
}
