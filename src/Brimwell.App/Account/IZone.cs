using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>One zone (area) of the registration form.</summary>
public interface IZone
{
    int GetZid();

    string GetTitle();
}
