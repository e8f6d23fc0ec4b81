using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.Connect;

/// <summary>"/api/v1/login". Neither field is ever written to the log.</summary>
public sealed class LoginRequest : ApiRequest
{
    public string? Email;
    public string? Password;

    public override string Path => "/api/v1/login";

    public void SetEmail(string vaule) => Email = vaule;

    public void SetPassword(string vaule) => Password = vaule;

    public void SaveAccountData() => ConfigurationStore.Instance?.SetAccountData(Email ?? string.Empty, Password ?? string.Empty);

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
            _ => LoginCheck.Email_Password,
        };
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["email"] = Email ?? string.Empty,
        ["password"] = Password ?? string.Empty,
    });
}

/// <summary>"/api/v1/logout".</summary>
public sealed class LogoutRequest : ApiRequest
{
    public int UserId = -1;
    public string Safe = string.Empty;

    public override string Path => "/api/v1/logout";

    public void SetLoginData(ILoginRecord context)
    {
        UserId = context.GetUId();
        Safe = context.GetSafe();
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = ClientSecretField,
        ["u_id"] = UserId,
        ["safe"] = Safe,
    });
}

/// <summary>"/api/v1/register". Neither the password nor any other field is ever written to the log.</summary>
public sealed class RegisterRequest : ApiRequest
{
    public string UserGroupId = string.Empty;
    public string ZoneId = string.Empty;
    public string UserName = string.Empty;
    public string Phone = string.Empty;
    public string Email = string.Empty;
    public string Passsword = string.Empty;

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

/// <summary>"/api/v1/forgotten": asks for a new password.</summary>
public sealed class ForgottenRequest : ApiRequest
{
    public string Email = string.Empty;
    public string Phone = string.Empty;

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
