using System.Text.Json;
using System.Text.Json.Nodes;
using Brimwell.Platform.Json;

namespace Brimwell.App.Storage;

/// <summary>
/// The state that survives a restart: the remembered account, read news, downloaded chapters and
/// the cover map. Written whole to config.json by its <see cref="Save"/> callback; the password is
/// never part of the file.
/// </summary>
public sealed class Configuration
{
    public string Email { get; set; } = string.Empty;
    public string Password { get; set; } = string.Empty;
    /// <summary>The user folder of the last login (the guest's after a logout): what offline listening opens.</summary>
    public string UserFolder { get; set; } = string.Empty;
    public List<int> NewsIds { get; set; } = [];
    public List<int> ChapterIds { get; set; } = [];
    public OrderedDictionary<string, string> CoverSubject { get; set; } = [];
    public OrderedDictionary<string, string> CoverChapter { get; set; } = [];
    public OrderedDictionary<string, string> CoverPart { get; set; } = [];

    /// <summary>The text sizes offered, in percent.</summary>
    public static readonly int[] TextSizes = [100, 125, 150, 200];

    /// <summary>The text size in percent (one of <see cref="TextSizes"/>), kept across launches.</summary>
    public int TextSize { get; set; } = 100;

    /// <summary>Invoked after every change that must be persisted; unset until the file has been read.</summary>
    public Action? Save { get; set; }

    /// <summary>True while the latest save failed: memory holds changes the file does not, so no change is skipped as already saved.</summary>
    public bool Unsaved => UnsavedCheck?.Invoke() ?? false;

    /// <summary>Tells whether the writer's last write failed; unset until the file has been read.</summary>
    internal Func<bool>? UnsavedCheck { get; set; }

    /// <summary>The "password" member of an older file, read once and never written back.</summary>
    internal string LegacyPassword { get; private set; } = string.Empty;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = false };

    public bool IsEmpty() => Email.Length == 0 && Password.Length == 0 && NewsIds.Count == 0 && ChapterIds.Count == 0;

    public string ToJson()
    {
        var o = new JsonObject
        {
            ["email"] = Email,
            ["news_id"] = TolerantJson.IntArray(NewsIds),
            ["chapter_id"] = TolerantJson.IntArray(ChapterIds),
            ["CoverSubject"] = MapObject(CoverSubject),
            ["CoverChapter"] = MapObject(CoverChapter),
            ["CoverPart"] = MapObject(CoverPart),
        };
        if (UserFolder.Length > 0) o["user_folder"] = UserFolder;
        if (TextSize != 100) o["text_size"] = TextSize;
        return o.ToJsonString(WriteOptions);
    }

    /// <summary>Fills every field from the object; a missing member or one of the wrong JSON type takes the default.</summary>
    public static Configuration Create(JsonObject? context)
    {
        var c = new Configuration();
        if (context is null) return c;
        c.Email = StringMember(context, "email");
        c.UserFolder = StringMember(context, "user_folder");
        c.LegacyPassword = StringMember(context, "password");
        c.NewsIds = IdList(context["news_id"]);
        c.ChapterIds = IdList(context["chapter_id"]);
        c.CoverSubject = Map(context["CoverSubject"]);
        c.CoverChapter = Map(context["CoverChapter"]);
        c.CoverPart = Map(context["CoverPart"]);
        c.TextSize = context["text_size"] is JsonValue t && t.GetValueKind() == JsonValueKind.Number && t.TryGetValue<int>(out var size)
            && TextSizes.Contains(size) ? size : 100;
        return c;
    }

    /// <summary>Forgets the account and both id lists; the cover maps stay. Does not save.</summary>
    public void ClearUserData()
    {
        Email = string.Empty;
        Password = string.Empty;
        UserFolder = string.Empty;
        NewsIds = [];
        ChapterIds = [];
    }

    public void SetAccountData(string email, string password)
    {
        email ??= string.Empty;
        password ??= string.Empty;
        if (email == this.Email && password == this.Password && !Unsaved) return;
        this.Email = email;
        this.Password = password;
        Save?.Invoke();
    }

    public void AddCover(CoverFolder type, string key, string value)
    {
        var map = MapOf(type);
        if (map is null) return;
        map[key] = value;
        Save?.Invoke();
    }

    public string GetCoverValue(CoverFolder type, string key) =>
        MapOf(type) is { } map && map.TryGetValue(key, out var v) ? v : string.Empty;

    public string GetCoverKey(CoverFolder type, string value)
    {
        if (MapOf(type) is not { } map) return string.Empty;
        foreach (var (k, v) in map)
            if (v == value) return k;
        return string.Empty;
    }

    public void AddNews(int[] ids)
    {
        AddUnique(NewsIds, ids);
        Save?.Invoke();
    }

    public void AddChapters(int[] ids)
    {
        AddUnique(ChapterIds, ids);
        Save?.Invoke();
    }

    public void RemoveChapters(int[] ids)
    {
        foreach (var id in ids) ChapterIds.Remove(id);
        Save?.Invoke();
    }

    private OrderedDictionary<string, string>? MapOf(CoverFolder type) => type switch
    {
        CoverFolder.Subject => CoverSubject,
        CoverFolder.Chapter => CoverChapter,
        CoverFolder.Part => CoverPart,
        _ => null,
    };

    private static void AddUnique(List<int> list, int[] ids)
    {
        foreach (var id in ids)
            if (!list.Contains(id)) list.Add(id);
    }

    private static JsonObject MapObject(OrderedDictionary<string, string> map)
    {
        var o = new JsonObject();
        foreach (var (k, v) in map) o[k] = v;
        return o;
    }

    private static string StringMember(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : string.Empty;

    private static List<int> IdList(JsonNode? node)
    {
        var list = new List<int>();
        if (node is not JsonArray a) return list;
        foreach (var item in a)
        {
            if (item is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var id) && !list.Contains(id))
                list.Add(id);
        }
        return list;
    }

    private static OrderedDictionary<string, string> Map(JsonNode? node)
    {
        var map = new OrderedDictionary<string, string>();
        if (node is not JsonObject o) return map;
        foreach (var (k, v) in o)
            if (v is JsonValue s && s.GetValueKind() == JsonValueKind.String) map[k] = s.GetValue<string>();
        return map;
    }
}
