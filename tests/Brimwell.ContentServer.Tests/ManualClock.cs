namespace Brimwell.ContentServer.Tests;

/// <summary>A clock that moves only when a test moves it (timers it makes still run on real time).</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>A minute's start: windows aligned to the clock open exactly here.</summary>
    public static readonly DateTimeOffset OnTheMinute = new(2030, 9, 2, 7, 40, 0, TimeSpan.Zero);

    private long _ticks = start.UtcTicks;

    public ManualClock() : this(OnTheMinute) { }

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
