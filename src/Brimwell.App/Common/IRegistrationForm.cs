namespace Brimwell.App.Common;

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
