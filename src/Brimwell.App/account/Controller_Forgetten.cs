/*
 * Hands each edit of the two recovery fields straight to the form it was given and has that form
 * act on them when sending is pressed, keeping no copy.
 */
namespace Brimwell;

/// <summary>Forwards the password-recovery page's input to its model.</summary>
public sealed class ForgottenPasswordController
{
    public ForgottenPasswordForm model_Forgetten;

    public ForgottenPasswordController(ForgottenPasswordForm model_Forgetten) => this.model_Forgetten = model_Forgetten;

    public void OnInputEmail(string value) => model_Forgetten.SetEmail(value);

    public void OnInputPhone(string value) => model_Forgetten.SetPhone(value);

    public void OnClickSendForgetten() => model_Forgetten.UpdateForgetten();
}
