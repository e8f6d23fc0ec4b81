using System.Text.Json.Nodes;
using Brimwell.Platform.Json;

namespace Brimwell.App.Api;

/// <summary>
/// One object of a server reply or local JSON file, read with the tolerant rules every decoder
/// shares (missing members read as false, 0, empty text or an empty list).
/// </summary>
internal readonly struct Reply
{
    private readonly JsonObject? obj;

    private Reply(JsonObject? obj) => this.obj = obj;

    public static Reply Parse(string? text) => new(TolerantJson.ParseObject(text));

    public bool Has(string name) => obj.Has(name);

    public bool Bool(string name) => obj.GetBool(name);

    public int Int(string name) => obj.GetInt(name);

    public string Text(string name) => obj.GetText(name);

    public Reply Obj(string name) => new(obj.GetObject(name));

    /// <summary>The objects of an array member, in order.</summary>
    public IEnumerable<Reply> Objects(string name) => obj.GetArray(name).Objects().Select(o => new Reply(o));

    public string[] Texts(string name) => [.. obj.GetArray(name).Select(TolerantJson.ReadText)];
}
