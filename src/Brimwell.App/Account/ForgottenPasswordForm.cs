using Brimwell.App.Common;

namespace Brimwell.App.Account;

/// <summary>Holds and checks the e-mail address and phone number of a password recovery. They are kept after a submission.</summary>
public sealed class ForgottenPasswordForm
{
    public sealed class ForgettenData : IPasswordRecoveryForm, IPasswordRecoveryErrors
    {
        public string Email { get; set; } = string.Empty;
        public string Phone { get; set; } = string.Empty;

        public string GetEmail() => Email;

        public string GetPhone() => Phone;

        public bool IsError() => IsErrorEmail() || IsErrorPhone();

        public bool IsErrorEmail() => !Email.Contains('@', StringComparison.Ordinal);

        public bool IsErrorPhone() => Phone.Length == 0;
    }

    private readonly ForgettenData data = new();

    /// <summary>Raised by an acceptable submission.</summary>
    public event Action<IPasswordRecoveryForm>? ForgottenDataEvent;

    /// <summary>Raised by a submission that fails a check.</summary>
    public event Action<IPasswordRecoveryErrors>? ForgottenErrorEvent;

    public void SetEmail(string value) => data.Email = value ?? string.Empty;

    public void SetPhone(string value) => data.Phone = value ?? string.Empty;

    public void UpdateForgotten()
    {
        if (data.IsError()) ForgottenErrorEvent?.Invoke(data);
        else ForgottenDataEvent?.Invoke(data);
    }

    public IPasswordRecoveryForm GetForgottenData() => data;

    public IPasswordRecoveryErrors GetForgottenErrorData() => data;
}
