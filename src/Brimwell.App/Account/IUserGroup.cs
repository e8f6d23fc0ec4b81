using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>One user group (pupil, parent, teacher…) of the registration form.</summary>
public interface IUserGroup
{
    int GetUgId();

    string GetName();
}
