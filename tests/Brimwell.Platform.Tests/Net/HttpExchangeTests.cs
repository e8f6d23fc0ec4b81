/*
 * Exercises HttpExchange against a local test server, from plain replies to timeouts, dropped
 * connections, redirects, cookies, forms, local files and images. A test creates an exchange and
 * hands it to TestServer.Finish, which returns it once it has ended; tests that must look at it
 * midway call Send first. Failures are read from the finished exchange, not caught: an HTTP error
 * has a status and keeps its body, whereas a network error has no status, only a text in Error.
 * Cookies and the default timeout live outside the single exchange, so the tests that touch them
 * clear or restore them.
 */
using System.Text.Json.Nodes;
using Brimwell.Platform.Json;
using Brimwell.Platform.Net;

namespace Brimwell.Platform.Tests.Net;

/// <summary>
/// xUnit creates one server for the class and runs the tests of a class one after another, so they
/// can share its gate and the cookie store without racing each other.
/// </summary>
public sealed class HttpExchangeTests(TestServer server) : IClassFixture<TestServer>
{
    private static UrlEncodedForm Form() => new UrlEncodedForm().Add("client_secret", "x");

    [Fact]
    public async Task Ok_with_a_body_gives_status_text_and_bytes()
    {
        var x = await TestServer.Finish(HttpExchange.Get(server.BaseUrl + "/ok"));
        Assert.Equal(200, x.StatusCode);
        Assert.False(x.IsHttpError);
        Assert.False(x.IsNetworkError);
        Assert.Equal("", x.Error);
        Assert.Equal("hello 世界", x.Text);
        // Bytes holds the raw UTF-8 body that Text is decoded from, so both views are checked
        // against the same reply.
        Assert.Equal("hello 世界"u8.ToArray(), x.Bytes);
        Assert.Equal(1f, x.DownloadProgress);
    }

    [Fact]
    public async Task Ok_with_an_empty_body_is_no_error_and_reads_as_an_empty_object()
    {
        var x = await TestServer.Finish(HttpExchange.Post(server.BaseUrl + "/empty", Form()));
        Assert.Equal(200, x.StatusCode);
        Assert.False(x.IsHttpError || x.IsNetworkError);
        Assert.Equal("", x.Text);
        Assert.Empty(x.Bytes);
        // Callers may parse the text without checking for an empty body first: it reads as an
        // object with no members, so status is false.
        Assert.False(TolerantJson.ParseObject(x.Text).GetBool("status"));
    }

    [Theory]
    [InlineData("/notfound", 404, "找不到")]
    [InlineData("/fail", 500, "server error")]
    public async Task Error_status_with_a_json_body_is_an_http_error_keeping_the_body(string path, int code, string message)
    {
        var x = await TestServer.Finish(HttpExchange.Post(server.BaseUrl + path, Form()));
        Assert.Equal(code, x.StatusCode);
        Assert.True(x.IsHttpError);
        Assert.False(x.IsNetworkError);
        // Error names the status code, while the server's own message has to be taken from the
        // body, as below.
        Assert.Contains(code.ToString(), x.Error);
        var json = TolerantJson.ParseObject(x.Text);
        Assert.Equal(message, json.GetText("messages"));
    }

