/*
 * Exposes a recovery form's email and phone as read-only text.
 */
namespace Brimwell.App.Common;

/// <summary>The password-recovery form.</summary>
public interface IPasswordRecoveryForm
{
    string GetEmail();

    string GetPhone();
}
