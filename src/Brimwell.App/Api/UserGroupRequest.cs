using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/usergroup/get": the user groups of the registration form.</summary>
public sealed class UserGroupRequest(ApiClient client) : EndpointRequest(client)
{
    public override string Path => "/api/v1/usergroup/get";

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject { ["client_secret"] = ClientSecretField });
}