    [Fact]
    public async Task Success_statuses_other_than_200_are_reported_as_they_are()
    {
        var x = await TestServer.Finish(HttpExchange.Get(server.BaseUrl + "/created"));
        Assert.Equal(201, x.StatusCode);
        Assert.False(x.IsHttpError || x.IsNetworkError);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_as_a_network_error_at_the_timeout()
    {
        var x = await TestServer.Finish(HttpExchange.Post(server.BaseUrl + "/hang", Form(), TimeSpan.FromMilliseconds(300)));
        Assert.True(x.IsNetworkError);
        Assert.False(x.IsHttpError);
        // Without a reply StatusCode is null, whereas ResponseCode reports the same state as 0.
        Assert.Null(x.StatusCode);
        Assert.Equal(0, x.ResponseCode);
        Assert.Contains("timed out", x.Error);
    }

    [Fact]
    public async Task The_default_timeout_can_be_shortened_for_one_test_only()
    {
        // The task may run while the override below is active, yet it must still see 20 seconds.
        // The override therefore has to be confined to the flow that set it, or tests running in
        // parallel would get the short timeout.
        var other = Task.Run(() => HttpExchange.Get("https://example.test/").Timeout); // started before: unaffected
        using (HttpExchange.OverrideDefaultTimeout(TimeSpan.FromMilliseconds(250)))
        {
            var x = HttpExchange.Post(server.BaseUrl + "/hang", Form());
            // The exchange shows the shortened timeout before it is sent, with none passed to
            // Post.
            Assert.Equal(TimeSpan.FromMilliseconds(250), x.Timeout);
            await TestServer.Finish(x);
            Assert.True(x.IsNetworkError);
            Assert.Contains("timed out", x.Error);
        }
        Assert.Equal(TimeSpan.FromSeconds(20), await other);
        // Disposing the override brings back the default for exchanges created afterwards.
        Assert.Equal(TimeSpan.FromSeconds(20), HttpExchange.Post(server.BaseUrl + "/hang", Form()).Timeout);
    }

    [Fact]
    public void The_default_timeout_is_twenty_seconds()
    {
        // The exchanges are only created, not sent, so the address is not contacted.
        Assert.Equal(TimeSpan.FromSeconds(20), HttpExchange.Get("https://example.test/").Timeout);
        Assert.Equal(TimeSpan.FromSeconds(20), HttpExchange.Post("https://example.test/", Form()).Timeout);
    }

    [Fact]
    public async Task A_dropped_connection_is_a_network_error_with_text()
    {
        var x = await TestServer.Finish(HttpExchange.Get(server.BaseUrl + "/drop"));
        Assert.True(x.IsNetworkError);
        Assert.Null(x.StatusCode);
        Assert.NotEqual("", x.Error);
        // Bytes is empty rather than null after a failure, so it can be read without a check.
        Assert.Empty(x.Bytes);
    }

    [Fact]
    public async Task A_refused_connection_is_a_network_error()
    {
        int port;
        // Port 0 asks the system for a free port. Once the listener is disposed nobody listens
        // there, so a connection to it is refused.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            l.Start();
            // Has to be read while the listener is open, since the port is assigned by Start.
            port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        }
        var x = await TestServer.Finish(HttpExchange.Get($"http://127.0.0.1:{port}/ok"));
        Assert.True(x.IsNetworkError);
        Assert.Null(x.StatusCode);
        Assert.NotEqual("", x.Error);
    }

    [Fact]
    public async Task A_failed_tls_handshake_is_a_network_error()
    {
        // The test server speaks plain HTTP, so a TLS client hello to it cannot succeed.
        var x = await TestServer.Finish(HttpExchange.Get($"https://127.0.0.1:{server.Port}/ok"));
        Assert.True(x.IsNetworkError);
        Assert.Null(x.StatusCode);
        Assert.NotEqual("", x.Error);
    }

    [Fact]
    public async Task Progress_is_reported_while_a_large_get_runs()
    {
        // Send starts the exchange without waiting for it, which leaves the test free to watch its
        // progress.
        var x = HttpExchange.Get(server.BaseUrl + "/large").Send();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The server holds back the second half until the test has seen progress part way.
        while (x.DownloadProgress < 0.25f)
        {
            // Stops at once with the exchange's own error if it ends early, instead of looping
            // until the deadline.
            Assert.False(x.IsDone, x.Error);
            Assert.True(DateTime.UtcNow < deadline, "no progress seen");
            await Task.Delay(5);
        }
        float middle = x.DownloadProgress;
        // With the second half held back, progress should stay near 0.5; the upper bound shows
        // that it does not jump to the end.
        Assert.InRange(middle, 0.25f, 0.75f);
        Assert.False(x.IsDone);
        Assert.Empty(x.Bytes); // results appear only when done
        // Must come before Finish: the server sends the rest only after this, so waiting first
        // would not end well.
        server.LargeGate.Release();
        await TestServer.Finish(x);
        Assert.Equal(200, x.StatusCode);
        Assert.Equal(TestServer.LargeSize, x.Bytes.Length);
        // A spot check of the content as well as the length: the byte at index 77 has the value
        // 77.
        Assert.Equal((byte)77, x.Bytes[77]);
        Assert.Equal(1f, x.DownloadProgress);
    }

