using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimwell.App.Storage;

/// <summary>A part of the last play list as kept for the next launch: enough to find its files and show it.</summary>
public sealed record SavedPart(int ChapterId, int PartId, string Title, string Audio, string Image, string[] Thumb, int Length)
{
    public JsonObject Write() => new()
    {
        ["chapterId"] = ChapterId,
        ["partId"] = PartId,
        ["title"] = Title,
        ["audio"] = Audio,
        ["image"] = Image,
        ["thumb"] = new JsonArray([.. Thumb.Select(t => (JsonNode)JsonValue.Create(t))]),
        ["length"] = Length,
    };

    /// <summary>The part from its object; null without both ids and the audio's address.</summary>
    public static SavedPart? Read(JsonObject o)
    {
        static int Id(JsonObject o, string key) =>
            o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : -1;
        var chapter = Id(o, "chapterId");
        var part = Id(o, "partId");
        var audio = ListeningSettings.Text(o, "audio");
        if (chapter < 0 || part < 0 || audio.Length == 0) return null;
        string[] thumbs = o["thumb"] is JsonArray a
            ? [.. a.OfType<JsonValue>().Where(v => v.GetValueKind() == JsonValueKind.String).Select(v => v.GetValue<string>())]
            : [];
        return new SavedPart(chapter, part, ListeningSettings.Text(o, "title"), audio, ListeningSettings.Text(o, "image"), thumbs, Id(o, "length"));
    }
}
