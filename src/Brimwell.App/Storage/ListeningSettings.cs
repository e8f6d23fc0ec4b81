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

    /// <summary>The chosen speed carries over to the next list and the next launch (off: each new list starts at 1.00).</summary>
    public bool KeepSpeed { get; private set; } = true;

    /// <summary>The last chosen speed step (0 is 1.00).</summary>
    public int Speed { get; private set; }

    /// <summary>The last chosen school year and grade (ids; −1 for none yet).</summary>
    public int YearId { get; private set; } = -1;

    public int GradeId { get; private set; } = -1;

    /// <summary>The last page in front (its name), empty for none.</summary>
    public string LastPage { get; private set; } = "";

    /// <summary>The last play list, whose member's downloads hold its audio.</summary>
    public IReadOnlyList<SavedPart> List { get; private set; } = [];

    /// <summary>The member (folder name) the list was chosen by.</summary>
    public string ListMember { get; private set; } = "";

    /// <summary>The list's chapter, as its title reads.</summary>
    public string ListChapter { get; private set; } = "";

    /// <summary>The current part's place in the list.</summary>
    public int ListIndex { get; private set; }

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

    public void SetKeepSpeed(bool on)
    {
        if (KeepSpeed == on) return;
        KeepSpeed = on;
        Save();
    }

    public void SetSpeed(int step)
    {
        if (Speed == step) return;
        Speed = step;
        Save();
    }

    public void SetYearGrade(int year, int grade)
    {
        if (YearId == year && GradeId == grade) return;
        (YearId, GradeId) = (year, grade);
        Save();
    }

    public void SetLastPage(string page)
    {
        if (LastPage == page) return;
        LastPage = page;
        Save();
    }

    public void SetList(string member, string chapter, IReadOnlyList<SavedPart> parts)
    {
        ListMember = member;
        ListChapter = chapter;
        List = [.. parts];
        ListIndex = 0;
        Save();
    }

    public void SetListIndex(int index)
    {
        if (ListIndex == index) return;
        ListIndex = index;
        Save();
    }

    private void Read(JsonObject o)
    {
        PauseOnLeave = Bool(o, "pauseOnLeave", false);
        KeepSpeed = Bool(o, "keepSpeed", true);
        Speed = Math.Clamp(Int(o, "speed", 0), -2, 2);
        YearId = Int(o, "yearId", -1);
        GradeId = Int(o, "gradeId", -1);
        LastPage = Text(o, "lastPage");
        if (o["list"] is JsonObject list)
        {
            ListMember = Text(list, "member");
            ListChapter = Text(list, "chapter");
            ListIndex = Math.Max(0, Int(list, "index", 0));
            if (list["parts"] is JsonArray parts)
                List = [.. parts.OfType<JsonObject>().Select(SavedPart.Read).Where(p => p is not null).Select(p => p!)];
        }
    }

    private JsonObject Write() => new()
    {
        ["pauseOnLeave"] = PauseOnLeave,
        ["keepSpeed"] = KeepSpeed,
        ["speed"] = Speed,
        ["yearId"] = YearId,
        ["gradeId"] = GradeId,
        ["lastPage"] = LastPage,
        ["list"] = new JsonObject
        {
            ["member"] = ListMember,
            ["chapter"] = ListChapter,
            ["index"] = ListIndex,
            ["parts"] = new JsonArray([.. List.Select(p => (JsonNode)p.Write())]),
        },
    };

    private static int Int(JsonObject o, string key, int fallback) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : fallback;

    internal static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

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
