namespace Brimwell.Platform.Resources;

/// <summary>
/// Tracks loaded resources (images, audio clips) through weak references. <see cref="ReleaseUnreferenced"/>
/// collects garbage and frees the native payload of every resource that nothing references any more.
/// Thread-safe: decoders on worker threads may track what they make.
/// </summary>
public sealed class ResourceTracker
{
    private readonly Lock gate = new();
    private readonly List<Entry> entries = [];

    /// <summary>
    /// Tracks <paramref name="owner"/>. When the owner is no longer referenced, <paramref name="payload"/>
    /// (its native memory, held here strongly until then) is disposed by the next clean-up; hold the owner,
    /// never the payload alone.
    /// </summary>
    public void Track(object owner, IDisposable? payload = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        lock (gate) entries.Add(new Entry(new WeakReference(owner), payload));
    }

    /// <summary>Stops tracking an owner that was released by hand (its payload is not disposed here).</summary>
    public void Untrack(object owner)
    {
        lock (gate) entries.RemoveAll(e => ReferenceEquals(e.Owner.Target, owner));
    }

    /// <summary>Tracked resources still referenced (as of the last collection).</summary>
    public int Count
    {
        get { lock (gate) return entries.Count(e => e.Owner.IsAlive); }
    }

    /// <summary>
    /// Runs a full garbage collection, then disposes and forgets every resource whose owner is gone.
    /// Returns how many were released.
    /// </summary>
    public int ReleaseUnreferenced()
    {
        Collect();
        List<Entry> dead;
        lock (gate)
        {
            dead = entries.FindAll(e => !e.Owner.IsAlive);
            entries.RemoveAll(e => !e.Owner.IsAlive);
        }
        foreach (var e in dead)
        {
            try { e.Payload?.Dispose(); }
            catch (ObjectDisposedException) { }
        }
        if (dead.Count > 0) GC.Collect();
        NativeHeap.Trim();
        return dead.Count;
    }

    /// <summary>A full, blocking garbage collection of managed memory, finalizers included.</summary>
    public static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private sealed record Entry(WeakReference Owner, IDisposable? Payload);
}

/// <summary>
/// The C library's heap: pictures are decoded into it and freed in the middle of it, where the allocator
/// keeps the pages; a trim hands the free ones back to the system. glibc only; elsewhere nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (unavailable) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; }
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}

/// <summary>The app-wide registry of loaded images and audio clips and the memory clean-up.</summary>
public static class ResourceRegistry
{
    public static ResourceTracker Shared { get; } = new();

    /// <summary>Tracks an image or clip; see <see cref="ResourceTracker.Track"/>.</summary>
    public static void Track(object owner, IDisposable? payload = null) => Shared.Track(owner, payload);

    public static void Untrack(object owner) => Shared.Untrack(owner);

    /// <summary>Tracked images and clips still referenced.</summary>
    public static int Count => Shared.Count;

    /// <summary>
    /// The memory clean-up: releases every image and audio clip that nothing references any more
    /// and collects garbage. Returns how many were released.
    /// </summary>
    public static int RefreshMemory() => Shared.ReleaseUnreferenced();
}
