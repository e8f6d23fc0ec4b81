using System.Diagnostics;

namespace Brimwell.Platform.Core;

/// <summary>
/// The thread a runtime's frames run on: the one that ran the last frame (none before the first).
/// Debug builds check that routines are started, widgets invalidated and focus moved only there.
/// </summary>
public sealed class MainThread
{
    // Managed thread ids start at 1: 0 means no frame has run yet, and nothing is checked.
    private volatile int id;

    /// <summary>The calling thread runs the frames from now on.</summary>
    public void Claim() => id = Environment.CurrentManagedThreadId;

    /// <summary>Debug builds: throws when called off the thread that runs the frames.</summary>
    [Conditional("DEBUG")]
    public void Check(string what) => Verify(what);

    /// <summary>Throws <see cref="InvalidOperationException"/> when a frame has run and not on the calling thread.</summary>
    public void Verify(string what)
    {
        var owner = id;
        var current = Environment.CurrentManagedThreadId;
        if (owner != 0 && owner != current)
            throw new InvalidOperationException($"{what} on thread {current}, but the frames run on thread {owner}");
    }
}
