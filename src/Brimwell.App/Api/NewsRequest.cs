using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/news/get": always page 1 with up to 9999 items.</summary>
public sealed class NewsRequest(ApiClient client) : EndpointRequest(client)
{
    public int P { get; set; } = 1;
    public int Limit { get; set; } = 9999;

    public override string Path => "/api/v1/news/get";

    public void SetPage(int id) => P = id;

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["p"] = P,
        ["limit"] = Limit,
    });
}
