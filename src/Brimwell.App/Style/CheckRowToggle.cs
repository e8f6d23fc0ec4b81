using Brimwell.Platform.UI;

namespace Brimwell.App.Style;

/// <summary>A check box with its text beside it, as high as the text needs at the text size (at least its designed height).</summary>
public sealed class CheckRowToggle(string name, float height, float textLeft) : Toggle(name)
{
    public override float GetPreferredHeight(float width)
    {
        var text = FindFirst<Label>();
        if (text is null) return height;
        return Math.Max(height, MathF.Ceiling(text.GetPreferredHeight(Math.Max(1, width - textLeft))) + 16);
    }
}
