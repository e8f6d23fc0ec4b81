/*
 * Passes typed values, choices and presses straight to RegistrationForm, which stores them and
 * checks nothing until OnClickRegister submits; the privacy policy link goes to Navigator instead.
 * RegisterView installs SetUserGroupToggleOnPressed as the press handler of its group toggles.
 */
using System.Globalization;
using Brimwell.App.Shell;

namespace Brimwell.App.Account;

/// <summary>Forwards the registration page's input to the registration model and the page switcher.</summary>
public sealed class RegisterController
{
    public RegistrationForm RegistrationForm { get; set; }

    public Navigator Navigator { get; set; }

    public RegisterController(RegistrationForm registrationForm, Navigator navigator)
    {
        this.RegistrationForm = registrationForm;
        this.Navigator = navigator;
    }

    public void InputAccount(string value) => RegistrationForm.SetAccount(value);

    public void InputPassword(string value) => RegistrationForm.SetPassword(value);

    public void InputName(string value) => RegistrationForm.SetName(value);

    public void InputPhone(string value) => RegistrationForm.SetPhone(value);

    /// <summary>The position of the chosen entry of the zone drop-down.</summary>
    public void InputArea(int id) => RegistrationForm.SetArea(id);

    public void OnClickPrivacy(bool enabled) => RegistrationForm.SetPrivacy(enabled);

    public void OnClickReadPrivacy() => Navigator.SwitchPage(PageId.PrivacyPolicy);

    /// <summary>
    /// The id becomes culture-independent text because the form keeps group ids as strings and
    /// finds them by equality when one is switched off.
    /// </summary>
    public void SetUserGroupToggleOnPressed(IUserGroup group, bool enabled) =>
        RegistrationForm.SetGroupId(group.GetUgId().ToString(CultureInfo.InvariantCulture), enabled);

    /// <summary>
    /// The result comes back through the form's error or data event, not to this caller.
    /// </summary>
    public void OnClickRegister() => RegistrationForm.UpdateRegisterData();
}
