using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.App.Storage;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/login". Neither field is ever written to the log.</summary>
public sealed class LoginRequest(ApiClient client) : EndpointRequest(client)
{
    public string? Email { get; set; }
    public string? Password { get; set; }

    public override string Path => "/api/v1/login";

    public void SetEmail(string vaule) => Email = vaule;

    public void SetPassword(string vaule) => Password = vaule;

    public void ClearLoginData()
    {
        Email = string.Empty;
        Password = string.Empty;
    }

    public bool IsEmptyAccount() => string.IsNullOrEmpty(Email) && string.IsNullOrEmpty(Password);

    /// <summary>Checks the typed-in values: an "@" somewhere in the e-mail, at least one character of password.</summary>
    public LoginCheck GetAccountStatus()
    {
        var emailOk = (Email ?? string.Empty).Contains('@', StringComparison.Ordinal);
        var passwordOk = !string.IsNullOrEmpty(Password);
        return (emailOk, passwordOk) switch
        {
            (true, true) => LoginCheck.Pass,
            (false, true) => LoginCheck.Email,
            (true, false) => LoginCheck.Password,
            _ => LoginCheck.EmailAndPassword,
        };
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["email"] = Email ?? string.Empty,
        ["password"] = Password ?? string.Empty,
    });
}
