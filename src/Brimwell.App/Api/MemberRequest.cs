using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>A record request that carries the member's "u_id" and "safe" (-1 and empty while logged out).</summary>
public abstract class MemberRequest(ApiClient client) : EndpointRequest(client)
{
    public int UserId { get; set; } = -1;
    public string Safe { get; set; } = string.Empty;

    /// <summary>A change's own key, sent as "change_key" when set, so the server makes the change once however often it comes.</summary>
    public string ChangeKey { get; set; } = string.Empty;

    public void SetLoginData(ILoginRecord context)
    {
        UserId = context.GetUId();
        Safe = context.GetSafe();
    }

    protected JsonObject MemberForm()
    {
        var form = new JsonObject
        {
            ["client_secret"] = ClientSecretField,
            ["u_id"] = UserId,
            ["safe"] = Safe,
        };
        if (ChangeKey.Length > 0) form["change_key"] = ChangeKey;
        return form;
    }
}
