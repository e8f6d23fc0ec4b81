using System.Numerics;
using Brimwell.Platform.Core;
using SkiaSharp;

namespace Brimwell.Platform.UI;

public enum ScrollAxis { Vertical, Horizontal }

public enum MovementType
{
    /// <summary>Goes past the ends while dragged and springs back.</summary>
    Elastic,
    /// <summary>Stops at the ends.</summary>
    Clamped,
    /// <summary>No ends (looping lists).</summary>
    Unrestricted,
}

/// <summary>
/// The motion of a recycling list: a position in item units (0 = first item at the reference point),
/// drag with inertia, snapping to the nearest index, scroll-to with a duration and easing.
/// <see cref="OnValueChanged"/> reports the position while it moves; <see cref="OnSelectionChanged"/>
/// the index the list comes to rest on.
/// </summary>
public sealed class Scroller
{
    private float position;
    private float velocity;
    private bool dragging;
    private bool autoScrolling;
    private float autoFrom, autoTo, autoDuration, autoElapsed;
    private Ease autoEase;
    private Action? autoDone;
    private bool settled = true;

    internal Action? Changed;

    public float Position => position;

    /// <summary>Number of items.</summary>
    public int TotalCount { get; set; }

    public ScrollAxis Axis { get; set; } = ScrollAxis.Vertical;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds to spring back from beyond an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Items moved per viewport length of drag; the list sets it from its cell interval.</summary>
    public float ScrollSensitivity { get; set; } = 1;

    public bool Inertia { get; set; } = true;

    /// <summary>Velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.03f;

    public bool SnapEnabled { get; set; } = true;

    /// <summary>Below this speed (items per second) coasting ends in a snap to the nearest index.</summary>
    public float SnapVelocityThreshold { get; set; } = 0.5f;

    public float SnapDuration { get; set; } = 0.3f;

    public Ease SnapEasing { get; set; } = Ease.OutCubic;

    public bool Draggable { get; set; } = true;

    /// <summary>Items one wheel step moves.</summary>
    public float WheelStep { get; set; } = 1;

    public bool IsDragging => dragging;

    public bool IsMoving => dragging || autoScrolling || velocity != 0 || OutOfRange() != 0;

    public Action<float>? OnValueChanged { get; set; }

    public Action<int>? OnSelectionChanged { get; set; }

    /// <summary>Index nearest the position (wrapped for looping lists).</summary>
    public int CurrentIndex => Wrap((int)MathF.Round(position));

    private int Wrap(int i) => MovementType == MovementType.Unrestricted && TotalCount > 0 ? ((i % TotalCount) + TotalCount) % TotalCount : Math.Clamp(i, 0, Math.Max(0, TotalCount - 1));

    /// <summary>
    /// Whole items that fit in the view after the one the scroller stands on: the list stops where its
    /// last item is in view rather than scrolling it to the top of an empty page.
    /// </summary>
    public int ItemsAfterInView { get; set; }

    /// <summary>The furthest position: the last item at the end of the view.</summary>
    public float MaxPosition => Math.Max(0, TotalCount - 1 - Math.Max(0, ItemsAfterInView));

    private float OutOfRange()
    {
        if (MovementType == MovementType.Unrestricted) return 0;
        if (position < 0) return position;
        if (position > MaxPosition) return position - MaxPosition;
        return 0;
    }

    private void Set(float p)
    {
        if (MovementType == MovementType.Clamped) p = Math.Clamp(p, 0, MaxPosition);
        if (p == position) return;
        position = p;
        settled = false;
        Changed?.Invoke();
        OnValueChanged?.Invoke(p);
    }

    /// <summary>Moves to an index at once and reports it.</summary>
    public void JumpTo(int index)
    {
        autoScrolling = false;
        velocity = 0;
        Set(index);
        Settle();
    }

    /// <summary>Animates to an index; reports the selection when it arrives.</summary>
    public void ScrollTo(int index, float duration, Ease easing = Ease.OutCubic, Action? onComplete = null)
    {
        if (duration <= 0)
        {
            JumpTo(index);
            onComplete?.Invoke();
            return;
        }
        velocity = 0;
        stepping = false;
        autoScrolling = true;
        autoFrom = position;
        autoTo = MovementType == MovementType.Unrestricted ? NearestLoopTarget(index) : index;
        autoDuration = duration;
        autoElapsed = 0;
        autoEase = easing;
        autoDone = onComplete;
        settled = false;
        Changed?.Invoke();
    }

