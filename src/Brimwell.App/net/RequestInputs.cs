namespace Brimwell;

// Read-only views that the request setters take. Their records live with the models that own them.

/// <summary>Result of checking an entered e-mail address and password before a login is sent.</summary>
public enum LoginCheck
{
    Pass = 0,
    Email = 1,
    Password = 2,
    Email_Password = 3,
}

/// <summary>The login record every login listener receives.</summary>
public interface ILoginRecord : IReply
{
    bool IsError();

    int GetUId();

    string GetEmail();

    string GetName();

    string GetPhone();

    string[] GetGroupName();

    string GetSafe();
}

/// <summary>A listener of every new login state.</summary>
public interface ILoginListener
{
    void UpdateLoginData(ILoginRecord context);
}

/// <summary>A school year or a grade.</summary>
public interface IYearOrGrade
{
    int GetId();

    string GetTitle();
}

/// <summary>The user's current year and grade.</summary>
public interface ICurrentYearGrade
{
    IYearOrGrade GetYear();

    IYearOrGrade GetGrade();

    bool IsEmpty();
}

/// <summary>The registration form as the registration request reads it.</summary>
public interface IRegistrationForm
{
    string GetAccount();

    string GetPassword();

    string GetName();

    string GetPhone();

    /// <summary>A new array of the chosen user-group ids, as texts.</summary>
    string[] GetGroupId();

    int GetAreaId();

    bool GetPrivacy();
}

/// <summary>The password-recovery form.</summary>
public interface IPasswordRecoveryForm
{
    string GetEmail();

    string GetPhone();
}

/// <summary>The records a user chose to remove from a record list.</summary>
public interface IRecordRemoval
{
    /// <summary>The selected ids as a new array, in selection order.</summary>
    int[] GetRemoveIds();
}
