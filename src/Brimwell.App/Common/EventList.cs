namespace Brimwell.App.Common;

/// <summary>
/// An observer list that can be shared by reference: everyone holding it reaches the same
/// listeners, also those added later. Listeners run in the order they were added.
/// </summary>
public sealed class EventList<T>
{
    private Action<T>[] listeners = [];

    public int Count => listeners.Length;

    public void Add(Action<T> listener) => listeners = [.. listeners, listener];

    public void Remove(Action<T> listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public void Invoke(T value)
    {
        foreach (var l in listeners) l(value);
    }
}
