namespace Brimwell.App.Account;

/// <summary>Which checks of the registration form failed.</summary>
public interface IRegistrationErrors
{
    bool IsError();

    bool IsErrorAccount();

    bool IsErrorPassword();

    bool IsErrorName();

    bool IsErrorPhone();

    bool IsErrorGroupId();

    bool IsErrorPricacy();
}
