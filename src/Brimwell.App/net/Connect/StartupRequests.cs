using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.Connect;

/// <summary>"/api/v1/settings/get": the server's settings texts and links.</summary>
public sealed class SettingsRequest : ApiRequest
{
    public override string Path => "/api/v1/settings/get";

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject { ["client_secret"] = ClientSecretField });
}

/// <summary>"/api/v1/news/get": always page 1 with up to 9999 items.</summary>
public sealed class NewsRequest : ApiRequest
{
    public int P = 1;
    public int Limit = 9999;

    public override string Path => "/api/v1/news/get";

    public void SetPage(int id) => P = id;

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["p"] = P,
        ["limit"] = Limit,
    });
}

/// <summary>"/api/v1/yeargrade/get": the years and grades the server offers.</summary>
public sealed class YearGradeRequest : ApiRequest
{
    public override string Path => "/api/v1/yeargrade/get";

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject { ["client_secret"] = ClientSecretField });
}

/// <summary>"/api/v1/zone/get": the zones of the registration form.</summary>
public sealed class ZoneRequest : ApiRequest
{
    public override string Path => "/api/v1/zone/get";

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject { ["client_secret"] = ClientSecretField });
}

/// <summary>"/api/v1/usergroup/get": the user groups of the registration form.</summary>
public sealed class UserGroupRequest : ApiRequest
{
    public override string Path => "/api/v1/usergroup/get";

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject { ["client_secret"] = ClientSecretField });
}
