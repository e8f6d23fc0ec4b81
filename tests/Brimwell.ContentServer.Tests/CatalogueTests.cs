using System.Net;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

public sealed class CatalogueTestsOnSqlite(SharedServer shared) : CatalogueTests(shared), IClassFixture<SharedServer>;

public sealed class CatalogueTestsOnPostgres(SharedPostgresServer shared) : CatalogueTests(shared), IClassFixture<SharedPostgresServer>;

public abstract class CatalogueTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    private static int Int(JsonObject o, string name) => o[name]!.GetValue<int>();

    // The long lists: subjects of year 3 / grade 1, chapters of subject 1-in-that-list, parts of its first chapter.
    public static TheoryData<string, string, int, int, int, int, int, int, int> PagingCases => new()
    {
        // endpoint, fields, p, limit, expected: count, total, page, next_page, total_page
        { "subjects/get", "y_id=3;g_id=1", 1, 25, 25, 30, 1, 2, 2 },
        { "subjects/get", "y_id=3;g_id=1", 2, 25, 5, 30, 2, 2, 2 },
        { "subjects/get", "y_id=3;g_id=1", 3, 25, 0, 30, 3, 2, 2 },      // past the end: empty data
        { "subjects/get", "y_id=3;g_id=1", 0, 25, 25, 30, 1, 2, 2 },     // page 0 reads as page 1
        { "subjects/get", "y_id=3;g_id=1", 1, 10, 10, 30, 1, 2, 3 },     // limit honoured
        { "subjects/get", "y_id=3;g_id=1", 3, 10, 10, 30, 3, 3, 3 },
        { "subjects/get", "y_id=3;g_id=1", 1, 0, 25, 30, 1, 2, 2 },      // no limit: 25
        { "subjects/get", "y_id=1;g_id=1", 1, 25, 4, 4, 1, 1, 1 },
        { "subjects/get", "y_id=9;g_id=9", 1, 25, 0, 0, 1, 1, 1 },       // nothing: complete at page 1
        { "chapter/get", "s_id={longSubject}", 1, 25, 25, 30, 1, 2, 2 },
        { "chapter/get", "s_id={longSubject}", 2, 25, 5, 30, 2, 2, 2 },
        { "part/get", "c_id={longChapter};platform=desktop", 1, 25, 25, 30, 1, 2, 2 },
        { "part/get", "c_id={longChapter};platform=desktop", 2, 25, 5, 30, 2, 2, 2 },
        { "part/get", "c_id={emptyChapter};platform=apple", 1, 25, 0, 0, 1, 1, 1 },
        { "news/get", "", 1, 9999, 7, 7, 1, 1, 1 },
        { "news/get", "", 2, 4, 3, 7, 2, 2, 2 },
    };

    private async Task<(int LongSubject, int LongChapter, int EmptyChapter)> LongIdsAsync()
    {
        var (_, subjects) = await Server.PostAsync("/api/v1/subjects/get", ("p", "1"), ("limit", "25"), ("y_id", "3"), ("g_id", "1"));
        var longSubject = subjects["data"]![0]!["s_id"]!.GetValue<int>();
        var (_, chapters) = await Server.PostAsync("/api/v1/chapter/get", ("s_id", longSubject.ToString()), ("p", "1"), ("limit", "25"));
        var ids = chapters["data"]!.AsArray().Select(c => c!["c_id"]!.GetValue<int>()).ToArray();
        return (longSubject, ids[0], ids[3]);
    }

    [Theory]
    [MemberData(nameof(PagingCases), MemberType = typeof(CatalogueTests))]
    public async Task Paging_members_and_edges(string endpoint, string fields, int p, int limit, int count, int total, int page, int next, int totalPage)
    {
        var (longSubject, longChapter, emptyChapter) = await LongIdsAsync();
        var form = new List<(string, string)>();
        foreach (var f in fields.Replace("{longSubject}", longSubject.ToString()).Replace("{longChapter}", longChapter.ToString())
                     .Replace("{emptyChapter}", emptyChapter.ToString()).Split(';', StringSplitOptions.RemoveEmptyEntries))
            form.Add((f[..f.IndexOf('=')], f[(f.IndexOf('=') + 1)..]));
        form.Add(("p", p.ToString()));
        form.Add(("limit", limit.ToString()));

        var (status, body) = await Server.PostAsync("/api/v1/" + endpoint, [.. form]);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body["status"]!.GetValue<bool>());
        Assert.Equal((count, total, page, next, totalPage),
            (body["data"]!.AsArray().Count, Int(body, "total"), Int(body, "page"), Int(body, "next_page"), Int(body, "total_page")));
        Assert.InRange(Int(body, "prev_page"), 1, Math.Max(1, totalPage));
    }

    [Fact]
    public async Task Pages_together_hold_every_item_once_in_order()
    {
        var ids = new List<int>();
        for (var p = 1; p <= 2; p++)
        {
            var (_, body) = await Server.PostAsync("/api/v1/subjects/get", ("p", p.ToString()), ("limit", "25"), ("y_id", "3"), ("g_id", "1"));
            ids.AddRange(body["data"]!.AsArray().Select(s => s!["s_id"]!.GetValue<int>()));
        }
        Assert.Equal(30, ids.Count);
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(30, ids.Distinct().Count());
    }

    [Fact]
    public async Task Demo_catalogue_has_the_promised_variety()
    {
        var (_, yg) = await Server.PostAsync("/api/v1/yeargrade/get");
        Assert.Equal(3, yg["data"]!["year"]!.AsArray().Count);
        Assert.True(yg["data"]!["grade"]!.AsArray().Count >= 3);

        var subjects = new List<JsonNode>();
        foreach (var y in yg["data"]!["year"]!.AsArray())
            foreach (var g in yg["data"]!["grade"]!.AsArray())
            {
                var (_, body) = await Server.PostAsync("/api/v1/subjects/get", ("p", "1"), ("limit", "100"), ("y_id", y!["y_id"]!.ToString()), ("g_id", g!["g_id"]!.ToString()));
                Assert.NotEmpty(body["data"]!.AsArray());
                subjects.AddRange(body["data"]!.AsArray()!);
            }
        Assert.Contains(subjects, s => s!["image"]!.GetValue<string>() == "" && s["image_thumb"]!.GetValue<string>() == "");
        Assert.Contains(subjects, s => s!["title"]!.GetValue<string>().Contains("\\n"));
        Assert.Contains(subjects, s => s!["title"]!.GetValue<string>().Contains(' '));

        var (_, chapters) = await Server.PostAsync("/api/v1/chapter/get", ("s_id", "2"), ("p", "1"), ("limit", "25"));
        Assert.Contains(chapters["data"]!.AsArray(), c => c!["member_enabled"]!.GetValue<bool>());
        Assert.Contains(chapters["data"]!.AsArray(), c => !c!["member_enabled"]!.GetValue<bool>());

        var (_, news) = await Server.PostAsync("/api/v1/news/get", ("p", "1"), ("limit", "9999"));
        Assert.True(news["data"]!.AsArray().Count >= 6);
        var (_, zones) = await Server.PostAsync("/api/v1/zone/get");
        var (_, groups) = await Server.PostAsync("/api/v1/usergroup/get");
        Assert.Equal((3, 5), (zones["data"]!.AsArray().Count, groups["data"]!.AsArray().Count));

        // Both audio formats, and parts with one and with two thumbnails.
        var audio = new HashSet<string>();
        var thumbCounts = new HashSet<int>();
        for (var c = 1; c <= 6; c++)
        {
            var (_, parts) = await Server.PostAsync("/api/v1/part/get", ("c_id", c.ToString()), ("p", "1"), ("limit", "25"), ("platform", "android"));
            foreach (var part in parts["data"]!.AsArray())
            {
                audio.Add(Path.GetExtension(new Uri(part!["audio"]!.GetValue<string>()).AbsolutePath));
                thumbCounts.Add(part["thumb"]!.AsArray().Count);
            }
        }
        Assert.Superset(new HashSet<string> { ".mp3", ".wav" }, audio);
        Assert.Superset(new HashSet<int> { 1, 2 }, thumbCounts);
    }

    [Theory]
    [InlineData("s_id", "chapter/get", "999999")]
    [InlineData("c_id", "part/get", "999999")]
    public async Task Unknown_subject_or_chapter_answers_status_false(string field, string endpoint, string id)
    {
        var (status, body) = await Server.PostAsync("/api/v1/" + endpoint, (field, id), ("p", "1"), ("limit", "25"), ("platform", "desktop"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(body["status"]!.GetValue<bool>());
        Assert.Empty(body["data"]!.AsArray());
    }

    [Theory]
    [InlineData("android", true)]
    [InlineData("apple", true)]
    [InlineData("desktop", true)]
    [InlineData("", true)]
    [InlineData("windows-phone", false)]
    public async Task Part_request_platform_values(string platform, bool accepted)
    {
        var (_, body) = await Server.PostAsync("/api/v1/part/get", ("c_id", "1"), ("p", "1"), ("limit", "25"), ("platform", platform));
        Assert.Equal(accepted, body["status"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Download_list_keeps_the_given_order_and_skips_unknown_ids()
    {
        var (_, body) = await Server.PostAsync("/api/v1/download/get", ("c_id", "[5,999999,2,5]"));
        Assert.Equal(new[] { 5, 2 }, body["data"]!.AsArray().Select(c => c!["c_id"]!.GetValue<int>()));
        var (_, empty) = await Server.PostAsync("/api/v1/download/get", ("c_id", "[]"));
        Assert.True(empty["status"]!.GetValue<bool>());
        Assert.Empty(empty["data"]!.AsArray());
        var (_, bad) = await Server.PostAsync("/api/v1/download/get", ("c_id", "5,2"));
        Assert.False(bad["status"]!.GetValue<bool>());
    }
}
