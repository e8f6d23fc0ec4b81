/*
 * Picks typefaces for Traditional Chinese text and turns paragraphs into positioned glyphs with
 * HarfBuzz. Shape answers from its cache; on a miss, ShapeUncached cuts the text into runs that a
 * single face covers, shapes each run with that face's shaper and lines the results up along one
 * pen position. FaceFor chooses, character by character, between the primary face of the weight
 * and a system fallback. One lock guards changes to the caches and the font path, and setting the
 * path empties cached lookups and shaping results so that later calls resolve their faces again.
 */
using Brimwell.Platform.Logging;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Brimwell.Platform.UI.Text;

/// <summary>
/// The numeric values are passed straight to SKFontStyle as the weight, so they must stay on the
/// usual 400 to 700 font weight scale.
/// </summary>
public enum FontWeight
{
    Regular = 400,
    Medium = 500,
    Bold = 700,
}

/// <summary>
/// The Traditional Chinese faces. Chosen by family name (the character-match lookup tends to return
/// the Japanese forms of the same collection); per-character fallback only for what the face lacks.
/// </summary>
public static class Fonts
{
    /// <summary>
    /// Tried in order, and the first family that is installed wins, so position in the list is
    /// priority.
    /// </summary>
    public static readonly string[] PreferredFamilies = ["Noto Sans CJK TC", "PingFang TC", "Microsoft JhengHei", "Noto Sans TC", "Source Han Sans TC"];

    /// <summary>
    /// Shape holds this lock while it calls Face and Fallback, which take it again; that works
    /// because Lock lets the thread that owns it re-enter.
    /// </summary>
    private static readonly Lock Gate = new();
    private static readonly Dictionary<FontWeight, FaceEntry> Faces = [];
    /// <summary>
    /// A null value records that the system had no face for the character, which saves repeating
    /// the lookup.
    /// </summary>
    private static readonly Dictionary<(int Codepoint, FontWeight Weight), FaceEntry?> FallbackCache = [];
    private static readonly List<FaceEntry> FallbackFaces = [];
    private static string? fontPath;

    /// <summary>A font file that overrides the family lookup (the font path setting); null for the default.</summary>
    public static string? FontPath
    {
        get => fontPath;
        set
        {
            lock (Gate)
            {
                // Blank input counts as no override. The caches must be emptied along with the
                // change: faces are stored by weight only, and shaped texts hold references to the
                // faces they were shaped with.
                fontPath = string.IsNullOrWhiteSpace(value) ? null : value;
                Faces.Clear();
                FallbackCache.Clear();
                ShapeCache.Clear();
            }
        }
    }

    /// <summary>Family name of the regular face in use (for the log and tests).</summary>
    public static string FamilyName => Face(FontWeight.Regular).Typeface.FamilyName;

    /// <summary>
    /// Resolves a weight once, then serves it from the cache. The order is font file, preferred
    /// families, any face matching a sample character, and finally the Skia default, so a failed
    /// step logs an error and moves on.
    /// </summary>
    internal static FaceEntry Face(FontWeight weight)
    {
        lock (Gate)
        {
            if (Faces.TryGetValue(weight, out var f)) return f;
            var style = new SKFontStyle((int)weight, (int)SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
            SKTypeface? tf = null;
            if (fontPath != null)
            {
                tf = SKTypeface.FromFile(fontPath);
                if (tf == null) Log.Error($"font file could not be read, using the system face: {fontPath}");
            }
            var mgr = SKFontManager.Default;
            if (tf == null)
            {
                foreach (var family in PreferredFamilies)
                {
                    tf = mgr.MatchFamily(family, style);
                    // The match is accepted only if its family name is the one asked for, ignoring
                    // case; a substitute is disposed and the next family tried.
                    if (tf != null && string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase)) break;
                    tf?.Dispose();
                    tf = null;
                }
            }
            if (tf == null)
            {
                tf = mgr.MatchCharacter(null, style, ["zh-Hant", "zh-TW"], '國') ?? SKTypeface.Default;
                Log.Error($"no Traditional Chinese face found by name; using {tf.FamilyName}");
            }
            f = new FaceEntry(tf);
            Faces[weight] = f;
            Log.Info($"text face for weight {(int)weight}: {tf.FamilyName} ({tf.FontStyle.Weight})");
            return f;
        }
    }

