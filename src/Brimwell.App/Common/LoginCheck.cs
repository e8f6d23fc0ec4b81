namespace Brimwell.App.Common;

// Read-only views that the request setters take. Their records live with the models that own them.

/// <summary>Result of checking an entered e-mail address and password before a login is sent.</summary>
public enum LoginCheck
{
    Pass = 0,
    Email = 1,
    Password = 2,
    EmailAndPassword = 3,
}
