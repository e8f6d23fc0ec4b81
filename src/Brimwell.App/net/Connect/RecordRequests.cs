/*
 * Builds the form bodies for the history, bookmark and download record calls. A model keeps one
 * request object, copies the login into it with SetLoginData, stores ids through a setter, and
 * then starts the send. GetSendData turns whatever the fields hold at that moment into the form,
 * so login and ids must be set beforehand. The download request differs: it carries no login and
 * collects its own ids when its routine runs.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.Connect;

/// <summary>A record request that carries the member's "u_id" and "safe" (-1 and empty while logged out).</summary>
public abstract class MemberRequest : ApiRequest
{
    public int UserId = -1;
    public string Safe = string.Empty;

    /// <summary>
    /// Copies both values out of the record, so a later login change reaches this request only
    /// through another call.
    /// </summary>
    public void SetLoginData(ILoginRecord context)
    {
        UserId = context.GetUId();
        Safe = context.GetSafe();
    }

    /// <summary>
    /// Builds a new object on each call, so the id a subclass adds to it never carries over into a
    /// later form.
    /// </summary>
    protected JsonObject MemberForm() => new()
    {
        ["client_secret"] = ClientSecretField,
        ["u_id"] = UserId,
        ["safe"] = Safe,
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
    public string PartId = string.Empty;

    public override string Path => "/api/v1/history/put";

    /// <summary>
    /// Stores one plain number rather than an id list: 42 becomes "42". The invariant culture keeps
    /// the text independent of the device's language settings.
    /// </summary>
    public void SetPartId(int id) => PartId = id.ToString(CultureInfo.InvariantCulture);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["p_id"] = PartId;
        return CreateForm(form);
    }
}

/// <summary>"/api/v1/history/del": parts removed from the history.</summary>
public sealed class HistoryDeleteRequest : MemberRequest
{
    public string PartId = string.Empty;

    public override string Path => "/api/v1/history/del";

    public void SetPartIds(int[] ids) => PartId = GetIntArrayToString(ids);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["p_id"] = PartId;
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
    public string ChapterId = string.Empty;

    public override string Path => "/api/v1/bookmarks/put";

    /// <summary>
    /// Wraps the id in an array so that "c_id" has the same list format here as in the delete
    /// request.
    /// </summary>
    public void SetChapterId(int id) => ChapterId = GetIntArrayToString([id]);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["c_id"] = ChapterId;
        return CreateForm(form);
    }
}

/// <summary>"/api/v1/bookmarks/del".</summary>
public sealed class BookmarksDeleteRequest : MemberRequest
{
    public string ChapterId = string.Empty;

    public override string Path => "/api/v1/bookmarks/del";

    public void SetChapterIds(int[] ids) => ChapterId = GetIntArrayToString(ids);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["c_id"] = ChapterId;
        return CreateForm(form);
    }
}

/// <summary>"/api/v1/download/get": the chapters recorded as downloaded on this device.</summary>
public sealed class DownloadGetRequest : ApiRequest
{
    public string ChapterId = string.Empty;

    public override string Path => "/api/v1/download/get";

    /// <summary>
    /// As an iterator, this reads the stored ids when the routine is first advanced, not when it is
    /// called, so each send picks up the current downloads. A missing store gives an empty list.
    /// The ids must be set before the base routine is handed over, because GetSendData reads
    /// ChapterId.
    /// </summary>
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
