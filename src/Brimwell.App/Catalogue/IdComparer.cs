using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>Equality of catalogue records by their id alone.</summary>
public abstract class IdComparer<T> : IEqualityComparer<T>
    where T : class
{
    protected abstract int Id(T item);

    public bool Equals(T? x, T? y) => ReferenceEquals(x, y) || (x is not null && y is not null && Id(x) == Id(y));

    public int GetHashCode(T obj) => Id(obj);
}
