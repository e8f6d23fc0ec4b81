using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/yeargrade/get": the years and grades the server offers.</summary>
public sealed class YearGradeRequest(ApiClient client) : EndpointRequest(client)
{
    public override string Path => "/api/v1/yeargrade/get";

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject { ["client_secret"] = ClientSecretField });
}
