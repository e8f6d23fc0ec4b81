using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/forgotten": asks for a new password.</summary>
public sealed class ForgottenRequest(ApiClient client) : EndpointRequest(client)
{
    public string Email { get; set; } = string.Empty;
    public string Phone { get; set; } = string.Empty;

    public override string Path => "/api/v1/forgotten";

    public void SetForgottenData(IPasswordRecoveryForm context)
    {
        Email = context.GetEmail();
        Phone = context.GetPhone();
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["email"] = Email,
        ["phone"] = Phone,
    });
}
