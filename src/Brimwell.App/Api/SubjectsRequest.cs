using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/subjects/get": one page of the subjects of a year and grade.</summary>
public sealed class SubjectsRequest(ApiClient client) : EndpointRequest(client)
{
    public int P { get; set; } = 1;
    public int Limit { get; set; } = 25;
    public int YearId { get; set; }
    public int GradeId { get; set; }

    public override string Path => "/api/v1/subjects/get";

    public void SetYearGradeData(ICurrentYearGrade context)
    {
        YearId = context.GetYear().GetId();
        GradeId = context.GetGrade().GetId();
        P = 1;
    }

    public void SetPage(int index) => P = index;

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["p"] = P,
        ["limit"] = Limit,
        ["y_id"] = YearId,
        ["g_id"] = GradeId,
    });
}
