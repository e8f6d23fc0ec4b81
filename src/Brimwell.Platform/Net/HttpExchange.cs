using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;
using Brimwell.Platform.Imaging;

namespace Brimwell.Platform.Net;

/// <summary>
/// One HTTP exchange: a form POST or a GET of bytes, also of a local file ("file://" URL or bare
/// path). Made once per send; <see cref="Send"/> starts the transfer on a worker thread and the
/// results appear together, at once, when <see cref="IsDone"/> turns true. Read results on the
/// main thread. Nothing here throws to report a failed transfer: look at the flags.
/// </summary>
public sealed class HttpExchange : IDisposable, Core.IAsyncOperation
{
    private static readonly System.Buffers.SearchValues<char> SchemeChars = System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+-.");

    /// <summary>Timeout of every exchange unless one is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private const int MaxRedirects = 10;

    /// <summary>Largest body accepted; a bigger one ends as a network error.</summary>
    public const long MaxBodyBytes = 1L << 30;

    private static readonly AsyncLocal<TimeSpan?> TimeoutOverride = new();

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false, // the shared CookieStore does it, so that it can be cleared
        AllowAutoRedirect = false, // followed by hand, so every hop passes the scheme rule
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(20),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Silence that ends a media transfer unless one is given: no byte for this long.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Requests a media transfer makes at most after drops, each only after the last one brought bytes (or was the first).</summary>
    public const int MaxResumes = 5;

    private readonly byte[]? body;
    private bool decodeImage;
    private bool media;
    private int resumes;
    private int restarts;
    private long wireBytes;
    private readonly CancellationTokenSource cancel = new();
    private Outcome? outcome;
    private int started;
    private long received;
    private long expected = -1;
    private string? text;

    private HttpExchange(string method, string url, byte[]? body, TimeSpan timeout)
    {
        Method = method;
        Url = url;
        this.body = body;
        Timeout = timeout;
    }

    /// <summary>The timeout an exchange made now gets when none is given: <see cref="DefaultTimeout"/> unless overridden.</summary>
    public static TimeSpan CurrentDefaultTimeout => TimeoutOverride.Value ?? DefaultTimeout;

    /// <summary>
    /// For tests: exchanges made from this flow of execution (this test, and what it runs
    /// synchronously or awaits) get <paramref name="timeout"/> instead of 20 seconds, until the
    /// result is disposed. Other tests running at the same time are not affected. Call it in the
    /// test body itself, not inside an awaited helper.
    /// </summary>
    public static IDisposable OverrideDefaultTimeout(TimeSpan timeout)
    {
        var previous = TimeoutOverride.Value;
        TimeoutOverride.Value = timeout;
        return new Restore(() => TimeoutOverride.Value = previous);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? undo = undo;

        public void Dispose() => Interlocked.Exchange(ref undo, null)?.Invoke();
    }

    /// <summary>An exchange that is never sent: not done, no status code.</summary>
    public static HttpExchange Empty() => new("GET", "", null, CurrentDefaultTimeout);

    /// <summary>A GET of <paramref name="url"/>: http(s), "file://" or a bare local path.</summary>
    public static HttpExchange Get(string url, TimeSpan? timeout = null) =>
        new("GET", url ?? "", null, timeout ?? CurrentDefaultTimeout);

    /// <summary>
    /// A GET of an image: like <see cref="Get"/>, and a body that arrived without error is also
    /// decoded on the worker thread, so <see cref="Texture"/> is ready when the exchange is done
    /// and the main thread never waits for a decode.
    /// </summary>
    public static HttpExchange GetImage(string url, TimeSpan? timeout = null)
    {
        var x = Get(url, timeout);
        x.decodeImage = true;
        return x;
    }

    /// <summary>
    /// A GET of a media file. No limit on the whole transfer, only on silence: no byte for
    /// <paramref name="idleTimeout"/> (20 seconds unless given) counts as a drop. A transfer that drops
    /// is resumed with a range request from the first byte missing (started over when the server
    /// ignores ranges or the file changed), and a body that does not match the reply's Repr-Digest
    /// (sha-256) ends as a network error.
    /// </summary>
    public static HttpExchange GetMedia(string url, TimeSpan? idleTimeout = null)
    {
        var x = new HttpExchange("GET", url ?? "", null, idleTimeout ?? DefaultIdleTimeout) { media = true };
        return x;
    }

