using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/history/get".</summary>
public sealed class HistoryGetRequest(ApiClient client) : MemberRequest(client)
{
    public override string Path => "/api/v1/history/get";

    public override UrlEncodedForm GetSendData() => CreateForm(MemberForm());
}
