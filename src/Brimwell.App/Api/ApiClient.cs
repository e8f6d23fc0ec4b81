using Brimwell.App.Common;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>
/// The app's way to its server: the base addresses, the client secret, the timeout, which of the two
/// servers is asked and whether the app listens offline. Made once at start-up from the settings and
/// handed to every request; the only place that knows them.
/// </summary>
public sealed class ApiClient(string releaseAddress, string testAddress, string clientSecret)
{
    /// <summary>How long one exchange may take before it ends as a network error, unless the endpoint says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Base address of the production server (ends in "/").</summary>
    public string ReleaseAddress { get; private set; } = releaseAddress;

    /// <summary>Base address of the test server (ends in "/").</summary>
    public string TestAddress { get; private set; } = testAddress;

    /// <summary>The client secret setting: 64 lowercase hexadecimal characters, sent with every request.</summary>
    public string ClientSecret { get; private set; } = clientSecret;

    /// <summary>How long one exchange may take before it ends as a network error.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Which base address <see cref="BaseAddress"/> returns; chosen once by the start-up sequence.</summary>
    public ServerKind Server { get; set; } = ServerKind.Release;

    /// <summary>True while the user listens offline: models with a reply kept on the device use it without asking.</summary>
    public bool Offline { get; set; }

    /// <summary>The base address of the server in use.</summary>
    public string BaseAddress => Server == ServerKind.Release ? ReleaseAddress : TestAddress;

    /// <summary>
    /// A server that became ready after the start (the embedded default): its address replaces the
    /// production one, and the test one too unless one was configured; its secret replaces the configured one.
    /// </summary>
    public void UseServer(string address, string secret, bool keepTestAddress)
    {
        ReleaseAddress = address;
        if (!keepTestAddress) TestAddress = address;
        ClientSecret = secret;
    }

    /// <summary>Raised when an endpoint's exchange has finished (the app counts them for its memory clean-up).</summary>
    public event Action? ExchangeFinished;

    /// <summary>Tells the listeners that an endpoint's exchange has finished.</summary>
    public void OnExchangeFinished() => ExchangeFinished?.Invoke();

    /// <summary>A post of <paramref name="form"/> to <see cref="BaseAddress"/> then <paramref name="path"/>, not yet sent.</summary>
    public HttpExchange Post(string path, UrlEncodedForm form, TimeSpan? timeout = null) =>
        HttpExchange.Post(BaseAddress + path, form, timeout ?? Timeout);
}
