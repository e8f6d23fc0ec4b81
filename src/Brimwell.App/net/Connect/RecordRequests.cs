using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.Connect;

/// <summary>A record request that carries the member's "u_id" and "safe" (-1 and empty while logged out).</summary>
public abstract class MemberRequest : ApiRequest
{
    public int u_id = -1;
    public string safe = string.Empty;

    public void SetLoginData(ILoginRecord context)
    {
        u_id = context.GetUId();
        safe = context.GetSafe();
    }

    protected JsonObject MemberForm() => new()
    {
        ["client_secret"] = client_secret,
        ["u_id"] = u_id,
        ["safe"] = safe,
    };
}

/// <summary>"/api/v1/history/get".</summary>
public sealed class HistoryGetRequest : MemberRequest
{
    public override string Path => "/api/v1/history/get";

    public override UrlEncodedForm GetSendData() => CreateForm(MemberForm());
}

/// <summary>"/api/v1/history/put": one part played.</summary>
public sealed class HistoryPutRequest : MemberRequest
{
    public string p_id = string.Empty;

    public override string Path => "/api/v1/history/put";

    public void SetPartId(int id) => p_id = id.ToString(CultureInfo.InvariantCulture);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["p_id"] = p_id;
        return CreateForm(form);
    }
}

/// <summary>"/api/v1/history/del": parts removed from the history.</summary>
public sealed class HistoryDeleteRequest : MemberRequest
{
    public string p_id = string.Empty;

    public override string Path => "/api/v1/history/del";

    public void SetPartIds(int[] ids) => p_id = GetIntArrayToString(ids);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["p_id"] = p_id;
        return CreateForm(form);
    }
}

/// <summary>"/api/v1/bookmarks/get".</summary>
public sealed class BookmarksGetRequest : MemberRequest
{
    public override string Path => "/api/v1/bookmarks/get";

    public override UrlEncodedForm GetSendData() => CreateForm(MemberForm());
}

/// <summary>"/api/v1/bookmarks/put": one chapter, sent as a one-element id list.</summary>
public sealed class BookmarksPutRequest : MemberRequest
{
    public string c_id = string.Empty;

    public override string Path => "/api/v1/bookmarks/put";

    public void SetChapterId(int id) => c_id = GetIntArrayToString([id]);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["c_id"] = c_id;
        return CreateForm(form);
    }
}

/// <summary>"/api/v1/bookmarks/del".</summary>
public sealed class BookmarksDeleteRequest : MemberRequest
{
    public string c_id = string.Empty;

    public override string Path => "/api/v1/bookmarks/del";

    public void SetChapterIds(int[] ids) => c_id = GetIntArrayToString(ids);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["c_id"] = c_id;
        return CreateForm(form);
    }
}

/// <summary>"/api/v1/download/get": the chapters recorded as downloaded on this device.</summary>
public sealed class DownloadGetRequest : ApiRequest
{
    public string c_id = string.Empty;

    public override string Path => "/api/v1/download/get";

    public override IEnumerator SendRequest()
    {
        c_id = GetIntArrayToString(ConfigurationStore.Instance?.GetChapterId() ?? []);
        yield return base.SendRequest();
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = client_secret,
        ["c_id"] = c_id,
    });
}
