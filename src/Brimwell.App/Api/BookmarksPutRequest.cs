/*
 * Builds the form that adds a bookmark: the text stored by SetChapterId goes out as c_id beside
 * the member fields.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/bookmarks/put": one chapter, sent as a one-element id list.</summary>
public sealed class BookmarksPutRequest(ApiClient client) : MemberRequest(client)
{
    public string ChapterId { get; set; } = string.Empty;

    public override string Path => "/api/v1/bookmarks/put";

    /// <summary>
    /// Wrapped in an array so one id gets the same text form as the lists BookmarksDeleteRequest
    /// sends.
    /// </summary>
    public void SetChapterId(int id) => ChapterId = GetIntArrayToString([id]);

    public override UrlEncodedForm GetSendData()
    {
        var form = MemberForm();
        form["c_id"] = ChapterId;
        return CreateForm(form);
    }
}
