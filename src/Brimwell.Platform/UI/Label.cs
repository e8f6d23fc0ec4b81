using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>
/// Text in the Traditional Chinese face, wrapped at the label's width unless <see cref="Wrap"/> is off.
/// The shaped lines are kept until text, size, weight, width or alignment change.
/// </summary>
public class Label : Widget
{
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => Accessibility.AccessibleRole.Label;

    private string text = "";
    private float fontSize = Theme.BodySize;
    private FontWeight weight = FontWeight.Regular;
    private TextAlign alignment = TextAlign.Left;
    private bool wrap = true;
    private float lineSpacing = Theme.LineHeight;
    private TextLayout? layout;

    public Label() : this("") { }

    public Label(string name, string text = "") : base(name)
    {
        this.text = text;
        Color = Theme.TextColor;
    }

    public override string? Text => text;

    public void SetText(string value)
    {
        value ??= "";
        if (text == value) return;
        text = value;
        Invalidate();
    }

    /// <summary>The shown text (settable).</summary>
    public string Value { get => text; set => SetText(value); }

    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; Invalidate(); } } }

    /// <summary>Grows with the root's <see cref="UiRoot.TextScale"/> (off for text that must keep its box, a clock in a fixed strip).</summary>
    public bool ScalesWithText { get; set; } = true;

    /// <summary>The size the text is laid out at: <see cref="FontSize"/> times the text scale.</summary>
    public float DrawnFontSize => ScalesWithText && Root is { } r ? fontSize * r.TextScale : fontSize;

    private TextLayout? designed;

    /// <summary>
    /// The size for a width: a wrapping label takes the scaled size and reflows; a one-line label grows
    /// only as far as its box lets it (never below its designed size), so a button or tab keeps its text inside.
    /// </summary>
    private float SizeFor(float width)
    {
        var scaled = DrawnFontSize;
        if (wrap || scaled <= fontSize || width <= 0 || text.Length == 0) return scaled;
        if (designed == null || designed.Text != text || designed.Size != fontSize || designed.Weight != weight)
        {
            designed?.Dispose();
            designed = TextLayout.Create(text, fontSize, weight, 0, false, lineSpacing);
        }
        var natural = designed.Width;
        return natural <= 0 ? scaled : Math.Clamp(fontSize * width / natural, fontSize, scaled);
    }

    public FontWeight Weight { get => weight; set { if (weight != value) { weight = value; Invalidate(); } } }

    public TextAlign Alignment { get => alignment; set { if (alignment != value) { alignment = value; Invalidate(); } } }

    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; Invalidate(); } } }

    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; Invalidate(); } } }

    /// <summary>Lines and sizes of the last layout.</summary>
    public TextLayout TextLayout => EnsureLayout(Rect.Width);

    /// <summary>Height the text needs at the current width (read after layout).</summary>
    public float PreferredHeight => TextLayout.Height;

    /// <summary>Width of the widest line unwrapped.</summary>
    public float PreferredWidth => EnsureLayoutUnwrapped().Width;

    /// <summary>
    /// Cached apart from layout, since it is built without wrapping and serves only to measure the
    /// natural width.
    /// </summary>
    private TextLayout? unwrapped;

    private TextLayout EnsureLayoutUnwrapped()
    {
        var size = DrawnFontSize;
        if (unwrapped != null && unwrapped.Text == text && unwrapped.Size == size && unwrapped.Weight == weight) return unwrapped;
        unwrapped?.Dispose();
        unwrapped = TextLayout.Create(text, size, weight, 0, false, lineSpacing);
        return unwrapped;
    }

    private TextLayout EnsureLayout(float width)
    {
        var l = layout;
        var size = SizeFor(width);
        if (l != null && l.Text == text && l.Size == size && l.Weight == weight && l.Wrap == wrap &&
            l.LineSpacing == lineSpacing && l.Align == alignment && Math.Abs(l.MaxWidth - width) < 0.01f) return l;
        l?.Dispose();
        layout = TextLayout.Create(text, size, weight, width, wrap, lineSpacing, alignment);
        return layout;
    }

    /// <summary>
    /// A LayoutHeight of 0 or more wins, 0 included; a negative one means measure the text at the
    /// given width.
    /// </summary>
    public override float GetPreferredHeight(float width) => LayoutHeight >= 0 ? LayoutHeight : EnsureLayout(width).Height;

    public override float GetPreferredWidth() => LayoutWidth >= 0 ? LayoutWidth : PreferredWidth;

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is not Label l) return;
        text = l.text;
        fontSize = l.fontSize;
        weight = l.weight;
        alignment = l.alignment;
        wrap = l.wrap;
        lineSpacing = l.lineSpacing;
        ScalesWithText = l.ScalesWithText;
    }

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        if (text.Length == 0) return;
        var r = Rect;
        var l = EnsureLayout(r.Width);
        if (l.Blob == null) return;
        var y = alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Top,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Bottom - l.Height,
            _ => r.MidY - l.Height / 2,
        };
        // Outside what is being drawn (a frame that redraws one strip): not even shaped into glyph runs.
        var bounds = l.Blob.Bounds;
        if (canvas.QuickReject(new SKRect(r.Left + bounds.Left, y + bounds.Top, r.Left + bounds.Right, y + bounds.Bottom))) return;
        if (CachesImage && DrawCached(canvas, ctx, alpha, l, r.Left, y)) return;
        canvas.DrawText(l.Blob, r.Left, y, ctx.FillOf(Color, alpha));
    }

    /// <summary>
    /// The text is rasterised once into an image at the device's scale and drawn from it at whole device
    /// pixels: text that moves every frame (a ticker) costs a copy, not a glyph run.
    /// </summary>
    public bool CachesImage { get; set; }

    private SKImage? image;
    private TextLayout? imageLayout;
    private float imageScale;
    private SKColor imageColor;
    private SKPointI imageOrigin;
    private SKPaint? imagePaint;

    /// <summary>The cached image's size in pixels (empty before the first draw; tests).</summary>
    public SKSizeI CachedImageSize => image is null ? SKSizeI.Empty : new SKSizeI(image.Width, image.Height);

    /// <summary>Times the cached image was made (tests).</summary>
    public int CachedImageBuilds { get; private set; }

    private bool DrawCached(SKCanvas canvas, DrawContext ctx, float alpha, TextLayout l, float x, float y)
    {
        var m = canvas.TotalMatrix;
        // Only a plain scale and translation keeps pixels whole.
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.ScaleX <= 0 || m.ScaleX != m.ScaleY) return false;
        var scale = m.ScaleX;
        if (image is null || !ReferenceEquals(imageLayout, l) || imageScale != scale || imageColor != Color)
        {
            var bounds = l.Blob!.Bounds;
            if (bounds.IsEmpty) return true;
            var origin = new SKPointI((int)MathF.Ceiling(-bounds.Left * scale) + 1, (int)MathF.Ceiling(-bounds.Top * scale) + 1);
            var size = new SKSizeI(origin.X + (int)MathF.Ceiling(bounds.Right * scale) + 2, origin.Y + (int)MathF.Ceiling(bounds.Bottom * scale) + 2);
            if (size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > 16_000_000) return false;
            using var surface = SKSurface.Create(new SKImageInfo(size.Width, size.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
            if (surface is null) return false;
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.Translate(origin.X, origin.Y);
            surface.Canvas.Scale(scale);
            surface.Canvas.DrawText(l.Blob, 0, 0, ctx.FillOf(Color, 1));
            image?.Dispose();
            image = surface.Snapshot();
            imageLayout = l;
            imageScale = scale;
            imageColor = Color;
            imageOrigin = origin;
            CachedImageBuilds++;
        }
        var at = m.MapPoint(x, y);
        imagePaint ??= new SKPaint();
        imagePaint.Color = SKColors.White.WithAlpha((byte)Math.Clamp(255 * alpha, 0, 255));
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(image, MathF.Round(at.X) - imageOrigin.X, MathF.Round(at.Y) - imageOrigin.Y, imagePaint);
        canvas.Restore();
        return true;
    }
}
