/*
 * Builds the form that deletes bookmarks: SetChapterIds turns the chapter ids into one string,
 * which GetSendData adds as c_id to the member fields. Set the ids first, since ChapterId starts
 * empty.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/bookmarks/del".</summary>
public sealed class BookmarksDeleteRequest(ApiClient client) : MemberRequest(client)
{
    public string ChapterId { get; set; } = string.Empty;

    public override string Path => "/api/v1/bookmarks/del";

    public void SetChapterIds(int[] ids) => ChapterId = GetIntArrayToString(ids);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["c_id"] = ChapterId;
        return CreateForm(form);
    }
}
