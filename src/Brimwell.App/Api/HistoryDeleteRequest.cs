using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/history/del": parts removed from the history.</summary>
public sealed class HistoryDeleteRequest(ApiClient client) : MemberRequest(client)
{
    public string PartId { get; set; } = string.Empty;

    public override string Path => "/api/v1/history/del";

    public void SetPartIds(int[] ids) => PartId = GetIntArrayToString(ids);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["p_id"] = PartId;
        return CreateForm(form);
    }
}
