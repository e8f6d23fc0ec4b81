using Microsoft.AspNetCore.Http;

namespace Brimwell.ContentServer;

/// <summary>What every /api/v1 request passes before its handler: its form is read (a body that is not a readable form
/// answers 400), the client secret checked (403) and, on the account endpoints, the rate limits counted; each refusal
/// in the API's reply shape. Called from each endpoint's own delegate: as endpoint filters these cost an invocation
/// context, a boxed result and the request's items dictionary on every request.</summary>
internal sealed class ApiGate(ServerContext server)
{
    internal const string BadForm = "表單格式錯誤";
    internal const string BadSecret = "用戶端金鑰錯誤";

    private readonly string _secret = server.ClientSecret;

    /// <summary>The request ready for its handler, or null when it has been answered here.</summary>
    public async ValueTask<ApiRequest?> PassAsync(HttpContext ctx, bool limited)
    {
        var form = await ReadFormAsync(ctx);
        if (form is null)
        {
            await Api.WriteJsonAsync(ctx, StatusCodes.Status400BadRequest, Api.Fail(BadForm));
            return null;
        }
        if (!Secrets.MatchesSecret(form["client_secret"].ToString(), _secret))
        {
            await Api.WriteJsonAsync(ctx, StatusCodes.Status403Forbidden, Api.Fail(BadSecret));
            return null;
        }
        var r = new ApiRequest(ctx, form, server);
        if (limited && server.Options.RateLimits is { } limits && await RateLimits.RefuseAsync(r, limits)) return null;
        return r;
    }

    /// <summary>The request's form (empty when the body is not a form), or null when the body cannot be read as one:
    /// broken, in a charset the server does not read (utf-7, an unknown name), or with a NUL in a field's name or value
    /// (no field holds one, and PostgreSQL cannot store it).</summary>
    internal static async ValueTask<IFormCollection?> ReadFormAsync(HttpContext ctx)
    {
        IFormCollection form;
        try
        {
            if (UrlEncodedForm.Handles(ctx.Request.ContentType)) form = await UrlEncodedForm.ReadAsync(ctx.Request, ctx.RequestAborted);
            else if (!ctx.Request.HasFormContentType) return FormCollection.Empty;
            else form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or InvalidOperationException
                                      or NotSupportedException or ArgumentException)
        {
            return null;
        }
        // A small form was checked as it was split; the framework's form is a FormCollection, whose enumerator is a
        // struct (through the interface it is boxed).
        if (form is UrlEncodedForm.SmallForm) return form;
        if (form is FormCollection known)
        {
            foreach (var (name, values) in known)
                if (HasNul(name, values)) return null;
        }
        else
        {
            foreach (var (name, values) in form)
                if (HasNul(name, values)) return null;
        }
        return form;
    }

    private static bool HasNul(string name, Microsoft.Extensions.Primitives.StringValues values)
    {
        if (name.Contains('\0')) return true;
        foreach (var value in values)
            if (value is not null && value.Contains('\0')) return true;
        return false;
    }
}
