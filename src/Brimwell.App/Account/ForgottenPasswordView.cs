using Brimwell.App.Style;
using Brimwell.Platform.UI;

namespace Brimwell.App.Account;

/// <summary>The password-recovery page: marks the labels of the fields whose check failed.</summary>
public sealed class ForgottenPasswordView
{
    public Label? TextEmail { get; set; }

    public Label? TextPhone { get; set; }

    public void UpdateForgottenError(IPasswordRecoveryErrors context)
    {
        if (!context.IsError()) return;
        FieldLabelMark.SetTextEffect(TextEmail, context.IsErrorEmail(), noBreakSpaces: true);
        FieldLabelMark.SetTextEffect(TextPhone, context.IsErrorPhone(), noBreakSpaces: true);
    }
}
