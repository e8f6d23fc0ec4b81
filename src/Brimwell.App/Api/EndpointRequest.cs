using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;
using Brimwell.Platform.Json;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>
/// One server endpoint: its path, the form it posts and the exchange of its latest send, sent through
/// the app's <see cref="ApiClient"/>.
/// </summary>
public abstract class EndpointRequest(ApiClient client)
{
    /// <summary>The server this endpoint is sent to, with its secret and timeout.</summary>
    public ApiClient Client { get; } = client;

    /// <summary>This endpoint's own timeout in place of the client's, or null.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Receives the finished exchange with the path; unset drops it.</summary>
    public Action<string, HttpExchange>? Response { get; set; }

    protected HttpExchange Exchange { get; set; } = HttpExchange.Empty();

    protected string ClientSecretField => Client.ClientSecret;

    public HttpExchange Request => Exchange;

    public abstract string Path { get; }

    /// <summary>The client's base address then <see cref="Path"/>, nothing added or removed at the seam.</summary>
    public string Url => Client.BaseAddress + Path;

    /// <summary>The URL-encoded form to post, built from the current field values.</summary>
    public abstract UrlEncodedForm GetSendData();

    /// <summary>Replaces the exchange with an empty one that was never sent.</summary>
    public void Initial()
    {
        Exchange.Dispose();
        Exchange = HttpExchange.Empty();
    }

    /// <summary>A new routine that posts the form once, counts the finished load and hands the exchange on.</summary>
    public virtual IEnumerator SendRequest() => Send();

    private IEnumerator Send()
    {
        var exchange = CreateRequest();
        var previous = Exchange;
        Exchange = exchange;
        previous.Dispose();
        exchange.Send();
        // The reply is handled on a later frame, never inside the call that sent it: a loopback reply can
        // be done before the first look, and the caller (its events half raised, its waiting overlay not yet
        // up) is not ready for it.
        do yield return null; while (!exchange.IsDone);
        Client.OnExchangeFinished();
        // A newer send of this object replaced the exchange: this one is abandoned and not delivered.
        if (!ReferenceEquals(Exchange, exchange)) yield break;
        Response?.Invoke(Path, exchange);
    }

    private HttpExchange CreateRequest() => Client.Post(Path, GetSendData(), Timeout);

    /// <summary>One form field per key in insertion order; numbers in invariant decimal, strings unchanged.</summary>
    public static UrlEncodedForm CreateForm(JsonObject context)
    {
        var form = new UrlEncodedForm();
        foreach (var (key, value) in context) form.Add(key, FieldText(value));
        return form;
    }

    private static string FieldText(JsonNode? value)
    {
        if (value is null) return string.Empty;
        if (value is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s)) return s;
            if (v.TryGetValue<int>(out var i)) return i.ToString(CultureInfo.InvariantCulture);
            if (v.TryGetValue<long>(out var l)) return l.ToString(CultureInfo.InvariantCulture);
            if (v.TryGetValue<double>(out var d)) return d.ToString(CultureInfo.InvariantCulture);
            if (v.TryGetValue<bool>(out var b)) return b ? "true" : "false";
        }
        return value.ToJsonString();
    }

    /// <summary>Compact JSON text of the ids: [3,17]; [] for none.</summary>
    public static string GetIntArrayToString(int[]? arr) => TolerantJson.IntArrayText(arr);
}
