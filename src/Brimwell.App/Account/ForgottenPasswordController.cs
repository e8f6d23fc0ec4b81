/*
 * Passes typed values and submissions straight to the form, which stores each value as it comes
 * and checks them only in UpdateForgotten, so a half-typed address raises no error.
 */
namespace Brimwell.App.Account;

/// <summary>Forwards the password-recovery page's input to its model.</summary>
public sealed class ForgottenPasswordController
{
    public ForgottenPasswordForm ForgottenPasswordForm { get; set; }

    public ForgottenPasswordController(ForgottenPasswordForm forgottenForm) => this.ForgottenPasswordForm = forgottenForm;

    public void OnInputEmail(string value) => ForgottenPasswordForm.SetEmail(value);

    public void OnInputPhone(string value) => ForgottenPasswordForm.SetPhone(value);

    public void OnClickSendForgotten() => ForgottenPasswordForm.UpdateForgotten();
}