    internal static FaceEntry? Fallback(int codepoint, FontWeight weight)
    {
        lock (Gate)
        {
            if (FallbackCache.TryGetValue((codepoint, weight), out var f)) return f;
            var style = new SKFontStyle((int)weight, (int)SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
            var tf = SKFontManager.Default.MatchCharacter(null, style, ["zh-Hant", "zh-TW"], codepoint);
            f = null;
            if (tf != null)
            {
                // Reuses the entry with the same family and weight. ShapeUncached compares entries
                // by reference, so a new entry per character would split neighbouring fallback
                // characters into separate runs.
                foreach (var e in FallbackFaces)
                {
                    if (e.Typeface.FamilyName == tf.FamilyName && e.Typeface.FontStyle.Weight == tf.FontStyle.Weight) { f = e; break; }
                }
                if (f == null) { f = new FaceEntry(tf); FallbackFaces.Add(f); }
            }
            FallbackCache[(codepoint, weight)] = f;
            return f;
        }
    }

    // ---- shaping cache ----

    /// <summary>Size at which runs are shaped; positions scale linearly to any size.</summary>
    internal const float ShapeSize = 64;

    /// <summary>
    /// On reaching this count the whole cache is dropped before the new result goes in. Results
    /// already handed out stay usable, since clearing only removes references.
    /// </summary>
    private const int ShapeCacheLimit = 8192;
    private static readonly Dictionary<(string, FontWeight), ShapedText> ShapeCache = [];

    /// <summary>Shapes a paragraph (no line breaks inside) once; later calls return the cached result.</summary>
    internal static ShapedText Shape(string text, FontWeight weight)
    {
        lock (Gate)
        {
            if (ShapeCache.TryGetValue((text, weight), out var cached)) return cached;
        }
        lock (Gate)
        {
            // Shaping stays under the lock: the shapers are shared.
            var shaped = ShapeUncached(text, weight);
            if (ShapeCache.Count >= ShapeCacheLimit) ShapeCache.Clear();
            ShapeCache[(text, weight)] = shaped;
            return shaped;
        }
    }

    /// <summary>
    /// Must run under the lock. Empty text skips the loop and gives empty glyph arrays, a single
    /// zero advance and width 0.
    /// </summary>
    private static ShapedText ShapeUncached(string text, FontWeight weight)
    {
        var primary = Face(weight);
        var glyphs = new List<ushort>(text.Length);
        var xs = new List<float>(text.Length);
        var clusters = new List<int>(text.Length);
        var faces = new List<FaceEntry>(1);
        var faceOf = new List<byte>(text.Length);
        var charAdvance = new float[text.Length + 1];
        float pen = 0;
        var i = 0;
        while (i < text.Length)
        {
            // A run of characters the same face covers.
            var face = FaceFor(text, i, primary, weight);
            var start = i;
            // The first pass always takes at least one character, because the same lookup returns
            // the same cached entry; this keeps the outer loop moving. Surrogate pairs advance by
            // two so they are never cut.
            while (i < text.Length)
            {
                var f = FaceFor(text, i, primary, weight);
                if (f != face) break;
                i += char.IsSurrogatePair(text, i) ? 2 : 1;
            }
            var run = text.Substring(start, i - start);
            var fi = faces.IndexOf(face);
            if (fi < 0) { faces.Add(face); fi = faces.Count - 1; }
            using var font = face.CreateFont(ShapeSize);
            var result = face.Shaper.Shape(run, font);
            var count = result.Codepoints.Length;
            // The shaper reports clusters as UTF-8 byte offsets of the run; map them to string indices.
            var byteToChar = Utf8ToUtf16Map(run);
            for (var g = 0; g < count; g++)
            {
                // After shaping, Codepoints holds glyph ids of the run's face, not Unicode values,
                // so a glyph means nothing without its face index.
                glyphs.Add((ushort)result.Codepoints[g]);
                xs.Add(pen + result.Points[g].X);
                var cl = start + MapCluster(byteToChar, result.Clusters[g]);
                clusters.Add(cl);
                faceOf.Add((byte)fi);
            }
            // Advance per character: the span from this glyph's x to the next cluster's x.
            for (var g = 0; g < count; g++)
            {
                var x0 = result.Points[g].X;
                var x1 = g + 1 < count ? result.Points[g + 1].X : result.Width;
                var cl = start + MapCluster(byteToChar, result.Clusters[g]);
                // Glyphs of one cluster add up on its first character, and the other characters of
                // the cluster stay at 0. Glyphs at 0 and 40 in a run 70 wide give advances of 40
                // and 30.
                if (cl < text.Length) charAdvance[cl] += x1 - x0;
            }
            pen += result.Width;
        }
        return new ShapedText(text, [.. glyphs], [.. xs], [.. clusters], [.. faceOf], [.. faces], charAdvance, pen);
    }

    /// <summary>
    /// Gives each UTF-8 byte the index of its character, plus an end entry equal to the run length.
    /// For "a國" the bytes take 1 + 3, so the map is 0, 1, 1, 1, 2.
    /// </summary>
    private static int[] Utf8ToUtf16Map(string run)
    {
        var map = new int[System.Text.Encoding.UTF8.GetByteCount(run) + 1];
        var b = 0;
        for (var i = 0; i < run.Length; i++)
        {
            int n;
            // An unpaired surrogate counts as 3 bytes, the size of the replacement character that
            // UTF-8 encoding writes for it, which keeps later offsets aligned.
            if (char.IsHighSurrogate(run[i]) && i + 1 < run.Length && char.IsLowSurrogate(run[i + 1])) n = 4;
            else if (char.IsSurrogate(run[i])) n = 3;
            else n = run[i] < 0x80 ? 1 : run[i] < 0x800 ? 2 : 3;
            for (var k = 0; k < n && b + k < map.Length; k++) map[b + k] = i;
            b += n;
            if (n == 4) i++;
        }
        if (b < map.Length) map[b] = run.Length;
        return map;
    }

    /// <summary>
    /// Offsets past the map fall back to its end entry, the run length.
    /// </summary>
    private static int MapCluster(int[] map, uint cluster) => cluster < map.Length ? map[cluster] : map[^1];

    private static FaceEntry FaceFor(string text, int i, FaceEntry primary, FontWeight weight)
    {
        var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
        // Control characters, the no-break space and the zero-width space stay with the primary
        // face even if it lacks them, so they cause no fallback lookup and no switch to another
        // face.
        if (cp < 0x20 || cp == 0xA0 || cp == 0x200B || primary.Typeface.ContainsGlyph(cp)) return primary;
        return Fallback(cp, weight) ?? primary;
    }
}

/// <summary>A typeface with its shaper and metrics at the shaping size.</summary>
internal sealed class FaceEntry
{
    public FaceEntry(SKTypeface typeface)
    {
        Typeface = typeface;
        Shaper = new SKShaper(typeface);
        using var font = CreateFont(Fonts.ShapeSize);
        var m = font.Metrics;
        // Dividing by the shaping size gives metrics per unit, to be multiplied by the drawing
        // size: -56 at size 64 becomes -0.875.
        Ascent = m.Ascent / Fonts.ShapeSize;
        Descent = m.Descent / Fonts.ShapeSize;
    }

    public SKTypeface Typeface { get; }

    public SKShaper Shaper { get; }

    /// <summary>Ascent per unit of size (negative, y down).</summary>
    public float Ascent { get; }

    public float Descent { get; }

    /// <summary>
    /// Hinting is off and positions are subpixel so that glyph advances scale linearly, which
    /// reusing positions shaped at one size relies on. Each call creates a new font that the caller
    /// has to dispose.
    /// </summary>
    public SKFont CreateFont(float size) => new(Typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
}

/// <summary>Glyphs of one shaped paragraph at <see cref="Fonts.ShapeSize"/>.</summary>
internal sealed record ShapedText(
    string Text,
    ushort[] Glyphs,
    float[] X,
    int[] Clusters,
    byte[] FaceIndex,
    FaceEntry[] Faces,
    float[] CharAdvance,
    float Width);
