using Brimwell.Platform.Imaging;
using SkiaSharp;

namespace Brimwell.Platform.UI;

/// <summary>
/// A rectangle filled with its colour, or a picture tinted by it. Rounded corners and a border give
/// cards and outlined buttons; <see cref="FillAmount"/> below 1 draws only the left part (progress bars).
/// </summary>
public class Image : Widget
{
    protected internal override Accessibility.AccessibleRole DefaultAccessibleRole => Texture != null ? Accessibility.AccessibleRole.Image : Accessibility.AccessibleRole.None;

    private Texture? texture;
    private float fillAmount = 1;
    private float cornerRadius;
    private SKColor borderColor = SKColors.Transparent;
    private float borderWidth;
    private bool preserveAspect;
    private bool fillCenter = true;

    public Image() : this("") { }

    public Image(string name) : base(name) => RaycastTarget = true;

    /// <summary>The picture; null draws a plain rectangle of <see cref="Widget.Color"/>.</summary>
    public Texture? Texture { get => texture; set { if (texture != value) { texture = value; Invalidate(); } } }

    /// <summary>Fits the picture inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; Invalidate(); } } }

    /// <summary>Horizontal fill from the left, 0..1.</summary>
    public float FillAmount { get => fillAmount; set { value = Math.Clamp(value, 0, 1); if (fillAmount != value) { fillAmount = value; Invalidate(); } } }

    public float CornerRadius { get => cornerRadius; set { if (cornerRadius != value) { cornerRadius = value; Invalidate(); } } }

    public SKColor BorderColor { get => borderColor; set { if (borderColor != value) { borderColor = value; Invalidate(); } } }

    public float BorderWidth { get => borderWidth; set { if (borderWidth != value) { borderWidth = value; Invalidate(); } } }

    internal void SetBorderColorNoInvalidate(SKColor c) => borderColor = c;

    /// <summary>False draws only the border.</summary>
    public bool FillCenter { get => fillCenter; set { if (fillCenter != value) { fillCenter = value; Invalidate(); } } }

    /// <summary>Soft shadow under cards.</summary>
    public bool Shadow { get; set; }

    protected override void CopyFrom(Widget source)
    {
        base.CopyFrom(source);
        if (source is not Image i) return;
        texture = i.texture;
        fillAmount = i.fillAmount;
        cornerRadius = i.cornerRadius;
        borderColor = i.borderColor;
        borderWidth = i.borderWidth;
        preserveAspect = i.preserveAspect;
        fillCenter = i.fillCenter;
        Shadow = i.Shadow;
    }

    /// <summary>Colour the image draws with now (buttons change it while pressed).</summary>
    protected virtual SKColor CurrentColor => Color;

