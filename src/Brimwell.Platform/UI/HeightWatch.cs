namespace Brimwell.Platform.UI;

/// <summary>A widget that reports when layout gives it a new height, before its children are laid out.</summary>
public sealed class HeightWatch(string name) : Widget(name)
{
    private float height = -1;

    public Action? HeightChanged { get; set; }

    public HeightWatch() : this("HeightWatch") { }

    protected override void OnRectChanged()
    {
        if (Rect.Height == height) return;
        height = Rect.Height;
        HeightChanged?.Invoke();
    }
}
