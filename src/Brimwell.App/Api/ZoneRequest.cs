using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/zone/get": the zones of the registration form.</summary>
public sealed class ZoneRequest(ApiClient client) : EndpointRequest(client)
{
    public override string Path => "/api/v1/zone/get";

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject { ["client_secret"] = ClientSecretField });
}
