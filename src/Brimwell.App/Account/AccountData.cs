/*
 * Holds the models that AccountModels.Build creates, so that Connect can wire their events
 * together; each must be set at construction and cannot be replaced later.
 */
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>The account's models, as made.</summary>
public sealed class AccountData
{
    public required LoginSession LoginSession { get; init; }
    public required LogoutService LogoutService { get; init; }
    public required RegistrationForm RegistrationForm { get; init; }
    public required Registration Registration { get; init; }
    public required ForgottenPasswordForm ForgottenPasswordForm { get; init; }
    public required PasswordRecovery PasswordRecovery { get; init; }
}
