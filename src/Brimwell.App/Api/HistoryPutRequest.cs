using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/history/put": one part played.</summary>
public sealed class HistoryPutRequest(ApiClient client) : MemberRequest(client)
{
    public string PartId { get; set; } = string.Empty;

    public override string Path => "/api/v1/history/put";

    public void SetPartId(int id) => PartId = id.ToString(CultureInfo.InvariantCulture);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["p_id"] = PartId;
        return CreateForm(form);
    }
}
