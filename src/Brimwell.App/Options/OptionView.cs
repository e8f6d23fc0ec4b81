using System.Globalization;
using Brimwell.App.Common;
using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Options;

/// <summary>
/// The option page: who is logged in, the logout button, the version, the copyright line, the
/// unread-news badge, and the two addresses its link buttons open.
/// </summary>
public sealed class OptionView : ILoginListener
{
    public const string NotLoggedIn = "未登入";

    /// <summary>Highest count the badge shows.</summary>
    public const int MaxNewsCount = 99;

    private readonly Func<string, bool> openUrl;
    private readonly string defaultServiceUrl;
    private readonly string defaultAboutUsUrl;

    public Label MemberNameText { get; set; }
    public Widget LogOutButton { get; set; }

    /// <summary>The button to the member page, shown only while nobody is logged in (it does nothing otherwise).</summary>
    public Widget? MemberButton { get; set; }
    public Label VersionText { get; set; }
    public Label CopyrightText { get; set; }
    public Widget NewsCountIcon { get; set; }
    public Label NewsCountText { get; set; }
    public ScrollArea ScrollContent { get; set; }

    /// <summary>The customer-service and about-us links: each shows only while it has an address.</summary>
    public Widget? ServiceLink { get; set; }

    public Widget? AboutUsLink { get; set; }

    /// <summary>Shows the links that have an address and hides the others.</summary>
    public void UpdateLinks()
    {
        ServiceLink?.SetActive(!IsEmpty(ServiceUrl));
        AboutUsLink?.SetActive(!IsEmpty(AboutUsUrl));
    }

    /// <summary>Opened by the customer-service button.</summary>
    public string ServiceUrl { get; set; }

    /// <summary>Opened by the about-us button.</summary>
    public string AboutUsUrl { get; set; }

    public OptionView(Parts parts, string version, string defaultServiceUrl, string defaultAboutUsUrl, Func<string, bool> openUrl)
    {
        MemberNameText = parts.MemberName;
        LogOutButton = parts.LogOutButton;
        VersionText = parts.Version;
        CopyrightText = parts.Copyright;
        NewsCountIcon = parts.NewsCountIcon;
        NewsCountText = parts.NewsCountText;
        ScrollContent = parts.ScrollContent;
        this.openUrl = openUrl;
        this.defaultServiceUrl = defaultServiceUrl ?? string.Empty;
        this.defaultAboutUsUrl = defaultAboutUsUrl ?? string.Empty;
        ServiceUrl = this.defaultServiceUrl;
        AboutUsUrl = this.defaultAboutUsUrl;

        VersionText.SetText(TextTools.ReplaceSpace(version));
        MemberNameText.SetText(NotLoggedIn);
        LogOutButton.Active = false;
        UpdateNewsCount(0);
    }

    /// <summary>The page's widgets the view fills.</summary>
    public sealed record Parts(Label MemberName, Widget LogOutButton, Label Version, Label Copyright, Widget NewsCountIcon, Label NewsCountText, ScrollArea ScrollContent);

    public void UpdateLoginData(ILoginRecord context)
    {
        MemberNameText.SetText(context.IsError() ? NotLoggedIn : TextTools.ReplaceSpace(context.GetName()));
        LogOutButton.Active = !context.IsError();
        if (MemberButton is not null) MemberButton.Active = context.IsError();
    }

    public void UpdateSettingDate(IServerSettings context)
    {
        ServiceUrl = IsEmpty(context.GetEmail()) ? defaultServiceUrl : context.GetEmail();
        AboutUsUrl = IsEmpty(context.GetCopyrightUrl()) ? defaultAboutUsUrl : context.GetCopyrightUrl();
        CopyrightText.SetText(TextTools.ReplaceSpace(context.GetCopyright()));
        UpdateLinks();
    }

    /// <summary>True for an empty or absent text, or "null" in any letter case.</summary>
    public static bool IsEmpty(string? value) =>
        string.IsNullOrEmpty(value) || string.Equals(value, "null", StringComparison.OrdinalIgnoreCase);

    /// <summary>Listener of the news model: the badge counts the unread entries.</summary>
    public void UpdateNewsData(INewsData context) => UpdateNewsCount(context.GetData().Length);

    /// <summary>Shows <paramref name="count"/> unread news entries on the badge, limited to 0..99; none hides it.</summary>
    public void UpdateNewsCount(int count)
    {
        var n = Math.Clamp(count, 0, MaxNewsCount);
        NewsCountIcon.Active = n != 0;
        NewsCountText.SetText(n.ToString(CultureInfo.InvariantCulture));
    }

    public void UpdatePageStatus(PageId status)
    {
        if (status == PageId.Option) ScrollContent.NormalizedPosition = 1;
    }

    public void Service() => Open(ServiceUrl);

    public void AboutUs() => Open(AboutUsUrl);

    private void Open(string url)
    {
        var address = BrowserAddress(url);
        if (address.Length == 0)
        {
            Log.Info("open url: no address configured");
            return;
        }
        if (!openUrl(address)) OpenFailed?.Invoke(address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? address["mailto:".Length..] : address);
    }

    /// <summary>Told the address (an e-mail address without its "mailto:") when the system could not open a link.</summary>
    public Action<string>? OpenFailed { get; set; }

    /// <summary>
    /// The address to hand to the browser: the settings reply gives the customer-service address as a
    /// bare e-mail address, which opens as a mail to it; anything else goes as it stands.
    /// </summary>
    public static string BrowserAddress(string? url)
    {
        var value = (url ?? string.Empty).Trim();
        if (value.Length == 0) return string.Empty;
        if (value.Contains('@', StringComparison.Ordinal) && !HasScheme(value)) return "mailto:" + value;
        return value;
    }

    private static bool HasScheme(string value)
    {
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) return false;
        if (!char.IsAsciiLetter(value[0])) return false;
        for (var i = 1; i < colon; i++)
        {
            var c = value[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return false;
        }
        return true;
    }
}
