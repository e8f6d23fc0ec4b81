/*
 * Builds the form that asks for a subject's chapters page by page, sending the subject id, page
 * number and fixed limit with the client secret.
 */
using System.Text.Json.Nodes;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/chapter/get": one page of 25 chapters of a subject.</summary>
public sealed class ChaptersRequest(ApiClient client) : EndpointRequest(client)
{
    public int SubjectId { get; set; }
    public int P { get; set; } = 1;

    public int Limit => 25;

    public override string Path => "/api/v1/chapter/get";

    public void SetSubjectId(int id)
    {
        SubjectId = id;
        // A new subject starts at page 1, so call SetPage afterwards: SetPage(3) then
        // SetSubjectId(7) leaves P at 1.
        P = 1;
    }

    public void SetPage(int id) => P = id;

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["s_id"] = SubjectId,
        ["p"] = P,
        ["limit"] = Limit,
    });
}