    private float NearestLoopTarget(int index)
    {
        if (TotalCount <= 0) return index;
        var baseTurn = MathF.Floor(position / TotalCount) * TotalCount;
        var best = baseTurn + index;
        foreach (var c in new[] { best - TotalCount, best + TotalCount })
            if (Math.Abs(c - position) < Math.Abs(best - position)) best = c;
        return best;
    }

    public void StopMovement()
    {
        velocity = 0;
        autoScrolling = false;
    }

    internal void BeginDrag()
    {
        if (!Draggable) return;
        dragging = true;
        autoScrolling = false;
        velocity = 0;
    }

    /// <summary>A drag step: the pointer moved this fraction of the viewport (positive toward the list's start).</summary>
    internal void Drag(float viewportFraction, float dt)
    {
        if (!dragging) return;
        var d = viewportFraction * ScrollSensitivity;
        var over = OutOfRange();
        if (MovementType == MovementType.Elastic && over != 0) d *= 1 / (1 + Math.Abs(over) * 2);
        var instant = d / Math.Max(1e-3f, dt);
        velocity = velocity == 0 ? instant : velocity * 0.4f + instant * 0.6f;
        Set(position + d);
    }

    /// <summary>While held (a scroll bar's thumb): stands at <paramref name="p"/> within the ends, no inertia.</summary>
    internal void DragTo(float p)
    {
        if (!dragging) return;
        velocity = 0;
        Set(Math.Clamp(p, 0, MaxPosition));
    }

    internal void EndDrag(bool recentMove)
    {
        if (!dragging) return;
        dragging = false;
        if (!Inertia || !recentMove) velocity = 0;
        Changed?.Invoke();
    }

    /// <summary>Moves by a number of items (wheel, scripts), then settles.</summary>
    public void ScrollByItems(float items)
    {
        // Steps that come while the last one is still gliding add to where it is going, fractions
        // included: quick wheel notches and held keys lose no step, and a touchpad's small deltas add
        // up to a whole item instead of each rounding back to the item in view.
        var from = autoScrolling && stepping ? stepTarget : position;
        autoScrolling = false;
        velocity = 0;
        var target = from + items;
        if (MovementType != MovementType.Unrestricted) target = Math.Clamp(target, 0, MaxPosition);
        if (SnapEnabled)
        {
            ScrollTo((int)MathF.Round(target), SnapDuration, SnapEasing);
            stepping = true;
            stepTarget = target;
        }
        else { Set(target); Settle(); }
    }

    private bool stepping;
    private float stepTarget;

    /// <summary>One frame of motion; true while moving.</summary>
    internal bool Tick(float dt)
    {
        if (dragging) return true;
        if (autoScrolling)
        {
            autoElapsed += dt;
            var t = autoDuration <= 0 ? 1 : Math.Min(1, autoElapsed / autoDuration);
            Set(autoFrom + (autoTo - autoFrom) * Easing.Evaluate(autoEase, t));
            if (t < 1) return true;
            autoScrolling = false;
            var done = autoDone;
            autoDone = null;
            Settle();
            done?.Invoke();
            return false;
        }
        var over = OutOfRange();
        if (MovementType == MovementType.Elastic && over != 0)
        {
            var target = over < 0 ? 0 : MaxPosition;
            velocity = 0;
            var k = 1 - MathF.Exp(-dt / Math.Max(0.01f, Elasticity / 3));
            var next = position + (target - position) * k;
            if (Math.Abs(next - target) < 0.002f) next = target;
            Set(next);
            if (next != target) return true;
            Settle();
            return false;
        }
        if (velocity != 0)
        {
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (SnapEnabled && Math.Abs(velocity) < SnapVelocityThreshold)
            {
                velocity = 0;
                ScrollTo((int)MathF.Round(position), SnapDuration, SnapEasing);
                return true;
            }
            if (Math.Abs(velocity) < 0.01f) velocity = 0;
            Set(position + velocity * dt);
            return true;
        }
        if (!settled)
        {
            if (SnapEnabled && MathF.Abs(position - MathF.Round(position)) > 1e-4f)
            {
                ScrollTo((int)MathF.Round(position), SnapDuration, SnapEasing);
                return true;
            }
            Settle();
        }
        return false;
    }

    private void Settle()
    {
        settled = true;
        if (TotalCount > 0) OnSelectionChanged?.Invoke(CurrentIndex);
    }
}

/// <summary>A cell of a recycling list: bound to one item at a time by index, moved by its position.</summary>
public abstract class RecyclingCell<TItem, TContext> : Widget
{
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => Accessibility.AccessibleRole.ListItem;

