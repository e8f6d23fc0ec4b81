/*
 * Builds the same recovery message twice from the same arguments, as plain text and as HTML, so a
 * change of wording has to be made in both; they share only the validity phrase from Lifetime.
 */
using System.Net;

namespace Brimwell.ContentServer;

/// <summary>The password-recovery mail: a plain-text and an HTML part, in Traditional Chinese, with the link and how long it lasts.</summary>
internal static class RecoveryMail
{
    public const string Subject = "重新設定密碼";

    /// <summary>
    /// Whole hours are matched before minutes: 120 minutes gives "2 小時", while 90 is no multiple of
    /// 60 and gives "90 分鐘".
    /// </summary>
    public static string Lifetime(TimeSpan lifetime) => lifetime.TotalMinutes switch
    {
        60 => "一小時",
        var m when m % 60 == 0 => $"{m / 60:0} 小時",
        var m => $"{m:0} 分鐘",
    };

    /// <summary>
    /// A raw string takes its line ends from the source file, so CRLF is turned into LF to give the
    /// same text from any checkout.
    /// </summary>
    public static string Text(string name, string link, TimeSpan lifetime) =>
        $"""
        {name} 您好：

        我們收到重新設定您帳號密碼的申請。請開啟以下連結設定新密碼：

        {link}

        這個連結在{Lifetime(lifetime)}內有效，只能使用一次；設定新密碼後，所有裝置上的登入都會結束，請以新密碼重新登入。
        如果您沒有提出申請，請忽略這封信，您的密碼不會改變。
        """.Replace("\r\n", "\n", StringComparison.Ordinal);

    public static string Html(string name, string link, TimeSpan lifetime)
    {
        var n = WebUtility.HtmlEncode(name);
        // The link also stands inside a quoted href, where an unencoded quote would end the
        // attribute early.
        var l = WebUtility.HtmlEncode(link);
        return $"""
            <!DOCTYPE html>
            <html lang="zh-Hant"><head><meta charset="utf-8"><title>{Subject}</title></head>
            <body style="font-family:sans-serif;line-height:1.6">
            <p>{n} 您好：</p>
            <p>我們收到重新設定您帳號密碼的申請。請按下面的按鈕設定新密碼：</p>
            <p><a href="{l}" style="display:inline-block;padding:0.6em 1.2em;background:#1b6ec2;color:#fff;text-decoration:none;border-radius:4px">設定新密碼</a></p>
            <p>按鈕無法使用時，請把這個網址貼到瀏覽器：<br><a href="{l}">{l}</a></p>
            <p>這個連結在{Lifetime(lifetime)}內有效，只能使用一次；設定新密碼後，所有裝置上的登入都會結束，請以新密碼重新登入。</p>
            <p>如果您沒有提出申請，請忽略這封信，您的密碼不會改變。</p>
            </body></html>
            """;
    }
}
