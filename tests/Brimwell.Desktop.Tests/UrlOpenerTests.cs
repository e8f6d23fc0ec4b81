/*
 * Checks which addresses UrlOpener.Open passes to the opener delegate, and that it returns false
 * when the delegate does.
 */
namespace Brimwell.Desktop.Tests;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.org/news?id=3", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("mailto:service@example.org", true)]
    [InlineData("tel:+886212345678", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("vscode://open?x", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/\n--flag", false)]
    [InlineData("", false)]
    public void Only_web_mail_and_phone_addresses_reach_the_system(string url, bool opened)
    {
        // The delegate records each address and answers true, so a false result must come from
        // UrlOpener itself; the count shows that a refused address never reached the delegate.
        var seen = new List<string>();
        Assert.Equal(opened, UrlOpener.Open(url, u => { seen.Add(u); return true; }));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void A_system_that_cannot_open_reports_false() =>
        Assert.False(UrlOpener.Open("https://example.org/", _ => false));
}
