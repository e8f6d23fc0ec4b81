using Microsoft.AspNetCore.Http;

namespace Brimwell.ContentServer;

/// <summary>Applies the <see cref="FaultSwitches"/> to the requests they name (tests only: the host adds it when faults are enabled).</summary>
internal sealed class FaultMiddleware(FaultSwitches faults)
{
    private const string CutKey = "brimwell.fault.cut";
    private const string DamageKey = "brimwell.fault.damage";
    private static readonly byte[] MalformedBody = "{\"status\": tru<html>"u8.ToArray();

    /// <summary>The byte count a media download is to be cut after, when a fault asks for it.</summary>
    public static long? CutAfter(HttpContext ctx) => ctx.Items.TryGetValue(CutKey, out var v) && v is long cut ? cut : null;

    /// <summary>Every how many bytes a media download is to be damaged, when a fault asks for it.</summary>
    public static int? DamageEvery(HttpContext ctx) => ctx.Items.TryGetValue(DamageKey, out var v) && v is int n ? n : null;

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var fault = faults.Take(ctx.Request.Path.Value ?? "/");
        if (fault is null) { await next(ctx); return; }
        try { await ApplyAsync(ctx, next, fault); }
        finally { fault.Hold?.Done(); }
    }

    private static async Task ApplyAsync(HttpContext ctx, RequestDelegate next, Fault fault)
    {
        if (fault.Delay > TimeSpan.Zero)
        {
            try { await Task.Delay(fault.Delay, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        if (fault.Hold is { } gate && !await gate.PassAsync(ctx.RequestAborted)) return;
        if (fault.DropConnection) { ctx.Abort(); return; }
        if (fault.LoseReply)
        {
            var original = ctx.Response.Body;
            using var swallowed = new MemoryStream();
            ctx.Response.Body = swallowed;
            try { await next(ctx); }
            finally { ctx.Response.Body = original; }
            ctx.Abort();
            return;
        }
        if (fault.Throw) throw new InvalidOperationException("a fault switch threw");
        if (fault.CutBodyAfterBytes is long cut) ctx.Items[CutKey] = cut;
        if (fault.DamageEveryNthByte is int every and > 0) ctx.Items[DamageKey] = every;

        if (fault.Status is int status)
        {
            // Keep the endpoint's own body under the forced status, so a client that decodes it anyway is caught.
            var original = ctx.Response.Body;
            using var buffer = new MemoryStream();
            ctx.Response.Body = buffer;
            try { await next(ctx); }
            finally { ctx.Response.Body = original; }
            ctx.Response.StatusCode = status;
            // 204 and 304 replies cannot carry a body.
            var bytes = status is 204 or 304 ? [] : fault.Json is { } json ? System.Text.Encoding.UTF8.GetBytes(json) : fault.Body switch
            {
                FaultBody.Empty => [],
                FaultBody.Malformed => MalformedBody,
                _ => buffer.ToArray(),
            };
            ctx.Response.ContentLength = bytes.Length;
            await original.WriteAsync(bytes, ctx.RequestAborted);
            return;
        }
        if (fault.Json is { } text)
        {
            var body = System.Text.Encoding.UTF8.GetBytes(text);
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
            return;
        }
        switch (fault.Body)
        {
            case FaultBody.Empty:
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentLength = 0;
                return;
            case FaultBody.Malformed:
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/json; charset=utf-8";
                ctx.Response.ContentLength = MalformedBody.Length;
                await ctx.Response.Body.WriteAsync(MalformedBody, ctx.RequestAborted);
                return;
        }
        await next(ctx);
    }
}
