using System.Text.Json.Nodes;
using Brimwell.Platform.Json;

namespace Brimwell;

/// <summary>
/// The members every reply shares, read tolerantly: a body that is not a JSON object reads as an
/// empty one, and a missing member as false, 0 or empty.
/// </summary>
public sealed class ReplyEnvelope
{
    private ReplyEnvelope(JsonObject root)
    {
        Root = root;
        status = root.GetBool("status");
        messages = root.GetText("messages");
        total = root.GetInt("total");
        page = root.GetInt("page");
        prev_page = root.GetInt("prev_page");
        next_page = root.GetInt("next_page");
        total_page = root.GetInt("total_page");
    }

    /// <summary>The whole reply object (empty when the body was not one).</summary>
    public JsonObject Root { get; }

    public bool status { get; }

    public string messages { get; }

    public int total { get; }

    public int page { get; }

    public int prev_page { get; }

    public int next_page { get; }

    public int total_page { get; }

    /// <summary>"data" when it is an object, else an empty object.</summary>
    public JsonObject DataObject => Root.GetObject("data");

    /// <summary>"data" when it is an array, else an empty array.</summary>
    public JsonArray DataArray => Root.GetArray("data");

    /// <summary>True when the delivered page is the last: "page" equals "total_page".</summary>
    public bool IsLastPage => page == total_page;

    public static ReplyEnvelope Read(string? body) => new(TolerantJson.ParseObject(body));
}

/// <summary>A reply read only for "status" and "messages".</summary>
public sealed class StatusReply : IStatusReply
{
    public bool status;
    public string messages = string.Empty;

    public bool GetStatus() => status;

    public string GetMessages() => messages;

    public static StatusReply Create(string? body)
    {
        var e = ReplyEnvelope.Read(body);
        return new StatusReply { status = e.status, messages = e.messages };
    }
}
