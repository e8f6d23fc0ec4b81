using Brimwell.App.Catalogue;
using Brimwell.App.Style;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Bars;

/// <summary>The title bar's label. A title too long for the bar is set smaller, and on two lines if it must.</summary>
public sealed class TitleBarView(Label title)
{
    public const float MinFontSize = 40;

    public Label Title { get; set; } = title;

    /// <summary>The bars' canvas: screen readers name the window after it, so it takes the page's title.</summary>
    public Canvas? Page { get; set; }

    /// <summary>The size the label is set in when the title fits.</summary>
    public float FontSize { get; set; } = title.FontSize;

    public void UpdateMainTilte(string value)
    {
        // A catalogue title's line-break mark would break the one-line bar; it reads as a space here.
        Title.SetText(TextTools.ReplaceSpace(TitleText.LineBreaks(value).Replace('\n', ' ')));
        if (Page is not null) Page.AccessibleName = Title.Value.Replace('\u00A0', ' ');
        Fit();
    }

    /// <summary>Shrinks the text towards <see cref="MinFontSize"/> to fit the label's width, wrapping only below that.</summary>
    public void Fit()
    {
        // A label placed at a point has the width it was given, before the next layout too.
        var width = Title.AnchorMin == Title.AnchorMax || Title.Width <= 0 ? Title.SizeDelta.X : Title.Width;
        Title.Wrap = false;
        Title.FontSize = FontSize;
        if (width <= 0) return;
        var natural = Title.PreferredWidth;
        if (natural <= width) return;
        Title.FontSize = Math.Max(MinFontSize, MathF.Floor(FontSize * width / natural));
        Title.Wrap = Title.PreferredWidth > width;
    }
}
