/*
 * Lets a user holding a mailed token choose a new password. Both handlers check the token's
 * format, then ask RefusalAsync whether its stored hash is still usable; GET then shows the form
 * and changes nothing. POST goes on to check the password, hashes it outside the write, and claims
 * the token in the same write that stores the hash and revokes sessions. The claim decides, since
 * the earlier check may be out of date by then. Replies are Page results, built by Form or
 * Message, which carry their own headers.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimwell.ContentServer;

/// <summary>The page behind the link that forgotten mails: GET shows the form (or why the link no longer works), POST
/// sets the new password. Plain HTML that any browser shows, no script, nothing from elsewhere, a strict content
/// security policy.</summary>
internal static partial class ResetEndpoints
{
    /// <summary>
    /// Policy holds the SHA-256 of exactly this text, and Page puts it between the style tags with
    /// nothing added. Even one extra space there would change the hash and make browsers ignore the
    /// styles.
    /// </summary>
    private const string Style =
        "body{font-family:system-ui,sans-serif;max-width:30em;margin:2em auto;padding:0 1em;line-height:1.6;color:#222}" +
        "h1{font-size:1.4em}label{display:block;margin-top:1em}input{font-size:1em;padding:.4em;width:100%;box-sizing:border-box}" +
        "button{margin-top:1.2em;font-size:1em;padding:.5em 1.5em}.error{color:#b00020;font-weight:bold}.rules{color:#555}";

    /// <summary>Only the page's own style block may apply; no script, image, frame or other origin.</summary>
    internal static readonly string Policy =
        $"default-src 'none'; style-src 'sha256-{Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style)))}'; " +
        "form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Shown on the form and in the length error. The limits are written out as text, while the
    /// checks use the AccountEndpoints constants, so a change to those must be repeated here.
    /// </summary>
    internal const string Rules = "新密碼需要 6 到 256 個字元，兩次輸入要相同。";

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        // The cast picks the overload that runs the returned IResult. As a plain RequestDelegate
        // the lambda would compile too, but its result would be dropped and the reply left empty.
        app.MapGet("/account/reset", (Func<HttpContext, Task<IResult>>)(ctx => ResetPageAsync(ctx, server)));
        app.MapPost("/account/reset", (Func<HttpContext, Task<IResult>>)(ctx => ResetPasswordAsync(ctx, server)));
    }

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex TokenFormat();

    /// <summary>
    /// The title is encoded here but the body is inserted as it stands, so whoever builds a Page
    /// must encode the text in it. It keeps no state of a request, which lets the static results
    /// below be shared.
    /// </summary>
    private sealed class Page(string title, string body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            // Headers are set before the content is written, because they can't change once the
            // response has started.
            var headers = ctx.Response.Headers;
            headers.ContentSecurityPolicy = Policy;
            headers.CacheControl = "no-store";
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            var html = "<!DOCTYPE html><html lang=\"zh-Hant\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
                       $"<title>{WebUtility.HtmlEncode(title)}</title><style>{Style}</style></head><body><h1>{WebUtility.HtmlEncode(title)}</h1>{body}</body></html>";
            return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status).ExecuteAsync(ctx);
        }
    }

    /// <summary>
    /// The token goes into the markup unencoded, so callers must have matched it against
    /// TokenFormat first. The relative action "reset" resolves to /account/reset, the page's own
    /// path. An error makes the status 400 instead of 200.
    /// </summary>
    private static Page Form(string token, string? error = null) => new("重新設定密碼",
        (error is null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>") +
        "<p>請輸入新的密碼，設定後請回到 App 以新密碼登入。</p>" +
        $"<p class=\"rules\">{Rules}</p>" +
        "<form method=\"post\" action=\"reset\">" +
        $"<input type=\"hidden\" name=\"token\" value=\"{token}\">" +
        $"<label for=\"password\">新密碼</label><input type=\"password\" id=\"password\" name=\"password\" autocomplete=\"new-password\" minlength=\"{AccountEndpoints.MinPasswordLength}\" maxlength=\"{AccountEndpoints.MaxPasswordLength}\" required>" +
        $"<label for=\"confirm\">再輸入一次新密碼</label><input type=\"password\" id=\"confirm\" name=\"confirm\" autocomplete=\"new-password\" minlength=\"{AccountEndpoints.MinPasswordLength}\" maxlength=\"{AccountEndpoints.MaxPasswordLength}\" required>" +
        "<button type=\"submit\">更新密碼</button></form>",
        error is null ? 200 : 400);

    private const string AskAgain = "<p>請回到 App，在登入頁按「忘記密碼」再申請一次，新的連結會寄到您的電子郵件。</p>";

    /// <summary>
    /// Any status but 200 adds the advice to request another link.
    /// </summary>
    private static Page Message(string title, string text, int status) => new(title, $"<p>{WebUtility.HtmlEncode(text)}</p>" + (status == 200 ? "" : AskAgain), status);

    internal static readonly IResult Invalid = Message("連結無效", "這個連結不完整或不正確，請確認是從信中完整開啟的。", 400);
    internal static readonly IResult Used = Message("連結已使用過", "這個連結已經用過，或已有較新的連結取代它。每個連結只能使用一次。", 400);
    internal static readonly IResult Expired = Message("連結已過期", $"這個連結已經過期：連結在寄出後{RecoveryMail.Lifetime(AccountEndpoints.ResetLifetime)}內有效。", 400);
    internal static readonly IResult Unknown = Message("找不到這個連結", "這個連結已經失效。", 400);

    /// <summary>Why a well-formed link does not work, or null while it does.</summary>
    private static async Task<IResult?> RefusalAsync(ServerContext server, string token)
    {
        // The lookup goes by the token's hash, the form in which the table holds it.
        await using var db = await server.Store.ReadAsync();
        var rows = await db.RowsAsync("SELECT used_at, expires_at FROM password_resets WHERE token_hash = @h",
            x => (Used: !x.IsDBNull(0), Expires: x.Long(1)), ("@h", Secrets.TokenHash(token)));
        if (rows.Count == 0) return Unknown;
        // Tested before expiry, so a link both used and out of date is reported as used.
        if (rows[0].Used) return Used;
        // The last moment still counts: with expires_at 1000 the link works at 1000 and is expired
        // at 1001. The UPDATE in ResetPasswordAsync draws the same line with >=.
        return rows[0].Expires < Api.Now ? Expired : null;
    }

    private static async Task<IResult> ResetPageAsync(HttpContext ctx, ServerContext server)
    {
        var token = ctx.Request.Query["token"].ToString();
        // A missing token reads as an empty string and ends here, before any database work.
        if (!TokenFormat().IsMatch(token)) return Invalid;
        return await RefusalAsync(server, token) ?? Form(token);
    }

    private static async Task<IResult> ResetPasswordAsync(HttpContext ctx, ServerContext server)
    {
        // A body that is not a readable form (a broken multipart body, say) is the client's fault: 400, never 500.
        if (!ctx.Request.HasFormContentType || await ApiGate.ReadFormAsync(ctx) is not { } form)
            return Message("表單格式錯誤", "送出的資料無法讀取，請重新開啟信中的連結。", 400);
        var token = form["token"].ToString();
        var password = form["password"].ToString();
        if (!TokenFormat().IsMatch(token)) return Invalid;
        // Saves hashing a password for a dead link and finds the reason to show. It reserves
        // nothing: another request may still use the link before the write below.
        if (await RefusalAsync(server, token) is { } refusal) return refusal;
        // Checked here as well, since minlength and maxlength bind only a browser. Length counts
        // UTF-16 units, so an emoji outside the basic plane counts as two. The link is still
        // unused, so the form comes back with the same token.
        if (password.Length < AccountEndpoints.MinPasswordLength || password.Length > AccountEndpoints.MaxPasswordLength)
            return Form(token, "密碼長度不符：" + Rules);
        // A client that sends no confirmation (an older form, a script) is taken at its word; a different one is a typo.
        if (form.ContainsKey("confirm") && form["confirm"].ToString() != password) return Form(token, "兩次輸入的密碼不相同，請再輸入一次。");
        var iterations = server.Options.PasswordHashIterations;
        // Hashed before WriteAsync so that the slow work does not run inside the write. If the
        // hasher did not run it, the reply is 503 and the link stays usable.
        var (ran, hash) = await server.Hasher.RunAsync(() => Secrets.HashPassword(password, iterations));
        if (!ran) return Message("伺服器忙碌中", AccountEndpoints.Busy + "。", 503);
        var tokenHash = Secrets.TokenHash(token);
        var now = Api.Now;
        var done = await server.Store.WriteAsync(async db =>
        {
            // Claiming the link and using it is one statement, so two instances cannot both use it.
            var uid = await db.ScalarAsync("UPDATE password_resets SET used_at = @t WHERE token_hash = @h AND used_at IS NULL AND expires_at >= @t RETURNING u_id",
                ("@h", tokenHash), ("@t", now));
            // No row matched: the link was used, expired or removed after the check above.
            // Password and sessions are left alone.
            if (uid is null) return false;
            var id = Convert.ToInt64(uid, System.Globalization.CultureInfo.InvariantCulture);
            await db.ExecAsync("UPDATE users SET password_hash = @p WHERE u_id = @u", ("@p", hash), ("@u", id));
            // A new password ends every login made with the old one.
            await db.ExecAsync("UPDATE sessions SET revoked_at = @t WHERE u_id = @u AND revoked_at IS NULL", ("@t", now), ("@u", id));
            return true;
        });
        // After a failed claim the row is read again to find the present reason. Used is the
        // fallback should that read find none.
        return done
            ? Message("密碼已更新", "新密碼已經設定好。請回到 App 以新密碼登入；之前在各裝置上的登入都已結束。", 200)
            : await RefusalAsync(server, token) ?? Used;
    }
}
