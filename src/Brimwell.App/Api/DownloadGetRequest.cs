using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/download/get": the chapters recorded as downloaded on this device (<paramref name="downloadedChapters"/>, read at each send).</summary>
public sealed class DownloadGetRequest(ApiClient client, Func<int[]> downloadedChapters) : EndpointRequest(client)
{
    public string ChapterId { get; set; } = string.Empty;

    public override string Path => "/api/v1/download/get";

    public override IEnumerator SendRequest()
    {
        ChapterId = GetIntArrayToString(downloadedChapters());
        yield return base.SendRequest();
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["c_id"] = ChapterId,
    });
}
