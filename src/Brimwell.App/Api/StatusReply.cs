using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Json;

namespace Brimwell.App.Api;

/// <summary>A reply read only for "status" and "messages".</summary>
public sealed class StatusReply : IStatusReply
{
    public bool Status { get; set; }
    public string Messages { get; set; } = string.Empty;

    public bool GetStatus() => Status;

    public string GetMessages() => Messages;

    public static StatusReply Create(string? body)
    {
        var e = ReplyEnvelope.Read(body);
        return new StatusReply { Status = e.Status, Messages = e.Messages };
    }
}
