using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Storage;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/download/get": the chapters recorded as downloaded on this device.</summary>
public sealed class DownloadGetRequest(ApiClient client) : EndpointRequest(client)
{
    public string ChapterId { get; set; } = string.Empty;

    public override string Path => "/api/v1/download/get";

    public override IEnumerator SendRequest()
    {
        ChapterId = GetIntArrayToString(ConfigurationStore.Instance?.GetChapterId() ?? []);
        yield return base.SendRequest();
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["c_id"] = ChapterId,
    });
}
