using Brimwell.App.Common;
using Brimwell.Platform.UI;

namespace Brimwell.App.Account;

/// <summary>The member page's login part: the e-mail and password fields and their two hints.</summary>
public class MemberView : ILoginListener
{
    /// <summary>The e-mail address field.</summary>
    public InputField? Account { get; set; }

    /// <summary>The password field (masked).</summary>
    public InputField? Password { get; set; }

    /// <summary>Hint shown when the entered e-mail address is not acceptable.</summary>
    public Label? NoteAccount { get; set; }

    /// <summary>Hint shown when the entered password is not acceptable.</summary>
    public Label? NotePassword { get; set; }

    /// <summary>Puts <paramref name="email"/> in the e-mail field, empties the password and hides both hints.</summary>
    public void FillEmail(string email)
    {
        if (Account is not null) Account.Value = email;
        if (Password is not null) Password.Value = "";
        UpdateLoginStatus(LoginCheck.Pass);
    }

    /// <summary>After a successful login both fields are emptied.</summary>
    public void UpdateLoginData(ILoginRecord context)
    {
        if (!context.IsError()) ResetStatus();
    }

    public void ResetStatus()
    {
        if (Account is not null) Account.Value = "";
        if (Password is not null) Password.Value = "";
    }

    /// <summary>Shows the hints that match the check of the entered account.</summary>
    public void UpdateLoginStatus(LoginCheck status)
    {
        NoteAccount?.SetActive(GetNoteStatus(status, LoginCheck.Email));
        NotePassword?.SetActive(GetNoteStatus(status, LoginCheck.Password));
    }

    public static bool GetNoteStatus(LoginCheck status, LoginCheck flag) =>
        status == flag || status == LoginCheck.EmailAndPassword;
}