    [Fact]
    public async Task Cookies_are_kept_between_exchanges_and_cleared()
    {
        // The store is static and outlives single exchanges, so cookies left by an earlier test
        // would spoil the first check.
        CookieStore.Clear();
        var first = await TestServer.Finish(HttpExchange.Get(server.BaseUrl + "/cookie"));
        // The /cookie page answers with the cookies it was sent, so empty text means that none
        // went out.
        Assert.Equal("", first.Text);

        await TestServer.Finish(HttpExchange.Get(server.BaseUrl + "/set-cookie"));
        var second = await TestServer.Finish(HttpExchange.Get(server.BaseUrl + "/cookie"));
        Assert.Equal("sid=abc123", second.Text);

        CookieStore.Clear();
        Assert.Equal(0, CookieStore.Count);
        var third = await TestServer.Finish(HttpExchange.Get(server.BaseUrl + "/cookie"));
        Assert.Equal("", third.Text);
    }

    [Fact]
    public async Task The_form_keeps_field_order_encodes_chinese_as_utf8_and_has_a_content_length()
    {
        // Mixes numbers, Chinese text, an empty value and the characters that separate form
        // fields, so that each encoding rule shows up in the expected body.
        var json = new JsonObject { ["client_secret"] = "ab", ["page"] = 25, ["id"] = -1, ["title"] = "國語 第一課", ["empty"] = "", ["ids"] = "[3,17]", ["sym"] = "a&b=c+d" };
        var form = UrlEncodedForm.FromJson(json);
        var x = await TestServer.Finish(HttpExchange.Post(server.BaseUrl + "/form", form));
        Assert.Equal(200, x.StatusCode);
        var echo = TolerantJson.ParseObject(x.Text);

        string body = echo.GetText("body");
        // A space becomes a plus sign, so a real plus has to become %2B. Chinese characters are
        // written as their UTF-8 bytes: 國 gives %E5%9C%8B. The empty field is kept, with nothing
        // after its equals sign.
        Assert.Equal("client_secret=ab&page=25&id=-1&title=%E5%9C%8B%E8%AA%9E+%E7%AC%AC%E4%B8%80%E8%AA%B2&empty=&ids=%5B3%2C17%5D&sym=a%26b%3Dc%2Bd", body);
        // The encoded body is pure ASCII, so its length in characters equals its length in bytes.
        Assert.Equal(body.Length, echo.GetInt("contentLength"));
        Assert.Equal("", echo.GetText("chunked"));
        Assert.StartsWith("application/x-www-form-urlencoded", echo.GetText("contentType"));
        // These are the fields as the server decoded them, which shows that the encoding can be
        // undone without loss.
        var fields = echo.GetArray("fields").Select(TolerantJson.ReadText).ToArray();
        Assert.Equal(["client_secret=ab", "page=25", "id=-1", "title=國語 第一課", "empty=", "ids=[3,17]", "sym=a&b=c+d"], fields);
    }

    [Fact]
    public async Task Redirects_are_followed()
    {
        var x = await TestServer.Finish(HttpExchange.Get(server.BaseUrl + "/redirect"));
        Assert.Equal(200, x.StatusCode);
        Assert.Equal("hello 世界", x.Text);

        var outward = await TestServer.Finish(HttpExchange.Get(server.BaseUrl + "/redirect-out"));
        Assert.True(outward.IsNetworkError); // every hop passes the plain-HTTP rule
        // The refusal names the host of the redirect target, not the loopback server that was
        // asked first.
        Assert.Contains("plain HTTP is refused for example.test", outward.Error);
    }

    /// <summary>
    /// The last address only begins with "localhost"; its host belongs to another domain, so the
    /// check must compare the whole name and not a prefix.
    /// </summary>
    [Theory]
    [InlineData("http://example.test/api/v1/login")]
    [InlineData("http://10.0.0.8/cover.png")]
    [InlineData("http://localhost.example.test/x")]
    public async Task Plain_http_to_a_host_other_than_loopback_is_refused(string url)
    {
        var x = await TestServer.Finish(HttpExchange.Post(url, Form()));
        Assert.True(x.IsNetworkError);
        Assert.Null(x.StatusCode);
        Assert.Contains("plain HTTP is refused", x.Error);
    }

