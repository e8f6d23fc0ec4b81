namespace Brimwell.App.Account;

/// <summary>Which checks of the password-recovery form failed.</summary>
public interface IPasswordRecoveryErrors
{
    bool IsError();

    bool IsErrorEmail();

    bool IsErrorPhone();
}
