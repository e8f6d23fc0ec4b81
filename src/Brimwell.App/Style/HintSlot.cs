using Brimwell.Platform.UI;

namespace Brimwell.App.Style;

/// <summary>Keeps the room of a form hint whether it shows or not, so showing one moves nothing below it.</summary>
public sealed class HintSlot(string name, Label hint) : Widget(name)
{
    public Label Hint { get; } = hint;

    public override float GetPreferredHeight(float width) => Hint.GetPreferredHeight(width);
}
