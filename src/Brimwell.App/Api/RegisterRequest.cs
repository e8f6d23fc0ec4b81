using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/register". Neither the password nor any other field is ever written to the log.</summary>
public sealed class RegisterRequest(ApiClient client) : EndpointRequest(client)
{
    public string UserGroupId { get; set; } = string.Empty;
    public string ZoneId { get; set; } = string.Empty;
    public string UserName { get; set; } = string.Empty;
    public string Phone { get; set; } = string.Empty;
    public string Email { get; set; } = string.Empty;
    public string Passsword { get; set; } = string.Empty;

    public override string Path => "/api/v1/register";

    public void SetRegisterData(IRegistrationForm context)
    {
        UserGroupId = GetUgid(context.GetGroupId());
        ZoneId = context.GetAreaId().ToString(CultureInfo.InvariantCulture);
        UserName = context.GetName();
        Phone = context.GetPhone();
        Email = context.GetAccount();
        Passsword = context.GetPassword();
    }

    /// <summary>The chosen user-group ids as a JSON array of numbers; a text that is not a number gives 0.</summary>
    private static string GetUgid(string[] value)
    {
        var ids = new int[value.Length];
        for (var i = 0; i < value.Length; i++)
            ids[i] = int.TryParse(value[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return GetIntArrayToString(ids);
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["ug_id"] = UserGroupId,
        ["z_id"] = ZoneId,
        ["name"] = UserName,
        ["phone"] = Phone,
        ["email"] = Email,
        ["password"] = Passsword,
    });
}
