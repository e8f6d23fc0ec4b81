using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Style;

/// <summary>Marks a form label whose check failed: "*" in front and pure red; cleared, its text in black.</summary>
public static class FieldLabelMark
{
    public const string Mark = "*";

    public static readonly SKColor MarkedColor = new(255, 0, 0, 255);

    public static readonly SKColor ClearColor = new(0, 0, 0, 255);

    /// <summary>Repeatable: a label marked twice carries one "*".</summary>
    public static void SetTextEffect(Label? label, bool enabled, bool noBreakSpaces = false)
    {
        if (label is null) return;
        var text = label.Value.Replace(Mark, string.Empty, StringComparison.Ordinal);
        if (enabled) text = Mark + text;
        if (noBreakSpaces) text = TextTools.ReplaceSpace(text);
        label.SetText(text);
        label.Color = enabled ? MarkedColor : ClearColor;
    }
}
