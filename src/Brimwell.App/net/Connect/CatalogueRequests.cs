using System.Text.Json.Nodes;
using Brimwell.Platform.Net;
using Brimwell.Platform.Logging;

namespace Brimwell.Connect;

/// <summary>"/api/v1/subjects/get": one page of the subjects of a year and grade.</summary>
public sealed class SubjectsRequest : ApiRequest
{
    public int P = 1;
    public int Limit = 25;
    public int YearId;
    public int GradeId;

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

/// <summary>"/api/v1/chapter/get": one page of 25 chapters of a subject.</summary>
public sealed class ChaptersRequest : ApiRequest
{
    public int SubjectId;
    public int P = 1;

    public int Limit => 25;

    public override string Path => "/api/v1/chapter/get";

    public void SetSubjectId(int id)
    {
        SubjectId = id;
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

/// <summary>"/api/v1/part/get": one page of the parts of a chapter; the member's key goes along when logged in.</summary>
public sealed class PartsRequest : ApiRequest
{
    public int UserId = -1;
    public string Safe = string.Empty;
    public int ChapterId;
    public int P;
    public int Limit = 25;

    public override string Path => "/api/v1/part/get";

    public void SetLoginData(ILoginRecord context)
    {
        UserId = context.GetUId();
        Safe = context.GetSafe();
    }

    public void SetChapterId(int id) => ChapterId = id;

    public void SetPage(int id) => P = id;

    public override UrlEncodedForm GetSendData()
    {
        var form = new JsonObject { ["client_secret"] = ClientSecretField };
        if (UserId >= 0 || !string.IsNullOrEmpty(Safe))
        {
            form["u_id"] = UserId;
            form["safe"] = Safe;
        }
        form["c_id"] = ChapterId;
        form["p"] = P;
        form["limit"] = Limit;
        form["platform"] = GetPlatform();
        return CreateForm(form);
    }

    private static string GetPlatform()
    {
        if (RunEnvironment.IsDevelopment)
        {
            Log.Info("Editor Test GetPlatform");
            return "apple";
        }
        return RunEnvironment.Platform switch
        {
            RunPlatform.Android => "android",
            RunPlatform.Apple => "apple",
            RunPlatform.Desktop => "desktop",
            _ => string.Empty,
        };
    }
}
