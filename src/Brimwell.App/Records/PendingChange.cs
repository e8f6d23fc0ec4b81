using System.Text.Json.Nodes;
using Brimwell.Platform.Json;

namespace Brimwell.App.Records;

/// <summary>
/// One history or bookmark change made on the device, kept until the server has answered it. The key goes
/// with every send of it; what the boards show of a record it adds travels with it (never sent).
/// </summary>
public sealed class PendingChange
{
    public string Key { get; init; } = NewKey();

    public ChangeKind Kind { get; init; }

    /// <summary>Part ids (history) or chapter ids (bookmarks).</summary>
    public int[] Ids { get; init; } = [];

    public int ChapterId { get; init; } = -1;

    public string Title { get; init; } = "";

    public string SubjectTitle { get; init; } = "";

    public string ChapterTitle { get; init; } = "";

    /// <summary>The chapter's cover address (a bookmark).</summary>
    public string Image { get; init; } = "";

    /// <summary>The queue's count of changes when this one was added: the file written at that count or later holds it.</summary>
    internal long Version { get; set; }

    public static string NewKey() => Guid.NewGuid().ToString("N");

    public bool Adds => Kind is ChangeKind.HistoryPut or ChangeKind.BookmarkPut;

    public bool IsHistory => Kind is ChangeKind.HistoryPut or ChangeKind.HistoryDelete;

    public JsonObject ToJson() => new()
    {
        ["key"] = Key,
        ["kind"] = Kind.ToString(),
        ["ids"] = TolerantJson.IntArray(Ids),
        ["c_id"] = ChapterId,
        ["title"] = Title,
        ["subject_title"] = SubjectTitle,
        ["chapter_title"] = ChapterTitle,
        ["image"] = Image,
    };

    /// <summary>A change read back from the file; null for one that is not whole (no key, another kind, no ids).</summary>
    public static PendingChange? FromJson(JsonObject o)
    {
        var key = o.GetText("key");
        if (key.Length is < 8 or > 64 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        if (!Enum.TryParse<ChangeKind>(o.GetText("kind"), out var kind) || !Enum.IsDefined(kind)) return null;
        int[] ids = [.. o.GetIntList("ids")];
        if (ids.Length == 0) return null;
        return new PendingChange
        {
            Key = key,
            Kind = kind,
            Ids = ids,
            ChapterId = o.Has("c_id") ? o.GetInt("c_id") : -1,
            Title = o.GetText("title"),
            SubjectTitle = o.GetText("subject_title"),
            ChapterTitle = o.GetText("chapter_title"),
            Image = o.GetText("image"),
        };
    }
}
