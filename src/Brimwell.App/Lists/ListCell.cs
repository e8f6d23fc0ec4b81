using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Lists;

/// <summary>
/// A cell of a <see cref="ScrollList"/>. It keeps nothing that must survive scrolling: it attaches
/// itself to the record it is bound to each time.
/// </summary>
public abstract class ListCell : RecyclingCell<IRow, ListContext>
{
    /// <summary>The last position received.</summary>
    public float LastPosition { get; set; }

    protected ListCell(string name) : base(name) { }

    public sealed override void UpdateContent(IRow item) => SetContent(item);

    public sealed override void UpdatePosition(float position)
    {
        LastPosition = position;
        base.UpdatePosition(position);
    }

    protected sealed override void OnPositionChanged(float position) => SetPosition(position);

    public abstract void SetContent(IRow cell);

    public abstract void SetPosition(float position);

    /// <summary>The record the cell is bound to.</summary>
    public abstract IRow? CellDot { get; }

    /// <summary>Bound by subclasses to a button.</summary>
    public void OnPressedCell()
    {
        if (Context is not null) Context.OnPressedCell?.Invoke(this);
    }

    public void OnSelectedToggleCell(bool enabled)
    {
        if (Context is not null && CellDot is not null) Context.OnSelectedToggleCell?.Invoke(CellDot, enabled);
    }

    /// <summary>The anchor point for a position: the straight line from <paramref name="left"/> to <paramref name="right"/>.</summary>
    public static Vector2 Place(Vector2 left, Vector2 right, float position) =>
        left + (right - left) * Math.Clamp(position, 0, 1);
}