    protected RecyclingCell() : this("") { }

    protected RecyclingCell(string name) : base(name) { }

    /// <summary>Index of the bound item.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The cell's column in a list of several (<see cref="RecyclingList{TItem, TContext}.Columns"/>), 0 in one of one.</summary>
    public int Column { get; internal set; }

    /// <summary>Columns of the list the cell is in.</summary>
    public int ColumnCount { get; internal set; } = 1;

    /// <summary>The list's context object (one per list).</summary>
    public TContext Context { get; internal set; } = default!;

    /// <summary>Last position given (0 at one end of the viewport, 1 at the other).</summary>
    public float CurrentPosition { get; private set; }

    /// <summary>Binds the cell to an item.</summary>
    public abstract void UpdateContent(TItem item);

    /// <summary>Places the cell for its normalised position in the viewport.</summary>
    public virtual void UpdatePosition(float position)
    {
        CurrentPosition = position;
        OnPositionChanged(position);
        if (ColumnCount <= 1) return;
        // Across the list: the middle of the cell's column.
        var x = (Column + 0.5f) / ColumnCount;
        AnchorMin = AnchorMin with { X = x };
        AnchorMax = AnchorMax with { X = x };
    }

    /// <summary>Moves the cell; the default slides its anchor point from <see cref="FrameStart"/> to <see cref="FrameEnd"/>.</summary>
    protected virtual void OnPositionChanged(float position)
    {
        var a = FrameStart + (FrameEnd - FrameStart) * Math.Clamp(position, -1, 2);
        AnchorMin = AnchorMax = a;
    }

    /// <summary>Anchor point (y up) at position 0; defaults make a vertical list from the top.</summary>
    public Vector2 FrameStart { get; set; } = new(0.5f, 1);

    /// <summary>Anchor point at position 1.</summary>
    public Vector2 FrameEnd { get; set; } = new(0.5f, 0);

    protected internal override void OnActiveChanged(bool nowActive)
    {
        // A cell shown again lands where it was.
        if (nowActive) UpdatePosition(CurrentPosition);
    }
}

/// <summary>
/// A recycling scroll list: a small pool of cells made from a factory or template is bound by index to
/// the items as the list scrolls. Cell i sits at position (i − scroller position) × <see cref="CellInterval"/>
/// + <see cref="ScrollOffset"/>; only cells within the viewport (plus a margin) are active, so the work per
/// frame follows the visible cells, not the items. With several <see cref="Columns"/> the list is a grid
/// filled row by row: the scroller then counts rows, and item i sits in row i / columns.
/// </summary>
public class RecyclingList<TItem, TContext> : Widget, IScrollable where TContext : new()
{
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => Accessibility.AccessibleRole.List;

    private readonly List<RecyclingCell<TItem, TContext>> pool = [];
    private IReadOnlyList<TItem> items = [];
    private readonly Func<RecyclingCell<TItem, TContext>> factory;
    private float lastPosition = float.NaN;
    private bool needsRefresh = true;
    private double lastDragTime;

    public RecyclingList(string name, Func<RecyclingCell<TItem, TContext>> cellFactory) : base(name)
    {
        factory = cellFactory;
        ClipChildren = true;
        RaycastTarget = true;
        Scroller.Changed = OnScrollerChanged;
        Context = new TContext();
    }

    /// <summary>A list whose cells are clones of a template cell (the template itself stays out of the list).</summary>
    public RecyclingList(string name, RecyclingCell<TItem, TContext> template)
        : this(name, () => (RecyclingCell<TItem, TContext>)template.Clone())
    {
    }

    public Scroller Scroller { get; } = new();

    public TContext Context { get; }

    public IReadOnlyList<TItem> Items => items;

    private int columns = 1;

    /// <summary>Items side by side in a row (1: a plain list); the cells' column anchors follow.</summary>
    public int Columns
    {
        get => columns;
        set
        {
            value = Math.Max(1, value);
            if (columns == value) return;
            // The first item in view stays in view.
            var first = Math.Max(0, (int)MathF.Round(Scroller.Position)) * columns;
            columns = value;
            Scroller.TotalCount = RowCount;
            foreach (var cell in pool)
            {
                cell.Index = -1;
                cell.Active = false;
            }
            Scroller.JumpTo(RowOf(first));
            Refresh();
        }
    }

    /// <summary>Rows the items fill: what the scroller counts.</summary>
    public int RowCount => (items.Count + columns - 1) / columns;

