/*
 * Turns an art name into the path of a PNG on disk, drawing the picture when the file does not
 * exist yet. GetAsync returns at once for an existing file; otherwise requests for the same name
 * share one Draw, which reads the art row, calls Render and moves the finished file into place.
 * The pending entry is removed when the draw ends, however it ends, so a failure is tried afresh
 * by a later request. The name becomes a file name as it stands, so callers must check it first,
 * as ServeArtAsync does.
 */
using System.Collections.Concurrent;
using SkiaSharp;

namespace Brimwell.ContentServer;

/// <summary>Draws the catalogue's covers and pictures (a coloured card with the Traditional Chinese title) on first
/// request and keeps them in the data folder, so seeding stays fast and later runs only read files.</summary>
internal sealed class ArtRenderer(string cacheDir, IContentStore store)
{
    /// <summary>
    /// GetOrAdd may run its factory twice in a race, but callers get the one stored Lazy, so a
    /// single draw starts for the entry.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<Task<string?>>> _pending = new(StringComparer.Ordinal);
    private static readonly Lazy<SKTypeface> Face = new(LoadFace);

    internal static string FaceFamily => Face.Value.FamilyName;

    private static SKTypeface LoadFace()
    {
        // MatchCharacter can return the Japanese face of the CJK collection; ask for the TC family by name first.
        foreach (var family in new[] { "Noto Sans CJK TC", "PingFang TC", "Microsoft JhengHei" })
        {
            // A family without a bold face still wins in its regular style before the next family
            // is tried.
            var face = SKFontManager.Default.MatchFamily(family, SKFontStyle.Bold) ?? SKFontManager.Default.MatchFamily(family);
            if (face != null) return face;
        }
        return SKFontManager.Default.MatchCharacter(null, SKFontStyle.Bold, ["zh-Hant"], '國') ?? SKTypeface.Default;
    }

    /// <summary>The cached PNG for an art name, drawing it first when needed; null when the name is not in the catalogue.</summary>
    public Task<string?> GetAsync(string name)
    {
        var path = Path.Combine(cacheDir, name);
        if (File.Exists(path)) return Task.FromResult<string?>(path);
        // Task.Run takes the drawing off the request's thread.
        var lazy = _pending.GetOrAdd(name, n => new Lazy<Task<string?>>(() => Task.Run(() => Draw(n, path))));
        return lazy.Value;
    }

    private async Task<string?> Draw(string name, string path)
    {
        try
        {
            // Looks again, because an earlier draw may have finished and left _pending after
            // GetAsync's own check.
            if (File.Exists(path)) return path;
            List<(string Title, string Caption, int Hue, int Width, int Height)> row;
            await using (var db = await store.ReadAsync().ConfigureAwait(false))
                row = await db.RowsAsync("SELECT title, caption, hue, width, height FROM art WHERE name = @n",
                    x => (x.GetString(0), x.GetString(1), x.Int(2), x.Int(3), x.Int(4)), ("@n", name)).ConfigureAwait(false);
            if (row.Count == 0) return null;
            var (title, caption, hue, width, height) = row[0];
            var png = Render(title, caption, hue, width, height);
            Directory.CreateDirectory(cacheDir);
            // The process id and GUID keep writers apart, and the same folder lets the move be a
            // rename, so readers do not meet a half-written file under the final name.
            var tmp = Path.Combine(cacheDir, $".{name}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            await File.WriteAllBytesAsync(tmp, png).ConfigureAwait(false);
            File.Move(tmp, path, overwrite: true);
            return path;
        }
        finally { _pending.TryRemove(name, out _); }
    }

    internal static byte[] Render(string title, string caption, int hue, int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        var top = SKColor.FromHsl(hue, 55, 62);
        // The hue wraps round the colour circle: 350 gives 15.
        var bottom = SKColor.FromHsl((hue + 25) % 360, 60, 45);
        using (var bg = new SKPaint { IsAntialias = true })
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [top, bottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, bg);
        }
        var pad = width * 0.06f;
        using (var card = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(46) })
            canvas.DrawRoundRect(new SKRect(pad, pad, width - pad, height - pad), pad, pad, card);

        // A title may hold a backslash followed by n as two characters; that counts as a line
        // break too.
        var lines = title.Replace("\\n", "\n", StringComparison.Ordinal).Split('\n');
        // At least 1, so an empty title does not divide by zero below.
        var longest = Math.Max(1, lines.Max(l => l.Length));
        // A first guess that may be too wide. At 800 × 800 with four full-width characters it is
        // 167.2; the text may take 608, so one shrink to 150.5 makes it fit at about 602.
        var size = Math.Min((width - 4 * pad) / longest * 1.1f, height * 0.5f / lines.Length);
        using var font = new SKFont(Face.Value, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // Shrink until the widest line fits the card.
        while (size > 6 && lines.Max(l => font.MeasureText(l)) > width - 4 * pad) font.Size = size *= 0.9f;
        var lineHeight = size * 1.25f;
        // Centres the block of lines; 0.35 of the size moves from a line's middle to its baseline,
        // and taller pictures lift the title to leave room for a caption. Two lines of size 100 at
        // height 800 get baselines 347.5 and 472.5.
        var y = height / 2f - (lines.Length - 1) * lineHeight / 2f + size * 0.35f - (height > 150 ? size * 0.25f : 0);
        foreach (var line in lines)
        {
            canvas.DrawText(line, width / 2f, y, SKTextAlign.Center, font, ink);
            y += lineHeight;
        }
        if (height > 150 && caption.Length > 0)
        {
            using var small = new SKFont(Face.Value, Math.Max(12, height * 0.07f));
            using var soft = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(220) };
            canvas.DrawText(caption, width / 2f, height - pad * 1.8f, SKTextAlign.Center, small, soft);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }
}
