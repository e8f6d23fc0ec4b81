using Brimwell.Platform.Net;

namespace Brimwell.Platform.Tests.Net;

/// <summary>Media GETs: a limit on silence rather than on the whole body, resumption by range, the Repr-Digest check.</summary>
public sealed class MediaTransferTests(TestServer server) : IClassFixture<TestServer>
{
    // Long enough that a loaded machine still answers a request inside it; the stall and hang cases wait it out.
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(3);

    [Theory]
    // mode, whole, range requests answered with the rest, answered with the whole file again, bytes over the wire in halves when none was fetched twice
    [InlineData("drop", true, 1, 0, 2)]
    [InlineData("norange", true, 0, 1, 3)]
    [InlineData("stall", true, 1, 0, 2)]
    [InlineData("trickle", true, 0, 0, 2)]
    [InlineData("nodigest", true, 0, 0, 2)]
    [InlineData("flipped", false, 0, 0, 2)]
    public async Task A_media_file_arrives_whole_after_a_drop_or_a_stall_and_a_damaged_one_is_refused(string mode, bool whole, int resumes, int restarts, int halves)
    {
        var key = Guid.NewGuid().ToString("N");
        var x = await TestServer.Finish(HttpExchange.GetMedia($"{server.BaseUrl}/media/{mode}/{key}", Idle));

        Assert.Equal((resumes, restarts), (x.Resumes, x.Restarts));
        // A resumption fetches no byte twice; a start over fetches the whole file after what came before the drop.
        if (restarts == 0) Assert.Equal(halves * (TestServer.MediaSize / 2), x.BytesOverTheWire);
        else Assert.InRange(x.BytesOverTheWire, TestServer.MediaSize + 1, TestServer.MediaSize * 3 / 2);
        if (whole)
        {
            Assert.False(x.IsNetworkError, x.Error);
            Assert.Equal(200, x.StatusCode);
            Assert.Equal(TestServer.Media, x.Bytes);
        }
        else
        {
            Assert.True(x.IsNetworkError);
            Assert.True(x.DigestMismatch);
            Assert.Empty(x.Bytes);
            Assert.Contains("Repr-Digest", x.Error);
        }
        // A resumption asks once, from the first byte missing (no more than half came before the drop).
        var asked = server.MediaRanges[key];
        Assert.Equal(resumes + restarts == 0 ? 1 : 2, asked.Count);
        Assert.Equal("", asked[0]);
        if (asked.Count == 1) return;
        Assert.Matches("^bytes=[0-9]+-$", asked[1]);
        var from = long.Parse(asked[1]["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(from, 1, TestServer.MediaSize / 2);
    }

    [Fact]
    public async Task A_media_server_that_sends_nothing_at_all_ends_after_the_idle_time_without_a_resumption()
    {
        var x = await TestServer.Finish(HttpExchange.GetMedia(server.BaseUrl + "/hang-get", Idle));
        Assert.True(x.IsNetworkError);
        Assert.Equal(0, x.Resumes + x.Restarts);
        Assert.Contains("no data for 3 seconds", x.Error);
    }

    [Theory]
    [InlineData("sha-256=:47DEQpj8HBSa+/TImW+5JCeuQeRkm5NMpJWZG3hSuFU=:", true)]
    [InlineData("sha-512=:AAAA:, SHA-256=:47DEQpj8HBSa+/TImW+5JCeuQeRkm5NMpJWZG3hSuFU=:", true)]
    [InlineData("sha-256=47DEQpj8HBSa+/TImW+5JCeuQeRkm5NMpJWZG3hSuFU=", false)]
    [InlineData("sha-256=:AAAA:", false)]
    [InlineData("sha-256=:not base64!:", false)]
    [InlineData("md5=:1B2M2Y8AsgTpgAmY7PhCfg==:", false)]
    public void Repr_digest_values_are_read_for_their_sha_256_only(string value, bool read)
    {
        var digest = HttpExchange.ParseReprDigest(value);
        if (read) Assert.Equal(System.Security.Cryptography.SHA256.HashData([]), digest);
        else Assert.Null(digest);
    }
}
