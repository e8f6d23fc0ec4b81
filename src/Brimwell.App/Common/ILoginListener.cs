namespace Brimwell.App.Common;

/// <summary>A listener of every new login state.</summary>
public interface ILoginListener
{
    void UpdateLoginData(ILoginRecord context);
}