    private static readonly SKMaskFilter ShadowBlur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);

    protected override void Draw(SKCanvas canvas, DrawContext ctx, float alpha)
    {
        var r = Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        if (fillAmount < 1) r = new SKRect(r.Left, r.Top, r.Left + r.Width * fillAmount, r.Bottom);
        if (fillAmount <= 0) return;
        if (Shadow && alpha > 0.5f)
        {
            var sp = ctx.FillOf(new SKColor(0, 0, 0, 31), alpha);
            sp.MaskFilter = ShadowBlur;
            var sr = r;
            sr.Offset(0, 4);
            canvas.DrawRoundRect(sr, cornerRadius, cornerRadius, sp);
            sp.MaskFilter = null;
        }
        if (texture != null)
        {
            var img = texture.Image;
            var src = new SKRect(0, 0, img.Width * (fillAmount < 1 ? fillAmount : 1), img.Height);
            var dst = r;
            if (preserveAspect && img.Width > 0 && img.Height > 0)
            {
                var full = Rect;
                var k = Math.Min(full.Width / img.Width, full.Height / img.Height);
                var w = img.Width * k;
                var h = img.Height * k;
                dst = SKRect.Create(full.MidX - w / 2, full.MidY - h / 2, w * (fillAmount < 1 ? fillAmount : 1), h);
            }
            var paint = ctx.Image;
            var c = CurrentColor;
            paint.Color = SKColors.White.WithAlpha((byte)Math.Clamp(c.Alpha * alpha, 0, 255));
            paint.ColorFilter = c.Red == 255 && c.Green == 255 && c.Blue == 255 ? null : TintFilter(c);
            // Pictures are drawn from a copy resampled once to the pixel size they show at; filtering
            // a large picture down on every frame costs far more than the rest of a list frame.
            var pw = (int)MathF.Round(dst.Width * ctx.Scale);
            var ph = (int)MathF.Round(dst.Height * ctx.Scale);
            // A picture drawn at its own pixel size needs no mipmaps; one scaled while drawing does.
            var sampling = Smooth;
            if (!HasTransform && fillAmount >= 1 && pw > 0 && ph > 0)
            {
                sampling = Sampling;
                if (pw != img.Width || ph != img.Height)
                {
                    img = PictureCache.Get(img, pw, ph);
                    src = new SKRect(0, 0, pw, ph);
                }
                // Snap to device pixels so the picture is a plain copy.
                var k = ctx.Scale;
                var left = MathF.Round(dst.Left * k) / k;
                var top = MathF.Round(dst.Top * k) / k;
                dst = new SKRect(left, top, left + pw / k, top + ph / k);
            }
            if (cornerRadius > 0 && dst.Width > 0 && dst.Height > 0 && src.Width > 0)
            {
                // Rounded pictures: a rounded rectangle filled with the picture as a shader, drawn in
                // picture space so one cached shader serves every position (no clip, no per-frame objects).
                if (shader == null || shaderImage != img || shaderSampling != sampling)
                {
                    shader?.Dispose();
                    shader = img.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling);
                    shaderImage = img;
                    shaderSampling = sampling;
                }
                var kx = dst.Width / src.Width;
                var ky = dst.Height / src.Height;
                canvas.Save();
                canvas.Translate(dst.Left, dst.Top);
                canvas.Scale(kx, ky);
                paint.Shader = shader;
                canvas.DrawRoundRect(src, cornerRadius / kx, cornerRadius / ky, paint);
                paint.Shader = null;
                canvas.Restore();
            }
            else
            {
                canvas.DrawImage(img, src, dst, sampling, paint);
            }
        }
        else if (fillCenter && CurrentColor.Alpha > 0)
        {
            var p = ctx.FillOf(CurrentColor, alpha);
            if (cornerRadius > 0) canvas.DrawRoundRect(r, cornerRadius, cornerRadius, p);
            else canvas.DrawRect(r, p);
        }
        if (borderWidth > 0 && borderColor.Alpha > 0)
        {
            var half = borderWidth / 2;
            var br = new SKRect(r.Left + half, r.Top + half, r.Right - half, r.Bottom - half);
            var p = ctx.StrokeOf(borderColor, alpha, borderWidth);
            canvas.DrawRoundRect(br, Math.Max(0, cornerRadius - half), Math.Max(0, cornerRadius - half), p);
        }
    }

    private SKShader? shader;
    private SKImage? shaderImage;

    private SKSamplingOptions shaderSampling;

    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    // Drawn scaled only while animated or partly filled: mipmaps keep a shrunk picture smooth there too.
    private static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private SKColor lastTint;
    private SKColorFilter? lastFilter;

    private SKColorFilter TintFilter(SKColor c)
    {
        if (lastFilter != null && lastTint == c) return lastFilter;
        lastFilter?.Dispose();
        lastTint = c;
        lastFilter = SKColorFilter.CreateBlendMode(c.WithAlpha(255), SKBlendMode.Modulate);
        return lastFilter;
    }
}

/// <summary>Pictures resampled to the pixel sizes they are shown at, shared by all images.</summary>
internal static class PictureCache
{
    private const int Limit = 96;
    private static readonly Dictionary<(SKImage, int, int), SKImage> Cache = [];
    private static readonly SKSamplingOptions Quality = new(SKCubicResampler.Mitchell);

    private static readonly Lock Gate = new();

    public static SKImage Get(SKImage source, int width, int height)
    {
        lock (Gate) return GetLocked(source, width, height);
    }

    private static SKImage GetLocked(SKImage source, int width, int height)
    {
        if (Cache.TryGetValue((source, width, height), out var hit)) return hit;
        // Dropped copies are left to the collector: another runtime (tests) may still be drawing one.
        if (Cache.Count >= Limit) Cache.Clear();
        // A cubic filter reads only four source pixels a side, so it aliases (stair-steps on strokes,
        // unreadable small print) once a picture shrinks by more than half: halve it first, each halving
        // averaging two by two pixels, then resample the last step with the cubic.
        var step = source;
        var owned = false;
        while (step.Width > 2 * width && step.Height > 2 * height)
        {
            var half = Halve(step);
            if (owned) step.Dispose();
            step = half;
            owned = true;
        }
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var pixmap = bitmap.PeekPixels()) step.ScalePixels(pixmap, Quality);
        if (owned) step.Dispose();
        bitmap.SetImmutable();
        var scaled = SKImage.FromBitmap(bitmap);
        Cache[(source, width, height)] = scaled;
        return scaled;
    }

    /// <summary>The picture at half its size (rounded up), each pixel the mean of the two by two it covers.</summary>
    private static SKImage Halve(SKImage image)
    {
        var info = new SKImageInfo((image.Width + 1) / 2, (image.Height + 1) / 2, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
            canvas.DrawImage(image, SKRect.Create(image.Width, image.Height), SKRect.Create(info.Width, info.Height), HalfSampling, paint);
        }
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
    }

    private static readonly SKSamplingOptions HalfSampling = new(SKFilterMode.Linear, SKMipmapMode.None);
}