    /// <summary>The row item <paramref name="index"/> stands in.</summary>
    public int RowOf(int index) => index < 0 ? index : index / columns;

    /// <summary>Distance between neighbouring cells as a fraction of the viewport.</summary>
    public float CellInterval { get; set; } = 0.2f;

    /// <summary>Position of the item at the scroller's position (0..1 of the viewport).</summary>
    public float ScrollOffset { get; set; } = 0.5f;

    /// <summary>Extra viewport fraction beyond each end where cells stay bound (partly visible cells).</summary>
    public float VisibleMargin { get; set; } = -1;

    public bool Loop
    {
        get => Scroller.MovementType == MovementType.Unrestricted;
        set => Scroller.MovementType = value ? MovementType.Unrestricted : MovementType.Elastic;
    }

    /// <summary>Cells created so far (the pool).</summary>
    public IReadOnlyList<RecyclingCell<TItem, TContext>> Cells => pool;

    /// <summary>Counts <c>UpdateContent</c> calls (tests and benchmarks watch binding work).</summary>
    public long BindCount { get; private set; }

    private int lastShown = -1;
    private int lastShownCount;
    private bool lastShownPending;

    /// <summary>The highest index bound to a cell: the end of what is in view or coming into it; -1 when none.</summary>
    public int LastShownIndex => lastShown;

    /// <summary>
    /// Raised with <see cref="LastShownIndex"/> on the widget step after it or the item count changed,
    /// whatever moved the list (wheel, drag, keys, a jump, new items), so a list can load more near its end.
    /// </summary>
    public Action<int>? LastShownChanged { get; set; }

    /// <summary>Replaces the items and re-binds the visible cells.</summary>
    public void UpdateContents(IReadOnlyList<TItem> newItems)
    {
        items = newItems ?? [];
        Scroller.TotalCount = RowCount;
        needsRefresh = true;
        Place(Scroller.Position, forceRefresh: true);
    }

    /// <summary>Re-binds the visible cells to their current items.</summary>
    public void Refresh()
    {
        needsRefresh = true;
        Place(Scroller.Position, forceRefresh: true);
    }

    /// <summary>Scrolls to the row of item <paramref name="index"/>.</summary>
    public void ScrollTo(int index, float duration, Ease easing = Ease.OutCubic) => Scroller.ScrollTo(RowOf(index), duration, easing);

    /// <summary>Stands on the row of item <paramref name="index"/> at once.</summary>
    public void JumpTo(int index) => Scroller.JumpTo(RowOf(index));

    private void OnScrollerChanged()
    {
        Invalidate();
        Root?.RegisterTicker(this);
    }

    protected internal override bool Tick(float dt)
    {
        if (lastShownPending)
        {
            lastShownPending = false;
            LastShownChanged?.Invoke(lastShown);
        }
        var moving = Scroller.Tick(dt);
        if (Scroller.Position != lastPosition) Place(Scroller.Position, false);
        return moving || Scroller.IsMoving || lastShownPending;
    }

    protected override void OnRectChanged()
    {
        if (lastShownPending) Root?.RegisterTicker(this);
        if (needsRefresh || Scroller.Position != lastPosition) Place(Scroller.Position, needsRefresh);
    }

    private float Margin => VisibleMargin >= 0 ? VisibleMargin : CellInterval;

    private void Place(float position, bool forceRefresh)
    {
        lastPosition = position;
        needsRefresh = false;
        if (CellInterval <= 0) return;
        Scroller.ScrollSensitivity = 1 / CellInterval;
        var margin = Margin;
        var p = position - (ScrollOffset + margin) / CellInterval;
        var firstIndex = (int)MathF.Ceiling(p);
        var firstPosition = (MathF.Ceiling(p) - p) * CellInterval - margin;
        var need = (int)MathF.Ceiling((1 + margin - firstPosition) / CellInterval);
        var count = items.Count;
        var cols = Loop ? 1 : columns;
        var rows = cols == 1 ? count : RowCount;
        if (!Loop) need = Math.Min(need, Math.Max(0, rows) + Math.Max(0, -firstIndex)); // slots before item 0 stay empty
        if (cols > 1)
        {
            PlaceGrid(firstIndex, firstPosition, need, cols, margin, count, forceRefresh);
            return;
        }
        GrowPool(need, 1);
        var n = pool.Count;
        var shown = -1;
        for (var k = 0; k < n; k++)
        {
            var index = firstIndex + k;
            var cellPos = firstPosition + k * CellInterval;
            var cell = pool[((index % n) + n) % n];
            var itemIndex = Loop && count > 0 ? ((index % count) + count) % count : index;
            if (itemIndex < 0 || itemIndex >= count || cellPos > 1 + margin || count == 0)
            {
                if (cell.Active) cell.Active = false;
                continue;
            }
            Bind(cell, itemIndex, 0, 1, cellPos, forceRefresh);
            shown = Math.Max(shown, itemIndex);
        }
        if (!Loop && (shown != lastShown || count != lastShownCount)) ReportLastShown(shown, count);
    }

