using System.Text.Json.Nodes;
using Brimwell.Platform.Net;
using Brimwell.Platform.Logging;

namespace Brimwell.Connect;

/// <summary>"/api/v1/subjects/get": one page of the subjects of a year and grade.</summary>
public sealed class SubjectsRequest : ApiRequest
{
    public int p = 1;
    public int limit = 25;
    public int y_id;
    public int g_id;

    public override string Path => "/api/v1/subjects/get";

    public void SetYearGradeData(ICurrentYearGrade context)
    {
        y_id = context.GetYear().GetId();
        g_id = context.GetGrade().GetId();
        p = 1;
    }

    public void SetPage(int index) => p = index;

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = client_secret,
        ["p"] = p,
        ["limit"] = limit,
        ["y_id"] = y_id,
        ["g_id"] = g_id,
    });
}

/// <summary>"/api/v1/chapter/get": one page of 25 chapters of a subject.</summary>
public sealed class ChaptersRequest : ApiRequest
{
    public int s_id;
    public int p = 1;

    public int limit => 25;

    public override string Path => "/api/v1/chapter/get";

    public void SetSubjectId(int id)
    {
        s_id = id;
        p = 1;
    }

    public void SetPage(int id) => p = id;

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = client_secret,
        ["s_id"] = s_id,
        ["p"] = p,
        ["limit"] = limit,
    });
}

/// <summary>"/api/v1/part/get": one page of the parts of a chapter; the member's key goes along when logged in.</summary>
public sealed class PartsRequest : ApiRequest
{
    public int u_id = -1;
    public string safe = string.Empty;
    public int c_id;
    public int p;
    public int limit = 25;

    public override string Path => "/api/v1/part/get";

    public void SetLoginData(ILoginRecord context)
    {
        u_id = context.GetUId();
        safe = context.GetSafe();
    }

    public void SetChapterId(int id) => c_id = id;

    public void SetPage(int id) => p = id;

    public override UrlEncodedForm GetSendData()
    {
        var form = new JsonObject { ["client_secret"] = client_secret };
        if (u_id >= 0 || !string.IsNullOrEmpty(safe))
        {
            form["u_id"] = u_id;
            form["safe"] = safe;
        }
        form["c_id"] = c_id;
        form["p"] = p;
        form["limit"] = limit;
        form["platform"] = GetPlatform();
        return CreateForm(form);
    }

    private static string GetPlatform()
    {
        if (RunEnvironment.IsEditor)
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
