using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.Desktop.Sdl;

/// <summary>
/// Where the window was and how big (points), and whether it was full screen: kept in the data folder
/// as <c>window.json</c> when the window closes and taken again at the next launch.
/// </summary>
internal sealed record WindowGeometry(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest window in points: at 400 wide the smallest text of the pages (captions) is still about 12 pixels high.</summary>
    public const int MinWidth = 400, MinHeight = 640;

    /// <summary>The geometry kept in a file, or null when there is none or it cannot be used.</summary>
    public static WindowGeometry? Load(string path)
    {
        var text = Files.TryReadAllText(path);
        if (text is null) return null;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            int Int(string name) => o[name] is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new FormatException(name);
            var g = new WindowGeometry(Int("x"), Int("y"), Int("width"), Int("height"), o["fullScreen"] is JsonValue f && f.TryGetValue<bool>(out var b) && b);
            return g.Width > 0 && g.Height > 0 && g.Width < 100_000 && g.Height < 100_000 ? g : null;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Info("window geometry in " + path + " not used: " + e.Message);
            return null;
        }
    }

    public void Save(string path)
    {
        var json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height},\"fullScreen\":{(FullScreen ? "true" : "false")}}}\n");
        if (!Files.TryWriteAllText(path, json, out var error)) Log.Error("window geometry not kept: " + error);
    }
}
