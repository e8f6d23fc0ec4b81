using System.Text.Json;
using System.Text.Json.Nodes;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Storage;

/// <summary>
/// How this device listens: the choices of the option page and what the next launch brings back.
/// Kept in listening.json beside config.json, written whole and atomically on each change.
/// </summary>
public sealed class ListeningSettings
{
    public const string FileName = "listening.json";

    private readonly string? path;

    private ListeningSettings(string? path) => this.path = path;

    /// <summary>Settings that are never written (tests, and a run without a data folder).</summary>
    public static ListeningSettings InMemory() => new(null);

    /// <summary>Leaving the player page pauses (off: playback goes on while browsing).</summary>
    public bool PauseOnLeave { get; private set; }

    /// <summary>Raised after any change, on the main thread.</summary>
    public event Action? Changed;

    /// <summary>Reads the file in the given folder; a missing or unreadable one gives the defaults.</summary>
    public static ListeningSettings Load(string folder)
    {
        var s = new ListeningSettings(Path.Combine(folder, FileName));
        var text = Files.TryReadAllText(s.path!);
        if (text is null) return s;
        try
        {
            if (JsonNode.Parse(text) is JsonObject o) s.Read(o);
        }
        catch (JsonException e)
        {
            Log.Info(FileName + " unreadable, defaults used: " + e.Message);
        }
        return s;
    }

    public void SetPauseOnLeave(bool on)
    {
        if (PauseOnLeave == on) return;
        PauseOnLeave = on;
        Save();
    }

    private void Read(JsonObject o)
    {
        PauseOnLeave = Bool(o, "pauseOnLeave", false);
    }

    private JsonObject Write() => new()
    {
        ["pauseOnLeave"] = PauseOnLeave,
    };

    private void Save()
    {
        Changed?.Invoke();
        if (path is null) return;
        try
        {
            Files.CreateFolder(Path.GetDirectoryName(path)!);
            Files.WriteAllText(path, Write().ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot save " + FileName + ": " + e.Message);
        }
    }

    private static bool Bool(JsonObject o, string key, bool fallback) =>
        o[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : fallback;
}
