using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>A record request that carries the member's "u_id" and "safe" (-1 and empty while logged out).</summary>
public abstract class MemberRequest : EndpointRequest
{
    public int UserId { get; set; } = -1;
    public string Safe { get; set; } = string.Empty;

    public void SetLoginData(ILoginRecord context)
    {
        UserId = context.GetUId();
        Safe = context.GetSafe();
    }

    protected JsonObject MemberForm() => new()
    {
        ["client_secret"] = ClientSecretField,
        ["u_id"] = UserId,
        ["safe"] = Safe,
    };
}
