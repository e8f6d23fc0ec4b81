using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/settings/get": the server's settings texts and links.</summary>
public sealed class SettingsRequest(ApiClient client) : EndpointRequest(client)
{
    public override string Path => "/api/v1/settings/get";

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject { ["client_secret"] = ClientSecretField });
}