    // Enough cells for `need` rows of `cols`, in whole rows.
    private void GrowPool(int need, int cols)
    {
        while (pool.Count < need * cols || pool.Count % cols != 0)
        {
            var cell = factory();
            cell.Context = Context;
            cell.Index = -1;
            cell.Active = false;
            Add(cell);
            pool.Add(cell);
        }
    }

    // A cell shows item `itemIndex` in its column at `cellPos`; its content is bound again only when it changed.
    private void Bind(RecyclingCell<TItem, TContext> cell, int itemIndex, int column, int cols, float cellPos, bool forceRefresh)
    {
        cell.Column = column;
        cell.ColumnCount = cols;
        if (forceRefresh || cell.Index != itemIndex || !cell.Active)
        {
            cell.Index = itemIndex;
            if (!cell.Active) cell.Active = true;
            BindCount++;
            cell.UpdateContent(items[itemIndex]);
        }
        cell.UpdatePosition(cellPos);
    }

    // Rows of cells: slot k of the pool's rows holds the cells of one row, bound column by column.
    private void PlaceGrid(int firstRow, float firstPosition, int need, int cols, float margin, int count, bool forceRefresh)
    {
        GrowPool(need, cols);
        var slots = pool.Count / cols;
        var shown = -1;
        for (var k = 0; k < slots; k++)
        {
            var row = firstRow + k;
            var cellPos = firstPosition + k * CellInterval;
            var slot = ((row % slots) + slots) % slots;
            for (var c = 0; c < cols; c++)
            {
                var cell = pool[slot * cols + c];
                var itemIndex = row * cols + c;
                if (row < 0 || itemIndex >= count || cellPos > 1 + margin || k >= need)
                {
                    if (cell.Active) cell.Active = false;
                    continue;
                }
                Bind(cell, itemIndex, c, cols, cellPos, forceRefresh);
                shown = Math.Max(shown, itemIndex);
            }
        }
        if (shown != lastShown || count != lastShownCount) ReportLastShown(shown, count);
    }

    // Reported on the next widget step, out of layout and of whatever changed the items.
    private void ReportLastShown(int shown, int count)
    {
        lastShown = shown;
        lastShownCount = count;
        if (Root is null) { LastShownChanged?.Invoke(shown); return; }
        lastShownPending = true;
        Root.RegisterTicker(this);
    }

    // ---- input ----

    protected internal override bool HandlesDrag => Scroller.Draggable;

    protected internal override bool TabOrderByPlace => true;

    protected internal override void OnPointerDown(PointerInfo p) => Scroller.StopMovement();

    protected internal override void OnBeginDrag(PointerInfo p)
    {
        Scroller.BeginDrag();
        lastDragTime = Root?.LastTime ?? 0;
        Root?.RegisterTicker(this);
    }

    protected internal override void OnDrag(PointerInfo p)
    {
        var now = Root?.LastTime ?? 0;
        var dt = (float)Math.Max(1.0 / 240, now - lastDragTime);
        lastDragTime = now;
        var frac = Scroller.Axis == ScrollAxis.Vertical ? -p.Delta.Y / Math.Max(1, Rect.Height) : -p.Delta.X / Math.Max(1, Rect.Width);
        Scroller.Drag(frac, dt);
    }

    protected internal override void OnEndDrag(PointerInfo p)
    {
        var now = Root?.LastTime ?? 0;
        Scroller.EndDrag(now - lastDragTime < 0.1);
        Root?.RegisterTicker(this);
    }

    protected internal override bool OnWheel(float delta)
    {
        if (items.Count == 0) return false;
        Scroller.ScrollByItems(-delta * Scroller.WheelStep);
        return true;
    }

    public void ScrollBy(float dy)
    {
        var length = Scroller.Axis == ScrollAxis.Vertical ? Rect.Height : Rect.Width;
        Scroller.ScrollByItems(dy / Math.Max(1, length) / CellInterval);
    }

    protected override Widget CreateClone() => throw new NotSupportedException("recycling lists are built, not cloned");
}