    /// <summary>A POST of a URL-encoded UTF-8 form, sent with a Content-Length.</summary>
    public static HttpExchange Post(string url, UrlEncodedForm form, TimeSpan? timeout = null) =>
        new("POST", url ?? "", form.ToBytes(), timeout ?? CurrentDefaultTimeout);

    /// <summary>A POST of form text that is already URL-encoded.</summary>
    public static HttpExchange Post(string url, string encodedForm, TimeSpan? timeout = null) =>
        new("POST", url ?? "", Encoding.UTF8.GetBytes(encodedForm ?? ""), timeout ?? CurrentDefaultTimeout);

    public string Method { get; }

    public string Url { get; }

    public TimeSpan Timeout { get; }

    /// <summary>True once <see cref="Send"/> has been called.</summary>
    public bool IsSent => Volatile.Read(ref started) != 0;

    /// <summary>True when the exchange has finished, whatever the outcome.</summary>
    public bool IsDone => Volatile.Read(ref outcome) is not null;

    /// <summary>Share of the response body received, 0 to 1; 1 when done. Stays 0 while the length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref expected);
            if (total <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref received) / total), 0f, 0.999f);
        }
    }

    /// <summary>Bytes of the response body received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref received);

    /// <summary>Media transfers: bytes of bodies received over every request, dropped ones and ones started over included.</summary>
    public long BytesOverTheWire => Interlocked.Read(ref wireBytes);

    /// <summary>Media transfers: range requests answered with the rest of the file.</summary>
    public int Resumes => Volatile.Read(ref resumes);

    /// <summary>Media transfers: range requests answered with the whole file again.</summary>
    public int Restarts => Volatile.Read(ref restarts);

    /// <summary>Media transfers: the body came whole but did not match its Repr-Digest.</summary>
    public bool DigestMismatch => Volatile.Read(ref outcome)?.DigestMismatch ?? false;

    /// <summary>The HTTP status code, or none when there was no response (also before the end and for a never-sent exchange). A local file that was read gives 200.</summary>
    public int? StatusCode => Volatile.Read(ref outcome)?.Status;

    /// <summary>The status code, 0 when there is none.</summary>
    public int ResponseCode => StatusCode ?? 0;

    /// <summary>A response came with an error status (400 or above).</summary>
    public bool IsHttpError => Volatile.Read(ref outcome)?.HttpError ?? false;

    /// <summary>No response: refused or dropped connection, timeout, TLS failure, refused plain HTTP, missing file.</summary>
    public bool IsNetworkError => Volatile.Read(ref outcome)?.NetworkError ?? false;

    /// <summary>No answer came within <see cref="Timeout"/> (the server may have taken the connection and said nothing).</summary>
    public bool IsTimedOut => Volatile.Read(ref outcome)?.TimedOut ?? false;

    /// <summary>What went wrong, empty when nothing did.</summary>
    public string Error => Volatile.Read(ref outcome)?.Error ?? "";

    /// <summary>The response body, empty until done.</summary>
    public byte[] Bytes => Volatile.Read(ref outcome)?.Body ?? [];

    /// <summary>The decoded image of a <see cref="GetImage"/> exchange; none until done, on a transfer failure or when the body is not an image.</summary>
    public Texture? Texture => Volatile.Read(ref outcome)?.Texture;

    /// <summary>Why the body of a <see cref="GetImage"/> exchange did not decode; empty otherwise.</summary>
    public string DecodeError => Volatile.Read(ref outcome)?.DecodeError ?? "";

    /// <summary>The response body as UTF-8 text (a leading byte-order mark dropped), empty until done.</summary>
    public string Text
    {
        get
        {
            var o = Volatile.Read(ref outcome);
            if (o is null) return "";
            return text ??= DecodeText(o.Body);
        }
    }

    /// <summary>Starts the transfer. A second call does nothing.</summary>
    public HttpExchange Send()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return this;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops a running transfer; it ends as a network error.</summary>
    public void Abort()
    {
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Drops the cached body text. A transfer in flight is not withdrawn: it finishes unseen.</summary>
    public void Dispose()
    {
        text = null;
    }

    public override string ToString() => $"{Method} {Url}";

    private async Task RunAsync()
    {
        Outcome result;
        try
        {
            result = LocalPath(Url) is { } path
                ? await ReadFileAsync(path).ConfigureAwait(false)
                : media ? await MediaTransferAsync().ConfigureAwait(false) : await TransferAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            result = Outcome.Network("unexpected failure: " + e.Message);
        }
        if (decodeImage && !result.NetworkError && !result.HttpError)
        {
            var decoded = ImageDecoder.Decode(result.Body, Url);
            result = result with { Texture = decoded.Texture, DecodeError = decoded.Error };
        }
        Volatile.Write(ref outcome, result);
        cancel.Dispose();
    }

    private async Task<Outcome> ReadFileAsync(string path)
    {
        try
        {
            if (!File.Exists(path)) return Outcome.Network("file not found: " + path);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            timeout.CancelAfter(Timeout);
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
            Interlocked.Exchange(ref expected, stream.Length);
            var data = await ReadBodyAsync(stream, stream.Length, timeout.Token).ConfigureAwait(false);
            return Outcome.Response(200, data, false, "");
        }
        catch (OperationCanceledException)
        {
            return Outcome.Network(cancel.IsCancellationRequested ? "aborted" : "reading the file timed out: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Network("cannot read file " + path + ": " + e.Message);
        }
    }

    private async Task<Outcome> TransferAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            return Outcome.Network("not a valid URL: " + Url);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        timeout.CancelAfter(Timeout);
        var token = timeout.Token;
        string method = Method;
        byte[]? payload = body;
        try
        {
            for (int hop = 0; ; hop++)
            {
                if (SchemeRefusal(uri) is { } refusal) return Outcome.Network(refusal);
                using var request = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
                if (payload is not null)
                {
                    var content = new ByteArrayContent(payload);
                    content.Headers.ContentType = new MediaTypeHeaderValue(UrlEncodedForm.ContentType) { CharSet = "utf-8" };
                    content.Headers.ContentLength = payload.Length;
                    request.Content = content;
                }
                string cookies = CookieStore.HeaderFor(uri);
                if (cookies.Length > 0) request.Headers.TryAddWithoutValidation("Cookie", cookies);

                using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (response.Headers.TryGetValues("Set-Cookie", out var setCookies))
                    foreach (var header in setCookies) CookieStore.Accept(uri, header);

                int status = (int)response.StatusCode;
                if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location && hop < MaxRedirects)
                {
                    uri = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (status == 303 || (status is 301 or 302 && method == "POST"))
                    {
                        method = "GET";
                        payload = null;
                    }
                    continue;
                }

                long? length = response.Content.Headers.ContentLength;
                if (length is { } l) Interlocked.Exchange(ref expected, l);
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                var data = await ReadBodyAsync(stream, length ?? -1, token).ConfigureAwait(false);
                bool httpError = status >= 400;
                string error = httpError ? $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd() : "";
                return Outcome.Response(status, data, httpError, error);
            }
        }
        catch (OperationCanceledException)
        {
            if (cancel.IsCancellationRequested) return Outcome.Network("aborted");
            return Outcome.Network($"request timed out after {Timeout.TotalSeconds:0.###} seconds") with { TimedOut = true };
        }
        catch (HttpRequestException e)
        {
            return Outcome.Network(DescribeFailure(e));
        }
        catch (Exception e) when (e is IOException or SocketException or AuthenticationException)
        {
            return Outcome.Network(DescribeFailure(e));
        }
    }

    /// <summary>
    /// The media GET: each request (and each read of its body) must bring a byte within the idle
    /// timeout; a drop after some bytes asks for the rest with Range and If-Range; the whole body is
    /// checked against the Repr-Digest of the reply that started it.
    /// </summary>
    private async Task<Outcome> MediaTransferAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            return Outcome.Network("not a valid URL: " + Url);
        var buffer = new MemoryStream();
        long total = -1;
        string? validator = null;
        byte[]? digest = null;
        var lastError = "";
        for (var attempt = 0; ; attempt++)
        {
            var from = buffer.Length;
            var silent = false;
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            try
            {
                idle.CancelAfter(Timeout);
                using var response = await SendMediaRequestAsync(uri, from, validator, idle.Token).ConfigureAwait(false);
                idle.CancelAfter(Timeout);
                if (response is null) return Outcome.Network("too many redirects: " + Url);
                var status = (int)response.StatusCode;
                var range = response.Content.Headers.ContentRange;
                if (status == 206 && from > 0 && range is { HasRange: true } && range.From == from)
                {
                    Interlocked.Increment(ref resumes);
                    if (range.Length is { } whole) total = whole;
                }
                else if (status == 200)
                {
                    if (from > 0) Interlocked.Increment(ref restarts);
                    buffer.SetLength(0);
                    Interlocked.Exchange(ref received, 0);
                    total = response.Content.Headers.ContentLength ?? -1;
                    validator = response.Headers.ETag?.Tag
                        ?? response.Content.Headers.LastModified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
                    digest = ReadReprDigest(response);
                }
                else
                {
                    // Refusals (403 for an expired signature, 404) and anything else: the reply as it came.
                    await using var errorStream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                    var data = await ReadBodyAsync(errorStream, response.Content.Headers.ContentLength ?? -1, idle.Token).ConfigureAwait(false);
                    var httpError = status >= 400;
                    return Outcome.Response(status, data, httpError, httpError ? $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd() : "");
                }
                if (total > MaxBodyBytes) return Outcome.Network($"the response is too large ({total} bytes)");
                Interlocked.Exchange(ref expected, total);
                await using var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                var chunk = new byte[64 * 1024];
                while (true)
                {
                    var n = await stream.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    idle.CancelAfter(Timeout);
                    buffer.Write(chunk, 0, n);
                    Interlocked.Add(ref received, n);
                    Interlocked.Add(ref wireBytes, n);
                    if (buffer.Length > MaxBodyBytes) return Outcome.Network($"the response is larger than {MaxBodyBytes} bytes");
                }
                if (total >= 0 && buffer.Length != total)
                    throw new IOException($"the connection closed after {buffer.Length} of {total} bytes");
                break;
            }
            catch (OperationCanceledException)
            {
                if (cancel.IsCancellationRequested) return Outcome.Network("aborted");
                lastError = $"no data for {Timeout.TotalSeconds:0.###} seconds after {buffer.Length} bytes";
                silent = true;
            }
            catch (HttpRequestException e)
            {
                lastError = DescribeFailure(e);
            }
            catch (Exception e) when (e is IOException or SocketException or AuthenticationException)
            {
                lastError = DescribeFailure(e);
            }
            // Asked again while each request brings bytes, a bounded number of times; a first drop is
            // asked again even when its bytes were lost with the connection, a first silence is not.
            var brought = buffer.Length > from || (attempt == 0 && !silent);
            if (!brought || attempt >= MaxResumes) return Outcome.Network(lastError);
        }
        var bytes = buffer.ToArray();
        if (digest is not null && !SHA256.HashData(bytes).AsSpan().SequenceEqual(digest))
            return Outcome.Network("the body does not match its Repr-Digest (sha-256)") with { DigestMismatch = true };
        return Outcome.Response(200, bytes, false, "");
    }

    /// <summary>Sends one media GET (from byte <paramref name="from"/> on when above 0), following redirects; null after too many.</summary>
    private async Task<HttpResponseMessage?> SendMediaRequestAsync(Uri uri, long from, string? validator, CancellationToken token)
    {
        for (var hop = 0; hop <= MaxRedirects; hop++)
        {
            if (SchemeRefusal(uri) is { } refusal) throw new HttpRequestException(refusal);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (from > 0)
            {
                request.Headers.Range = new RangeHeaderValue(from, null);
                if (validator is not null) request.Headers.TryAddWithoutValidation("If-Range", validator);
            }
            string cookies = CookieStore.HeaderFor(uri);
            if (cookies.Length > 0) request.Headers.TryAddWithoutValidation("Cookie", cookies);
            var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (response.Headers.TryGetValues("Set-Cookie", out var setCookies))
                foreach (var header in setCookies) CookieStore.Accept(uri, header);
            var status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
            {
                uri = location.IsAbsoluteUri ? location : new Uri(uri, location);
                response.Dispose();
                continue;
            }
            return response;
        }
        return null;
    }

    /// <summary>The sha-256 of a Repr-Digest header ("sha-256=:base64:", among others), or null when there is none or it cannot be read.</summary>
    internal static byte[]? ReadReprDigest(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Repr-Digest", out var values)) return null;
        foreach (var value in values)
            if (ParseReprDigest(value) is { } digest) return digest;
        return null;
    }

    /// <summary>The sha-256 member of a Repr-Digest field value, or null.</summary>
    public static byte[]? ParseReprDigest(string value)
    {
        foreach (var member in value.Split(','))
        {
            var m = member.Trim();
            var eq = m.IndexOf('=');
            if (eq < 0 || !m[..eq].Trim().Equals("sha-256", StringComparison.OrdinalIgnoreCase)) continue;
            var v = m[(eq + 1)..].Trim();
            if (v.Length < 2 || v[0] != ':' || v[^1] != ':') return null;
            try
            {
                var bytes = Convert.FromBase64String(v[1..^1]);
                return bytes.Length == 32 ? bytes : null;
            }
            catch (FormatException)
            {
                return null;
            }
        }
        return null;
    }

    private async Task<byte[]> ReadBodyAsync(Stream stream, long length, CancellationToken token)
    {
        if (length > MaxBodyBytes) throw new IOException($"the response is too large ({length} bytes)");
        // The announced length only sizes the first buffer up to a point: a server may lie.
        var buffer = new MemoryStream(length > 0 ? (int)Math.Min(length, 8 << 20) : 0);
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref received, n);
            if (buffer.Length > MaxBodyBytes) throw new IOException($"the response is larger than {MaxBodyBytes} bytes");
        }
        if (length >= 0 && buffer.Length != length)
            throw new IOException($"the connection closed after {buffer.Length} of {length} bytes");
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static string DescribeFailure(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x is not null; x = x.InnerException)
            if (!string.IsNullOrEmpty(x.Message) && !parts.Contains(x.Message)) parts.Add(x.Message);
        return string.Join(" ", parts);
    }

    /// <summary>Why the exchange may not go to <paramref name="uri"/>, or null when it may.</summary>
    internal static string? SchemeRefusal(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp)
            return IsLoopback(uri) ? null : "plain HTTP is refused for " + uri.Host + ": only loopback addresses may use http://; use https://";
        return "unsupported URL scheme: " + uri.Scheme;
    }

    internal static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        string host = uri.Host.Trim('[', ']');
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>
    /// The local path a "file://" URL or a bare path names, or null for a network URL. The text
    /// after "file://" is taken as it stands (callers build these URLs by putting "file://" before
    /// a path, and cached file names may hold "%" or "#"); when no such file exists the URL's
    /// unescaped path is tried.
    /// </summary>
    internal static string? LocalPath(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            string raw = url["file:".Length..];
            if (raw.StartsWith("//", StringComparison.Ordinal)) raw = raw[2..];
            if (raw.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) raw = raw["localhost".Length..];
            if (raw.Length >= 3 && raw[0] == '/' && char.IsAsciiLetter(raw[1]) && raw[2] == ':') raw = raw[1..]; // /C:/...
            if (File.Exists(raw)) return raw;
            return Uri.TryCreate(url, UriKind.Absolute, out var f) && f.IsFile ? f.LocalPath : raw;
        }
        if (url.Length == 0) return null;
        int colon = url.IndexOf(':');
        // "C:\..." and "C:/..." are paths; "https:" and other schemes are not.
        bool hasScheme = colon > 1 && url.AsSpan(0, colon).IndexOfAnyExcept(SchemeChars) < 0;
        return hasScheme ? null : url;
    }

    private static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private sealed record Outcome(int? Status, byte[] Body, bool HttpError, bool NetworkError, string Error)
    {
        public Texture? Texture { get; init; }

        public string DecodeError { get; init; } = "";

        public bool DigestMismatch { get; init; }

        public bool TimedOut { get; init; }

        public static Outcome Network(string error) => new(null, [], false, true, error);

        public static Outcome Response(int status, byte[] body, bool httpError, string error) =>
            new(status, body, httpError, false, error);
    }
}
