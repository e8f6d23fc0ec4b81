using System.Text.Json.Nodes;
using Brimwell.Platform.Json;

namespace Brimwell.App.Api;

/// <summary>
/// The members every reply shares, read tolerantly: a body that is not a JSON object reads as an
/// empty one, and a missing member as false, 0 or empty.
/// </summary>
public sealed class ReplyEnvelope
{
    private ReplyEnvelope(JsonObject root)
    {
        Root = root;
        Status = root.GetBool("status");
        Messages = root.GetText("messages");
        Total = root.GetInt("total");
        Page = root.GetInt("page");
        PreviousPage = root.GetInt("prev_page");
        NextPage = root.GetInt("next_page");
        TotalPages = root.GetInt("total_page");
    }

    /// <summary>The whole reply object (empty when the body was not one).</summary>
    public JsonObject Root { get; }

    public bool Status { get; }

    public string Messages { get; }

    public int Total { get; }

    public int Page { get; }

    public int PreviousPage { get; }

    public int NextPage { get; }

    public int TotalPages { get; }

    /// <summary>"data" when it is an object, else an empty object.</summary>
    public JsonObject DataObject => Root.GetObject("data");

    /// <summary>"data" when it is an array, else an empty array.</summary>
    public JsonArray DataArray => Root.GetArray("data");

    /// <summary>True when the delivered page is the last: "page" equals "total_page".</summary>
    public bool IsLastPage => Page == TotalPages;

    public static ReplyEnvelope Read(string? body) => new(TolerantJson.ParseObject(body));
}
