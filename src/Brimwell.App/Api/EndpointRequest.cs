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
/// One server endpoint: its path, the form it posts and the exchange of its latest send. The only
/// place that knows the server base addresses, the client secret, the timeout and the posted URL.
/// </summary>
public abstract class EndpointRequest
{
    /// <summary>How long one exchange may take before it ends as a network error.</summary>
    public static TimeSpan RequestTimeout { get; internal set; } = TimeSpan.FromSeconds(20);

    /// <summary>Which base address <see cref="Domain"/> returns; set once by the start-up sequence.</summary>
    public static ServerKind DomainType { get; set; } = ServerKind.Release;

    /// <summary>Base address of the test server (ends in "/").</summary>
    public static string TestDomain { get; set; } = string.Empty;

    /// <summary>Base address of the production server (ends in "/").</summary>
    public static string ReleaseDomain { get; set; } = string.Empty;

    /// <summary>The client secret setting: 64 lowercase hexadecimal characters, sent with every request.</summary>
    public static string ClientSecret { get; set; } = string.Empty;

    /// <summary>True while the user listens offline: models with a reply kept on the device use it without asking.</summary>
    public static bool Offline { get; set; }

    /// <summary>This endpoint's own timeout in place of <see cref="RequestTimeout"/>, or null.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Receives the finished exchange with the path; unset drops it.</summary>
    public Action<string, HttpExchange>? Response { get; set; }

    protected HttpExchange Exchange { get; set; } = HttpExchange.Empty();

    protected string ClientSecretField => ClientSecret;

    public HttpExchange Request => Exchange;

    public abstract string Path { get; }

    public static string Domain => DomainType == ServerKind.Release ? ReleaseDomain : TestDomain;

    /// <summary><see cref="Domain"/> then <see cref="Path"/>, nothing added or removed at the seam.</summary>
    public string Url => Domain + Path;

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
        ConfigurationStore.Instance?.CountRefreshMemory();
        // A newer send of this object replaced the exchange: this one is abandoned and not delivered.
        if (!ReferenceEquals(Exchange, exchange)) yield break;
        Response?.Invoke(Path, exchange);
    }

    private HttpExchange CreateRequest() => HttpExchange.Post(Url, GetSendData(), Timeout ?? RequestTimeout);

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
