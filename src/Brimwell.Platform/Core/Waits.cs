namespace Brimwell.Platform.Core;

/// <summary>Anything with a done flag a routine can wait for (downloads, decodes, requests).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Base of the objects a routine yields to wait. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
}

/// <summary>Resumes in the first frame at least this many seconds of frame time later.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame (after tweens, before layout and drawing).</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the next step of the fixed-rate loop.</summary>
public sealed class WaitFixedStep : Wait
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Resumes in the first frame the predicate is true (checked each frame from the next one).</summary>
public sealed class WaitUntil(Func<bool> predicate) : Wait
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Resumes in the first frame the predicate is false.</summary>
public sealed class WaitWhile(Func<bool> predicate) : Wait
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>A wait on a <see cref="Task"/>: resumes in the first frame after it completed (any outcome).</summary>
public sealed class TaskOperation(Task task) : IAsyncOperation
{
    public Task Task { get; } = task;

    public bool IsDone => Task.IsCompleted;
}
