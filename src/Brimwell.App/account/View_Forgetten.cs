using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>The password-recovery page: marks the labels of the fields whose check failed.</summary>
public sealed class View_Forgetten
{
    public Label? TextEmail;

    public Label? TextPhone;

    public void UpdateForgettneError(IForgettneError context)
    {
        if (!context.IsError()) return;
        LabelMark.SetTextEffect(TextEmail, context.IsErrorEmail(), noBreakSpaces: true);
        LabelMark.SetTextEffect(TextPhone, context.IsErrorPhone(), noBreakSpaces: true);
    }
}
