using System.Collections.Concurrent;
using Brimwell.Platform.Hosting;

namespace Brimwell.Tests;

/// <summary>
/// A runtime's frames on a thread of their own, as a window's loop runs them while a screen reader calls
/// in from outside: what the test does to the widgets is handed to that thread with <see cref="Invoke{TResult}"/>.
/// </summary>
public sealed class FrameThread<T> : IDisposable where T : class
{
    private readonly ConcurrentQueue<Action> work = new();
    private readonly Thread thread;
    private volatile bool stop;
    private T? value;
    private Exception? failed;

    /// <param name="make">Builds what the frames run (on the frame thread).</param>
    public FrameThread(Func<T> make, Func<T, AppRuntime> runtimeOf)
    {
        var ready = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            try { value = make(); }
            catch (Exception e) { failed = e; ready.Set(); return; }
            ready.Set();
            var runtime = runtimeOf(value);
            while (!stop)
            {
                while (work.TryDequeue(out var a)) a();
                runtime.RunFrame();
                Thread.Sleep(2);
            }
        })
        { IsBackground = true, Name = "frames" };
        thread.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the frame thread's fixture was not built");
        if (failed != null) throw new InvalidOperationException("the frame thread's fixture failed", failed);
    }

    public T Value => value!;

    /// <summary>Runs a step on the frame thread between two frames and gives its result.</summary>
    public TResult Invoke<TResult>(Func<T, TResult> f, double seconds = 30)
    {
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Enqueue(() =>
        {
            try { done.SetResult(f(value!)); } catch (Exception e) { done.SetException(e); }
        });
        return done.Task.Wait(TimeSpan.FromSeconds(seconds)) ? done.Task.Result : throw new TimeoutException("the frame thread did not run the step");
    }

    public void Invoke(Action<T> a, double seconds = 30) => Invoke(f => { a(f); return 0; }, seconds);

    /// <summary>Waits, frames running, until a condition read on the frame thread holds.</summary>
    public bool Until(Func<T, bool> condition, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Invoke(condition)) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Stops the frames, then disposes what they ran (an app keeps class-wide state a later test must not meet).</summary>
    public void Dispose()
    {
        stop = true;
        thread.Join(TimeSpan.FromSeconds(10));
        (value as IDisposable)?.Dispose();
    }
}
