/*
 * Passes each edit on the registration page straight to one form object, which holds the values
 * and checks them only on submission. Submitting raises either the form's error event or its data
 * event, never both.
 */
using System.Globalization;

namespace Brimwell;

/// <summary>Forwards the registration page's input to the registration model and the page switcher.</summary>
public sealed class RegisterController
{
    public RegistrationForm model_Register;

    public Navigator model_SwitchCanvas;

    public RegisterController(RegistrationForm model_Register, Navigator model_SwitchCanvas)
    {
        this.model_Register = model_Register;
        this.model_SwitchCanvas = model_SwitchCanvas;
    }

    public void InputAccount(string value) => model_Register.SetAccount(value);

    public void InputPassword(string value) => model_Register.SetPassword(value);

    public void InputName(string value) => model_Register.SetName(value);

    public void InputPhone(string value) => model_Register.SetPhone(value);

    /// <summary>The position of the chosen entry of the zone drop-down.</summary>
    public void InputArea(int id) => model_Register.SetArea(id);

    public void OnClickPirvacy(bool on) => model_Register.SetPirvacy(on);

    public void OnClickReadPirvacy() => model_SwitchCanvas.SwitchPage(PageId.PrivacyPolicy);

    /// <summary>
    /// The form stores and compares group ids as text, so the number is written
    /// culture-independently: id 12 is added as "12" when switched on and must give the same "12"
    /// to be removed.
    /// </summary>
    public void SetUserGroupToggleOnPressed(IUserGroup group, bool on) =>
        model_Register.SetGroupId(group.GetUgId().ToString(CultureInfo.InvariantCulture), on);

    public void OnClickRegister() => model_Register.UpdateRegisterData();
}