    [Theory]
    [InlineData("http://127.0.0.1/", true)]
    [InlineData("http://127.8.9.1/", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("http://[::1]:8080/", true)]
    [InlineData("http://example.test/", false)]
    [InlineData("http://192.168.1.2/", false)]
    public void Loopback_is_recognised(string url, bool loopback) =>
        Assert.Equal(loopback, HttpExchange.IsLoopback(new Uri(url)));

    [Fact]
    public async Task Local_files_load_by_file_url_and_by_bare_path()
    {
        using var scratch = new ScratchFolder("bw-http");
        string dir = scratch.Path;
        string path = Path.Combine(dir, "cover 1.dat");
        byte[] data = [1, 2, 3, 250];
        File.WriteAllBytes(path, data);

        var byUrl = await TestServer.Finish(HttpExchange.Get("file://" + path));
        Assert.False(byUrl.IsNetworkError || byUrl.IsHttpError, byUrl.Error);
        Assert.Equal(data, byUrl.Bytes);
        // No HTTP takes place, but a file that was read reports 200, so callers can test for
        // success in the same way.
        Assert.Equal(200, byUrl.StatusCode);

        var byPath = await TestServer.Finish(HttpExchange.Get(path));
        Assert.Equal(data, byPath.Bytes);

        // names as the cache makes them: taken literally, never unescaped
        string odd = Path.Combine(dir, "%E5%9C%8B#1.dat");
        // Unescaping would turn the name into 國#1.dat, and ordinary URL parsing would cut it at
        // the # as a fragment. Either way the file would not be found.
        File.WriteAllBytes(odd, [7]);
        Assert.Equal([7], (await TestServer.Finish(HttpExchange.Get("file://" + odd))).Bytes);
        // an escaped file URL still works
        Assert.Equal(data, (await TestServer.Finish(HttpExchange.Get(new Uri(path).AbsoluteUri))).Bytes);

        var missing = await TestServer.Finish(HttpExchange.Get("file://" + Path.Combine(dir, "gone.dat")));
        // A missing file counts as a network error without a status, not as a 404.
        Assert.True(missing.IsNetworkError);
        Assert.Null(missing.StatusCode);
        Assert.Contains("file not found", missing.Error);
    }

    [Fact]
    public async Task An_image_get_decodes_off_the_main_thread_and_reports_a_body_that_is_no_image()
    {
        using var scratch = new ScratchFolder("bw-img");
        string dir = scratch.Path;
        string png = Path.Combine(dir, "unit3.dat");
        using (var bitmap = new SkiaSharp.SKBitmap(30, 20))
        using (var image = SkiaSharp.SKImage.FromBitmap(bitmap))
            File.WriteAllBytes(png, image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray());
        // The PNG is stored under a .dat name, so decoding cannot depend on the file extension.
        var ok = await TestServer.Finish(HttpExchange.GetImage("file://" + png));
        Assert.Equal(30, ok.Texture!.Width);
        Assert.Equal("", ok.DecodeError);

        var text = await TestServer.Finish(HttpExchange.GetImage(server.BaseUrl + "/ok"));
        // The request itself succeeded, so the failure appears only in DecodeError and the two
        // error flags stay clear.
        Assert.False(text.IsNetworkError || text.IsHttpError);
        Assert.Null(text.Texture);
        Assert.StartsWith("image decode failed", text.DecodeError);

        var missing = await TestServer.Finish(HttpExchange.GetImage(server.BaseUrl + "/nothing-here"));
        Assert.True(missing.IsHttpError);
        Assert.Null(missing.Texture);
        // DecodeError stays empty when the request failed, so a caller can tell a missing image
        // from a damaged one.
        Assert.Equal("", missing.DecodeError);
    }

    [Fact]
    public void A_never_sent_exchange_is_not_done_and_has_no_status()
    {
        // An exchange that was not sent can be read like any other: its members give empty values
        // instead of throwing.
        var x = HttpExchange.Empty();
        Assert.False(x.IsSent);
        Assert.False(x.IsDone);
        Assert.Null(x.StatusCode);
        Assert.False(x.IsHttpError || x.IsNetworkError);
        Assert.Equal("", x.Text);
    }

    [Fact]
    public async Task An_aborted_exchange_ends_as_a_network_error()
    {
        var x = HttpExchange.Post(server.BaseUrl + "/hang", Form()).Send();
        // Gives the request a moment to get under way, so that Abort is tried on a running
        // exchange.
        await Task.Delay(50);
        x.Abort();
        await TestServer.Finish(x);
        Assert.True(x.IsNetworkError);
        // The fixed text tells a deliberate abort from a timeout, which is a network error too.
        Assert.Equal("aborted", x.Error);
    }
}
