using Microsoft.AspNetCore.Http;

namespace Brimwell.ContentServer;

/// <summary>Reads the form of an API request and lets it through only with the client secret. A body that is not a
/// readable form answers 400, a wrong or missing secret 403, both in the API's reply shape.</summary>
internal sealed class ClientSecretFilter(ServerContext server) : IEndpointFilter
{
    // Every request is checked: the secret's own hash is taken once.
    private readonly byte[] _secretHash = Secrets.Hash(server.ClientSecret);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var ctx = context.HttpContext;
        var form = await ReadFormAsync(ctx);
        if (form is null) return Api.Json(Api.Fail("表單格式錯誤"), StatusCodes.Status400BadRequest);
        if (!Secrets.MatchesHash(form["client_secret"].ToString(), _secretHash))
            return Api.Json(Api.Fail("用戶端金鑰錯誤"), StatusCodes.Status403Forbidden);
        ctx.Items[ApiRequest.ItemKey] = new ApiRequest(ctx, form, server);
        return await next(context);
    }

    /// <summary>The request's form (empty when the body is not a form), or null when the body cannot be read as one:
    /// broken, in a charset the server does not read (utf-7, an unknown name), or with a NUL in a field's name or value
    /// (no field holds one, and PostgreSQL cannot store it).</summary>
    internal static async Task<IFormCollection?> ReadFormAsync(HttpContext ctx)
    {
        IFormCollection form;
        try
        {
            if (!ctx.Request.HasFormContentType) return FormCollection.Empty;
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or InvalidOperationException
                                      or NotSupportedException or ArgumentException)
        {
            return null;
        }
        foreach (var (name, values) in form)
        {
            if (name.Contains('\0')) return null;
            foreach (var value in values)
                if (value is not null && value.Contains('\0')) return null;
        }
        return form;
    }
}
