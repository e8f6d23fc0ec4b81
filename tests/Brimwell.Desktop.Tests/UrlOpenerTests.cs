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
    public void Only_an_existing_file_by_its_full_path_reaches_the_system_as_a_file_address()
    {
        var dir = Directory.CreateTempSubdirectory("brimwell-open-");
        try
        {
            var mail = Path.Combine(dir.FullName, "信 1.eml");
            File.WriteAllText(mail, "Subject: x\r\n\r\nbody\r\n");
            var seen = new List<string>();
            bool Open(string u) { seen.Add(u); return true; }
            Assert.True(UrlOpener.OpenFile(mail, Open));
            Assert.Equal(new Uri(mail).AbsoluteUri, Assert.Single(seen));
            Assert.StartsWith("file:///", seen[0]);
            foreach (var refused in new[] { "信 1.eml", Path.Combine(dir.FullName, "missing.eml"), dir.FullName, mail + "\n", "" })
                Assert.False(UrlOpener.OpenFile(refused, Open));
            Assert.Single(seen);
            Assert.False(UrlOpener.OpenFile(mail, _ => false));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_system_that_cannot_open_reports_false() =>
        Assert.False(UrlOpener.Open("https://example.org/", _ => false));
}
