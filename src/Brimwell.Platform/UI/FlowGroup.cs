using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>
/// Places its active children left to right at their preferred sizes and starts a new row when the
/// next one would not fit; its height follows the rows (for chips and toggles whose number varies).
/// </summary>
public class FlowGroup : Widget
{
    public FlowGroup() : this("") { }

    public FlowGroup(string name) : base(name) { }

    public float Spacing { get; set; }

    public float RowSpacing { get; set; }

    public override float GetPreferredHeight(float width) => LayoutHeight >= 0 ? LayoutHeight : Arrange(width, null);

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is FlowGroup g) { Spacing = g.Spacing; RowSpacing = g.RowSpacing; }
    }

    /// <summary>Lays out the rows within <paramref name="width"/> (placing the children when <paramref name="origin"/> is given); returns the height.</summary>
    private float Arrange(float width, SKPoint? origin)
    {
        float x = 0, y = 0, rowHeight = 0;
        var any = false;
        foreach (var c in ChildList)
        {
            if (!c.Active || c.IgnoreLayout) continue;
            var w = Math.Min(c.GetPreferredWidth(), width);
            var h = c.GetPreferredHeight(w);
            if (any && x > 0 && x + w > width)
            {
                x = 0;
                y += rowHeight + RowSpacing;
                rowHeight = 0;
            }
            if (origin is { } o) c.LayoutAt(SKRect.Create(o.X + x, o.Y + y, w, h));
            x += w + Spacing;
            rowHeight = Math.Max(rowHeight, h);
            any = true;
        }
        return any ? y + rowHeight : 0;
    }

    protected override void LayoutChildren()
    {
        var r = Rect;
        foreach (var c in ChildList)
            if (c.Active && c.IgnoreLayout) c.Layout(r);
        Arrange(r.Width, new SKPoint(r.Left, r.Top));
    }
}
