namespace Brimwell.App.Shell;

public static class PageIdNames
{
    /// <summary>The enumeration name, or the decimal number of a value without one.</summary>
    public static string NameOf(PageId status) =>
        Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
