/*
 * Signs members in and out, registers them and starts password recovery. Map hands each handler to
 * ApiGroup, whose gate reads the form, checks the client secret and applies rate limits before the
 * handler runs. A handler then checks its fields, reads from the store, does any password hashing
 * with no connection of its own open, and writes last, inside WriteAsync. Ordinary refusals are
 * returned through Api.Fail with status 200, while text that cannot be read throws
 * ClientInputException and becomes a 400. Session and reset tokens are stored only as hashes; the
 * plain token goes into the login reply or the mailed link.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Brimwell.ContentServer;

/// <summary>login, logout, register and forgotten (the recovery mail; the link it carries is <see cref="ResetEndpoints"/>).</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// Both password limits count UTF-16 units, as string.Length does, and are inclusive: 6 and 256
    /// are accepted.
    /// </summary>
    internal const int MinPasswordLength = 6;
    internal const int MaxPasswordLength = 256;
    internal const string Busy = "伺服器忙碌中，請稍後再試";

    /// <summary>
    /// The stored expiry, the mail and the reply to the form all take their time from here, so they
    /// cannot disagree.
    /// </summary>
    internal static readonly TimeSpan ResetLifetime = TimeSpan.FromHours(1);

    public static void Map(ApiGroup api)
    {
        api.Form("login", LoginAsync, limited: true);
        api.Form("logout", LogoutAsync);
        api.Form("register", RegisterAsync, limited: true);
        api.Form("forgotten", ForgottenAsync, limited: true);
    }

    /// <summary>
    /// The address is normalised but not checked with IsValid: a malformed one simply finds no row
    /// and gets the same answer as a wrong password.
    /// </summary>
    private static async Task<JsonObject> LoginAsync(ApiRequest r)
    {
        var email = EmailAddress.Normalise(r.Text("email"));
        var password = r.Text("password");
        var iterations = r.Server.Options.PasswordHashIterations;
        List<(long Id, string Email, string Name, string Phone, string Hash)> found;
        await using (var db = await r.Store.ReadAsync())
            found = await db.RowsAsync("SELECT u_id, email, name, phone, password_hash FROM users WHERE email_key = @k",
                x => (x.Long(0), x.GetString(1), x.GetString(2), x.GetString(3), x.GetString(4)), ("@k", EmailAddress.Key(email)));
        // An unknown address costs the same work as a wrong password, so the answer's time tells nothing.
        var (ran, match) = await r.Server.Hasher.RunAsync(() =>
        {
            if (found.Count == 0) { Secrets.DummyVerify(password, iterations); return false; }
            return Secrets.VerifyPassword(password, found[0].Hash);
        });
        // This comes before the match test because a job that was not run says nothing about the
        // password. Past both tests a row exists, since an empty result yields false, so found[0]
        // can be read.
        if (!ran) return Api.Fail(Busy);
        if (!match) return Api.Fail("電子郵件或密碼錯誤");
        var (uid, storedEmail, name, phone, _) = found[0];

        var token = Secrets.NewToken();
        // MemberAsync measures idle time on this same server clock, so last_seen_at has to be
        // taken from it.
        var now = r.Server.Now;
        var groups = await r.Store.WriteAsync(async db =>
        {
            await db.ExecAsync("INSERT INTO sessions(token_hash, u_id, created_at, last_seen_at) VALUES(@h, @u, @t, @t)",
                ("@h", Secrets.TokenHash(token)), ("@u", uid), ("@t", now));
            return await db.RowsAsync<JsonNode>("SELECT g.name FROM user_group_members m JOIN user_groups g ON g.ug_id = m.ug_id WHERE m.u_id = @u ORDER BY m.ord",
                x => JsonValue.Create(x.GetString(0)), ("@u", uid));
        });
        r.Server.Log(RequestLog.Line("login", r.Context, ("u_id", uid)));
        return new JsonObject
        {
            ["status"] = true,
            ["u_id"] = uid,
            ["email"] = storedEmail,
            ["name"] = name,
            ["phone"] = phone,
            ["group_name"] = Api.Array(groups),
            ["safe"] = token,
        };
    }

    /// <summary>
    /// Idle time is not looked at here, so a login that has merely gone idle can still be revoked.
    /// </summary>
    private static async Task<JsonObject> LogoutAsync(ApiRequest r)
    {
        var uid = r.Int("u_id", -1);
        var safe = r.Text("safe");
        if (uid < 0 || safe.Length == 0) return Api.Fail(Api.NotLoggedIn);
        // Token and member must both match a row not yet revoked. A second logout with the same
        // token therefore changes no row and is told it is not logged in.
        var revoked = await r.Store.WriteAsync(db => db.ExecAsync(
            "UPDATE sessions SET revoked_at = @t WHERE token_hash = @h AND u_id = @u AND revoked_at IS NULL",
            ("@t", Api.Now), ("@h", Secrets.TokenHash(safe)), ("@u", uid)));
        return revoked == 1 ? new JsonObject { ["status"] = true } : Api.Fail(Api.NotLoggedIn);
    }

    /// <summary>
    /// EmailAddress also throws this text for input with no normal form, so the wording is the same
    /// whether the status is 200 or 400.
    /// </summary>
    internal const string BadEmail = "請輸入正確的電子郵件";

    private static async Task<JsonObject> RegisterAsync(ApiRequest r)
    {
        // Null here means the text is not an id list; it is refused only after the zone check
        // below. Repeats are dropped, so [3,3,1] becomes 3 and 1, and more than 500 entries throw.
        var groups = Api.IdList(r.Text("ug_id"));
        // A missing or unreadable z_id becomes 0, which passes only if zones has a row with that
        // id.
        var zone = r.Int("z_id", 0);
        var name = r.Text("name").Trim();
        var phone = r.Text("phone").Trim();
        var email = EmailAddress.Normalise(r.Text("email"));
        var password = r.Text("password");
        if (!EmailAddress.IsValid(email)) return Api.Fail(BadEmail);
        if (password.Length < MinPasswordLength) return Api.Fail("密碼至少需要六個字元");
        if (password.Length > MaxPasswordLength) return Api.Fail("密碼太長");
        if (name.Length == 0 || name.Length > 100) return Api.Fail("請輸入姓名");
        if (phone.Length == 0 || phone.Length > 40) return Api.Fail("請輸入手機號碼");

        await using (var db = await r.Store.ReadAsync())
        {
            if (await db.CountAsync("SELECT COUNT(*) FROM zones WHERE z_id = @z", ("@z", zone)) == 0) return Api.Fail("請選擇所在地區");
            if (groups is null || groups.Length == 0) return Api.Fail("請選擇身分");
            var known = (await db.RowsAsync("SELECT ug_id FROM user_groups", x => x.Int(0))).ToHashSet();
            if (!groups.All(known.Contains)) return Api.Fail("請選擇身分");
        }
        var iterations = r.Server.Options.PasswordHashIterations;
        // Hashing is slow by design, so it runs before WriteAsync and keeps no write open
        // meanwhile.
        var (ran, hash) = await r.Server.Hasher.RunAsync(() => Secrets.HashPassword(password, iterations));
        if (!ran) return Api.Fail(Busy);
        var created = await r.Store.WriteAsync(async db =>
        {
            // The insert itself decides whether the address is free: no id back means it is taken.
            // The member goes in first because the group rows need the new uid.
            if (await Members.InsertAsync(db, email, name, phone, zone, hash, Api.Now) is not long uid) return false;
            await Members.InsertGroupsAsync(db, uid, groups!);
            return true;
        });
        return created ? Api.Ok("註冊成功，請使用電子郵件與密碼登入") : Api.Fail("這個電子郵件已經註冊過了");
    }

    /// <summary>
    /// Keeps ASCII digits only, so 0912-345 678 and 0912345678 compare equal, and full-width digits
    /// are dropped.
    /// </summary>
    internal static string PhoneKey(string phone) => new(phone.Where(char.IsAsciiDigit).ToArray());

    /// <summary>The one reply to a well-formed recovery request, member or not, so the form tells nobody which
    /// addresses have accounts.</summary>
    internal static string RecoverySent(string email) => $"如果這個電子郵件已註冊，重新設定密碼的連結會寄到 {email}，請在{RecoveryMail.Lifetime(ResetLifetime)}內完成設定";

    private static async Task<JsonObject> ForgottenAsync(ApiRequest r)
    {
        var email = EmailAddress.Normalise(r.Text("email"));
        var phone = r.Text("phone");
        if (!EmailAddress.IsValid(email)) return Api.Fail(BadEmail);
        // Registration checks only the length of a phone, so a stored one may have no digits and
        // an empty key. Without this line an empty entry would match it.
        if (PhoneKey(phone).Length == 0) return Api.Fail("請輸入手機號碼");
        List<(long Id, string Email, string Name, string Phone)> user;
        await using (var db = await r.Store.ReadAsync())
            user = await db.RowsAsync("SELECT u_id, email, name, phone FROM users WHERE email_key = @k", x => (x.Long(0), x.GetString(1), x.GetString(2), x.GetString(3)),
                ("@k", EmailAddress.Key(email)));
        // Built before the account is examined, so each later return gives the same text.
        var reply = Api.Ok(RecoverySent(email));
        // An unknown address, or a phone that is not the member's, sends nothing and answers the same.
        if (user.Count == 0 || !Secrets.FixedTimeEquals(PhoneKey(user[0].Phone), PhoneKey(phone))) return reply;

        var (uid, to, name, _) = user[0];
        var token = Secrets.NewToken();
        // PublicBase completes once the server listens and already ends in a slash. The plain
        // token exists only in this link.
        var link = await r.Server.PublicBase + "account/reset?token=" + token;
        var options = r.Server.Options;
        var now = Api.Now;
        var messageId = Guid.NewGuid().ToString("N") + "@" + MailDomain(options.MailFrom);
        var written = await r.Store.WriteAsync(async db =>
        {
            // The member's row is locked first, so concurrent requests count each other's mails.
            await db.ExecAsync("UPDATE users SET email_key = email_key WHERE u_id = @u", ("@u", uid));
            // Counts mails to the stored address over the past 3600 seconds. Refusing before the
            // next update leaves an earlier link usable.
            if (await Outbox.CountSinceAsync(db, to, now - 3600) >= options.RecoveryMailsPerHour) return false;
            // A new link ends the ones mailed before it: one live link per member.
            await db.ExecAsync("UPDATE password_resets SET used_at = @t WHERE u_id = @u AND used_at IS NULL", ("@t", now), ("@u", uid));
            await db.ExecAsync("INSERT INTO password_resets(token_hash, u_id, expires_at) VALUES(@h, @u, @e)",
                ("@h", Secrets.TokenHash(token)), ("@u", uid), ("@e", now + (long)ResetLifetime.TotalSeconds));
            // The mail is queued in the same transaction: it leaves only if the link exists, and the link exists only with its mail.
            await Outbox.EnqueueAsync(db, to, RecoveryMail.Subject, RecoveryMail.Text(name, link, ResetLifetime), RecoveryMail.Html(name, link, ResetLifetime), messageId, now);
            return true;
        });
        // The sender is woken only after WriteAsync has returned, when the mail is in the queue.
        // Reaching the limit is logged but not shown in the reply.
        if (written) r.Server.Mail.Wake();
        else r.Server.Log(RequestLog.Line("recovery_mail_limited", r.Context, ("u_id", uid)));
        return reply;
    }

    /// <summary>
    /// Takes what follows the last @ and accepts only ASCII letters, digits, dots and hyphens. A
    /// sender written with a display name ends in &gt;, fails that test and gives localhost, as
    /// does an empty domain.
    /// </summary>
    private static string MailDomain(string from)
    {
        var at = from.LastIndexOf('@');
        var domain = at >= 0 ? from[(at + 1)..] : "";
        return domain.Length > 0 && domain.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-') ? domain : "localhost";
    }
}
