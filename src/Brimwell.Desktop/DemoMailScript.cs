using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Brimwell.ContentServer;
using Brimwell.Platform.Hosting;

namespace Brimwell.Desktop;

/// <summary>
/// Script commands for the embedded server's demo mailbox, where its mail goes: "mail EMAIL [SECONDS]" waits
/// for a mail to the address, "resetlink PASSWORD" does in place of a browser what a person does with the
/// newest mail's link (opens it, sets the new password on its page, reads the answer).
/// </summary>
internal static partial class DemoMailScript
{
    [GeneratedRegex(@"https?://\S+/account/reset\?token=[0-9a-f]{64}")]
    private static partial Regex ResetLink();

    private static MailboxMail? newest;

    public static void Register(ScriptDriver driver, Func<string?> mailbox)
    {
        driver.Register("mail", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing e-mail address");
            var seconds = a.Count > 1 ? double.Parse(a[1], CultureInfo.InvariantCulture) : 30;
            var folder = mailbox() ?? throw new ScriptFailure("no demo mailbox: the app is not on its embedded server, or that server mails through a relay");
            MailboxMail? found = null;
            if (!d.RunUntil(() => (found = DemoMailbox.Newest(folder, a[0])) is not null, seconds))
                throw new ScriptFailure($"no mail to {a[0]} in {folder} within {seconds.ToString(CultureInfo.InvariantCulture)} s");
            newest = found;
            d.Output.WriteLine($"mail: {found!.Subject} to {found.To} ({Path.GetFileName(found.File)})");
        });
        driver.Register("resetlink", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing new password");
            var mail = newest ?? throw new ScriptFailure("no mail read yet: use mail EMAIL first");
            var link = ResetLink().Match(mail.Text) is { Success: true } m ? m.Value : throw new ScriptFailure("the mail holds no reset link");
            var (status, page) = Send(new HttpRequestMessage(HttpMethod.Get, link));
            if (status != HttpStatusCode.OK || !page.Contains("name=\"password\"", StringComparison.Ordinal))
                throw new ScriptFailure($"the link's page is no reset form ({(int)status}): {Text(page)}");
            var token = link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..];
            var post = new HttpRequestMessage(HttpMethod.Post, link[..link.IndexOf('?', StringComparison.Ordinal)])
            {
                Content = new FormUrlEncodedContent([new("token", token), new("password", a[0]), new("confirm", a[0])]),
            };
            (status, page) = Send(post);
            d.Output.WriteLine("resetlink: " + Text(page));
            if (status != HttpStatusCode.OK) throw new ScriptFailure($"the new password was not set ({(int)status}): {Text(page)}");
        });
    }

    private static (HttpStatusCode, string) Send(HttpRequestMessage request)
    {
        // The embedded server answers on other threads; this waits for it as a browser would.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var response = http.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return (response.StatusCode, reader.ReadToEnd());
    }

    /// <summary>The page's words without its markup, for the output.</summary>
    private static string Text(string html) =>
        Regex.Replace(Regex.Replace(html, "<(style|title)>.*?</\\1>", "", RegexOptions.Singleline), "<[^>]+>", " ").Split(' ', StringSplitOptions.RemoveEmptyEntries) is var words
            ? WebUtility.HtmlDecode(string.Join(' ', words)) : "";
}
