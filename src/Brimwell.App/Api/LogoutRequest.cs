using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/logout".</summary>
public sealed class LogoutRequest(ApiClient client) : EndpointRequest(client)
{
    public int UserId { get; set; } = -1;
    public string Safe { get; set; } = string.Empty;

    public override string Path => "/api/v1/logout";

    public void SetLoginData(ILoginRecord context)
    {
        UserId = context.GetUId();
        Safe = context.GetSafe();
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["u_id"] = UserId,
        ["safe"] = Safe,
    });
}
