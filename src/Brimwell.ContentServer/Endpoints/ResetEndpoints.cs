/*
 * Lets a user choose a new password through a link that carries a token. ResetPage checks the
 * token's format and copies it into a hidden form field, and ResetPasswordAsync receives that
 * form, checks it again and hashes the password. Only then does it claim the token in the
 * database, store the hash and revoke the user's open sessions. Both build their replies with
 * Html.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimwell.ContentServer;

/// <summary>The page behind the link that forgotten mails: GET shows the form, POST sets the new password.</summary>
internal static partial class ResetEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet("/account/reset", ResetPage);
        // The cast selects the overload that executes the returned IResult. As a plain
        // RequestDelegate the lambda would also compile, but its result would be dropped and the
        // page never written.
        app.MapPost("/account/reset", (Func<HttpContext, Task<IResult>>)(ctx => ResetPasswordAsync(ctx, server)));
    }

    /// <summary>
    /// ResetPage writes the token into an HTML attribute without escaping and relies on this
    /// pattern to let no quote or angle bracket through. Uppercase hex is refused.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex TokenFormat();

    /// <summary>
    /// The body is inserted as markup without escaping, so callers must pass finished HTML.
    /// </summary>
    private static IResult Html(string body, int status = 200) => Results.Content(
        "<!DOCTYPE html><html lang=\"zh-Hant\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        "<title>重新設定密碼</title></head><body style=\"font-family:sans-serif;max-width:28em;margin:3em auto\">" + body + "</body></html>",
        "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    private static IResult ResetPage(HttpContext ctx)
    {
        var token = ctx.Request.Query["token"].ToString();
        if (!TokenFormat().IsMatch(token)) return Html("<p>連結無效。</p>", 400);
        // The token is in this page's address and in its form: no-store keeps the page out of
        // caches, and no-referrer keeps the address out of later requests' Referer header.
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
        return Html("<h1>重新設定密碼</h1><form method=\"post\" action=\"/account/reset\">" +
                    $"<input type=\"hidden\" name=\"token\" value=\"{token}\">" +
                    "<p><label>新密碼（至少六個字元）<br><input type=\"password\" name=\"password\" minlength=\"6\" required></label></p>" +
                    "<p><button type=\"submit\">更新密碼</button></p></form>");
    }

    private static async Task<IResult> ResetPasswordAsync(HttpContext ctx, ServerContext server)
    {
        // A body that is not a readable form (a broken multipart body, say) is the client's fault: 400, never 500.
        if (!ctx.Request.HasFormContentType || await ClientSecretFilter.ReadFormAsync(ctx) is not { } form) return Html("<p>表單格式錯誤。</p>", 400);
        var token = form["token"].ToString();
        var password = form["password"].ToString();
        // A POST need not come from the form, so the format is checked here too; a missing field
        // reads as an empty string and fails.
        if (!TokenFormat().IsMatch(token)) return Html("<p>連結無效。</p>", 400);
        if (password.Length < AccountEndpoints.MinPasswordLength || password.Length > AccountEndpoints.MaxPasswordLength)
            return Html("<p>密碼至少需要六個字元。</p>", 400);
        var iterations = server.Options.PasswordHashIterations;
        // Hashing comes before the token is claimed, so a busy reply leaves the link unused, and
        // the slow work stays outside the database write.
        var (ran, hash) = await server.Hasher.RunAsync(() => Secrets.HashPassword(password, iterations));
        if (!ran) return Html("<p>" + AccountEndpoints.Busy + "。</p>", 503);
        var tokenHash = Secrets.TokenHash(token);
        var now = Api.Now;
        var done = await server.Store.WriteAsync(async db =>
        {
            // Claiming the link and using it is one statement, so two instances cannot both use it.
            var uid = await db.ScalarAsync("UPDATE password_resets SET used_at = @t WHERE token_hash = @h AND used_at IS NULL AND expires_at >= @t RETURNING u_id",
                ("@h", tokenHash), ("@t", now));
            // No row comes back for an unknown, used or expired token, and all three get the same
            // reply.
            if (uid is null) return false;
            var id = Convert.ToInt64(uid, System.Globalization.CultureInfo.InvariantCulture);
            await db.ExecAsync("UPDATE users SET password_hash = @p WHERE u_id = @u", ("@p", hash), ("@u", id));
            // A new password ends every login made with the old one.
            await db.ExecAsync("UPDATE sessions SET revoked_at = @t WHERE u_id = @u AND revoked_at IS NULL", ("@t", now), ("@u", id));
            return true;
        });
        return done ? Html("<p>密碼已更新，請回到 App 以新密碼登入。</p>") : Html("<p>連結已失效，請重新申請。</p>", 400);
    }
}
