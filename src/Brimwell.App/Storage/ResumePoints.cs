using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Storage;

/// <summary>
/// Where each part was stopped, kept in the part's folder among the member's downloads (resume.json,
/// written whole and atomically), so each member of this device has their own.
/// </summary>
public sealed class ResumePoints(DataFolders folders)
{
    public const string FileName = "resume.json";

    /// <summary>A part opened again starts this much before where it stopped.</summary>
    public const double Rewind = 2;

    /// <summary>A part heard to within this much of its end starts from the beginning.</summary>
    public const double NearEnd = 5;

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    private string PathOf(int chapterId, int partId) => folders.GetPartPath(Id(chapterId), Id(partId)) + FileName;

    /// <summary>The kept position in seconds, or null when none is kept (or it cannot be read).</summary>
    public double? Stored(int chapterId, int partId)
    {
        var text = Files.TryReadAllText(PathOf(chapterId, partId));
        if (text is null) return null;
        try
        {
            return JsonNode.Parse(text) is JsonObject o && o["position"] is JsonValue v && v.TryGetValue<double>(out var s) && double.IsFinite(s) && s >= 0 ? s : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Where a part of this length starts: the kept place less <see cref="Rewind"/>, or 0 near its end or with none kept.</summary>
    public double StartAt(int chapterId, int partId, double length) =>
        Stored(chapterId, partId) is { } s && s < length - NearEnd ? Math.Max(0, s - Rewind) : 0;

    /// <summary>Keeps the position for the member in front; a failed write is logged and leaves the previous one.</summary>
    public void Keep(int chapterId, int partId, double position)
    {
        Write(PathOf(chapterId, partId), partId, position, makeFolder: true);
    }

    /// <summary>
    /// Keeps the position beside the part's audio, in the folder of the member it was loaded for (the
    /// member in front may have changed since). A folder no longer there (the downloads went with a
    /// logout or a removal) keeps nothing: it is not made again for a place alone.
    /// </summary>
    public static void KeepBeside(string audioPath, int partId, double position)
    {
        var folder = Path.GetDirectoryName(audioPath);
        if (string.IsNullOrEmpty(folder) || !Files.FolderExists(folder)) return;
        Write(Path.Combine(folder, FileName), partId, position, makeFolder: false);
    }

    private static void Write(string path, int partId, double position, bool makeFolder)
    {
        var text = new JsonObject { ["position"] = Math.Round(Math.Max(0, position), 2) }.ToJsonString();
        try
        {
            if (makeFolder) Files.CreateFolder(Path.GetDirectoryName(path)!);
            Files.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot keep the position of part " + Id(partId) + ": " + e.Message);
        }
    }

    /// <summary>"聽到 03:12" for a kept position, empty with none.</summary>
    public static string HeardText(double? position) =>
        position is { } s ? "聽到 " + TimeSpan.FromSeconds(Math.Floor(s)).ToString("mm':'ss", CultureInfo.InvariantCulture) : "";
}
