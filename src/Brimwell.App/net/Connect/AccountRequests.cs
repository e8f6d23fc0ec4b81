using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.Platform.Net;

namespace Brimwell.Connect;

/// <summary>"/api/v1/login". Neither field is ever written to the log.</summary>
public sealed class LoginRequest : ApiRequest
{
    public string? Email;
    public string? PassWord;

    public override string Path => "/api/v1/login";

    public void SetEmail(string vaule) => Email = vaule;

    public void SetPassword(string vaule) => PassWord = vaule;

    public void SaveAccountData() => ConfigurationStore.Instance?.SetAccountData(Email ?? string.Empty, PassWord ?? string.Empty);

    public void ClearLoginData()
    {
        Email = string.Empty;
        PassWord = string.Empty;
    }

    public bool IsEmptyAccount() => string.IsNullOrEmpty(Email) && string.IsNullOrEmpty(PassWord);

    /// <summary>Checks the typed-in values: an "@" somewhere in the e-mail, at least one character of password.</summary>
    public LoginCheck GetAccountStatus()
    {
        var emailOk = (Email ?? string.Empty).Contains('@', StringComparison.Ordinal);
        var passwordOk = !string.IsNullOrEmpty(PassWord);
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
        ["client_secret"] = client_secret,
        ["email"] = Email ?? string.Empty,
        ["password"] = PassWord ?? string.Empty,
    });
}

/// <summary>"/api/v1/logout".</summary>
public sealed class LogoutRequest : ApiRequest
{
    public int u_id = -1;
    public string safe = string.Empty;

    public override string Path => "/api/v1/logout";

    public void SetLoginData(ILoginRecord context)
    {
        u_id = context.GetUId();
        safe = context.GetSafe();
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = client_secret,
        ["u_id"] = u_id,
        ["safe"] = safe,
    });
}

/// <summary>"/api/v1/register". Neither the password nor any other field is ever written to the log.</summary>
public sealed class RegisterRequest : ApiRequest
{
    public string ug_id = string.Empty;
    public string z_id = string.Empty;
    public string userName = string.Empty;
    public string phone = string.Empty;
    public string email = string.Empty;
    public string passsword = string.Empty;

    public override string Path => "/api/v1/register";

    public void SetRegisterData(IRegistrationForm context)
    {
        ug_id = Get_ugid(context.GetGroupId());
        z_id = context.GetAreaId().ToString(CultureInfo.InvariantCulture);
        userName = context.GetName();
        phone = context.GetPhone();
        email = context.GetAccount();
        passsword = context.GetPassword();
    }

    /// <summary>The chosen user-group ids as a JSON array of numbers; a text that is not a number gives 0.</summary>
    private static string Get_ugid(string[] value)
    {
        var ids = new int[value.Length];
        for (var i = 0; i < value.Length; i++)
            ids[i] = int.TryParse(value[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return GetIntArrayToString(ids);
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = client_secret,
        ["ug_id"] = ug_id,
        ["z_id"] = z_id,
        ["name"] = userName,
        ["phone"] = phone,
        ["email"] = email,
        ["password"] = passsword,
    });
}

/// <summary>"/api/v1/forgotten": asks for a new password.</summary>
public sealed class ForgottenRequest : ApiRequest
{
    public string Email = string.Empty;
    public string Phone = string.Empty;

    public override string Path => "/api/v1/forgotten";

    public void SetForgettenData(IPasswordRecoveryForm context)
    {
        Email = context.GetEmail();
        Phone = context.GetPhone();
    }

    public override UrlEncodedForm GetSendData() => CreateForm(new JsonObject
    {
        ["client_secret"] = client_secret,
        ["email"] = Email,
        ["phone"] = Phone,
    });
}
