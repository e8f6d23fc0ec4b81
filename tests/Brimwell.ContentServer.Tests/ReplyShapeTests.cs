/*
 * Checks the shape of the server's JSON replies against a table, on both databases through two
 * subclasses. A row of Shapes gives a path, the form to post and the expected members with their
 * kinds; Reply_has_the_decoded_shape builds the form, posts it and looks up each expectation with
 * Select. Members that the table does not list go unnoticed, so a new one needs its own entry. Two
 * further tests fetch the media URLs found in replies and compare single-slash with double-slash
 * paths.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

/// <summary>Every endpoint's reply has the members, JSON types and nesting the app's decoders read.</summary>
public sealed class ReplyShapeTestsOnSqlite(SharedServer shared) : ReplyShapeTests(shared), IClassFixture<SharedServer>;

public sealed class ReplyShapeTestsOnPostgres(SharedPostgresServer shared) : ReplyShapeTests(shared), IClassFixture<SharedPostgresServer>;

public abstract class ReplyShapeTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// Shared by the rows for paged lists. It is pasted into their expectations, so it must keep
    /// single spaces between entries and none at the ends.
    /// </summary>
    private const string Paging = "total:number page:number prev_page:number next_page:number total_page:number";

    // path | form fields (k=v;...; {login} adds u_id and safe of a logged-in member) | "member.path:kind" expectations
    public static TheoryData<string, string, string> Shapes => new()
    {
        { "/api/v1/settings/get", "", "status:true data:object data.隱私權政策.description:string data.設定資訊.email:string data.設定資訊.about_text:string data.設定資訊.copyright_text:string data.設定資訊.copyright_url:string" },
        { "/api/v1/news/get", "p=1;limit=9999", $"status:true {Paging} data:array data[0].n_id:number data[0].title:string data[0].content:string data[0].image:string data[0].image_thumb:string data[0].timestamp:string" },
        { "/api/v1/yeargrade/get", "", "status:true data:object data.year:array data.year[0].y_id:number data.year[0].title:string data.grade:array data.grade[0].g_id:number data.grade[0].title:string" },
        { "/api/v1/zone/get", "", "status:true data:array data[0].z_id:number data[0].title:string" },
        { "/api/v1/usergroup/get", "", "status:true data:array data[0].ug_id:number data[0].name:string" },
        { "/api/v1/subjects/get", "p=1;limit=25;y_id=3;g_id=1", $"status:true {Paging} data:array data[0].s_id:number data[0].title:string data[0].image:string data[0].image_thumb:string" },
        { "/api/v1/chapter/get", "s_id=1;p=1;limit=25", $"status:true {Paging} subject_data:object subject_data.s_id:number subject_data.title:string subject_data.image:string subject_data.image_thumb:string data:array data[0].c_id:number data[0].title:string data[0].image:string data[0].member_enabled:bool" },
        { "/api/v1/part/get", "c_id=1;p=1;limit=25;platform=desktop", $"status:true {Paging} chapter_data:object chapter_data.c_id:number chapter_data.title:string chapter_data.image:string chapter_data.member_enabled:bool data:array data[0].p_id:number data[0].title:string data[0].audio:string data[0].image:string data[0].image_thumb:string data[0].thumb:array data[0].thumb[0]:string" },
        { "/api/v1/login", $"email={TestServer.TeacherEmail};password={TestServer.TeacherPassword}", "status:true u_id:number email:string name:string phone:string group_name:array group_name[0]:string safe:string" },
        { "/api/v1/logout", "{login}", "status:true" },
        { "/api/v1/register", "ug_id=[1,2];z_id=1;name=王 小華;phone=0922333444;email=shape@example.com;password=abcdef", "status:true messages:string" },
        { "/api/v1/forgotten", $"email={TestServer.TeacherEmail};phone=0987654321", "status:true messages:string" },
        { "/api/v1/history/get", "{login}", "status:true messages:string data:array data[0].c_id:number data[0].p_id:number data[0].title:string data[0].subject_title:string data[0].chapter_title:string" },
        { "/api/v1/history/put", "{login};p_id=5", "status:true messages:string" },
        { "/api/v1/history/del", "{login};p_id=[5]", "status:true messages:string" },
        { "/api/v1/bookmarks/get", "{login}", "status:true data:array data[0].c_id:number data[0].title:string data[0].subject_title:string data[0].chapter_title:string data[0].image:string data[0].member_enabled:bool" },
        { "/api/v1/bookmarks/put", "{login};c_id=[2]", "status:true messages:string" },
        { "/api/v1/bookmarks/del", "{login};c_id=[2]", "status:true messages:string" },
        { "/api/v1/download/get", "c_id=[3,1]", "status:true data:array data[0].c_id:number data[0].title:string data[0].subject_title:string data[0].chapter_title:string data[0].image:string data[0].member_enabled:bool" },
    };

    /// <summary>
    /// Fields are cut at ';' and then at the first '=', so a value may hold spaces, commas or '='
    /// but no ';'. Expectations are cut at single spaces; a doubled space would yield an empty
    /// entry without a colon and make the slicing throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes), MemberType = typeof(ReplyShapeTests))]
    public async Task Reply_has_the_decoded_shape(string path, string fields, string expectations)
    {
        var form = new List<(string, string)>();
        foreach (var f in fields.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // A placeholder, not a field: it logs in afresh, so a row does not depend on another
            // row's session, the logout row included.
            if (f == "{login}")
            {
                var login = await Server.LoginAsync(TestServer.TeacherEmail, TestServer.TeacherPassword);
                // The record lists are read after something is in them.
                await Server.PostAsync("/api/v1/history/put", [.. login.Fields, ("p_id", "7")]);
                // Without these two puts the lists could be empty, and expectations such as
                // data[0].c_id would find nothing.
                await Server.PostAsync("/api/v1/bookmarks/put", [.. login.Fields, ("c_id", "[4]")]);
                form.AddRange(login.Fields);
                continue;
            }
            // "ug_id=[1,2]" becomes the name "ug_id" and the value "[1,2]".
            var eq = f.IndexOf('=');
            form.Add((f[..eq], f[(eq + 1)..]));
        }

        var (status, body) = await Server.PostAsync(path, [.. form]);

        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var e in expectations.Split(' '))
        {
            // "data[0].n_id:number" splits into the path "data[0].n_id" and the kind "number".
            var colon = e.LastIndexOf(':');
            var node = Select(body, e[..colon]);
            // A JSON null is a null JsonNode, so a member that is present but null is reported as
            // missing too.
            Assert.True(node is not null, $"{path}: missing {e[..colon]} in {body.ToJsonString()}");
            var kind = node!.GetValueKind();
            switch (e[(colon + 1)..])
            {
                // Demands the value true, not just a boolean, so a reply with status false fails
                // here and its body appears in the message.
                case "true": Assert.True(kind == JsonValueKind.True, $"{path}: {e} in {body.ToJsonString()}"); break;
                case "bool": Assert.True(kind is JsonValueKind.True or JsonValueKind.False, $"{path}: {e}"); break;
                case "number":
                    Assert.Equal(JsonValueKind.Number, kind);
                    // JSON has one number type, so whole numbers are told apart by the remainder:
                    // 3 leaves 0, while 2.5 leaves 0.5 and fails.
                    Assert.True(node.GetValue<double>() % 1 == 0, $"{path}: {e} is not an integer");
                    break;
                case "string": Assert.Equal(JsonValueKind.String, kind); break;
                case "array": Assert.Equal(JsonValueKind.Array, kind); break;
                case "object": Assert.Equal(JsonValueKind.Object, kind); break;
                // A misspelt kind in the table stops the test instead of passing unchecked.
                default: throw new InvalidOperationException(e);
            }
        }
    }

    /// <summary>
    /// Walks the path segment by segment: "data.year[0].title" goes to data, its member year,
    /// element 0 and then title. A segment may have one index, at its end; "a[0][1]" would make
    /// int.Parse throw. Names containing a dot cannot be addressed.
    /// </summary>
    private static JsonNode? Select(JsonNode root, string path)
    {
        JsonNode? node = root;
        foreach (var segment in path.Split('.'))
        {
            var name = segment;
            int? index = null;
            var bracket = segment.IndexOf('[');
            if (bracket >= 0) { name = segment[..bracket]; index = int.Parse(segment[(bracket + 1)..^1]); }
            // A node that is not an object gives null instead of an exception, so the caller can
            // report the path along with the whole reply.
            node = node is JsonObject o && o.TryGetPropertyValue(name, out var child) ? child : null;
            // The bounds check turns an empty or too short list into null as well.
            if (index is int i) node = node is JsonArray a && a.Count > i ? a[i] : null;
            if (node is null) return null;
        }
        return node;
    }

    [Fact]
    public async Task Media_urls_point_at_served_files_and_keep_a_clean_file_name_stem()
    {
        // Chapter 1 is free, so its audio URL can be fetched without a login or signature.
        var (_, parts) = await Server.PostAsync("/api/v1/part/get", ("c_id", "1"), ("p", "1"), ("limit", "25"), ("platform", "desktop"));
        var part = parts["data"]![0]!;
        foreach (var url in new[] { part["audio"]!.GetValue<string>(), part["image"]!.GetValue<string>(), part["thumb"]![0]!.GetValue<string>() })
        {
            Assert.StartsWith(Server.Host.BaseAddress + "media/", url);
            using var response = await Server.Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // The size check catches an OK reply whose body is empty or just a short text.
            Assert.True((await response.Content.ReadAsByteArrayAsync()).Length > 1000);
        }
        // Cover: a PNG drawn at the size of its kind, cached in the data folder after the first request.
        var (_, subjects) = await Server.PostAsync("/api/v1/subjects/get", ("p", "1"), ("limit", "25"), ("y_id", "1"), ("g_id", "2"));
        var cover = subjects["data"]![0]!["image"]!.GetValue<string>();
        // Must come before the File.Exists check below, because it is this request that makes the
        // server write the cover to its art folder.
        var bytes = await Server.Http.GetByteArrayAsync(cover);
        using var bitmap = SkiaSharp.SKBitmap.Decode(bytes);
        Assert.Equal((480, 360), (bitmap.Width, bitmap.Height));
        // The cached file bears the name used in the URL; AbsolutePath leaves out any query.
        Assert.True(File.Exists(Path.Combine(Server.DataDir, "art", Path.GetFileName(new Uri(cover).AbsolutePath))));
    }

    [Fact]
    public async Task Single_and_double_slash_paths_both_reach_the_endpoint()
    {
        // BaseAddress ends in a slash, so this URL has one slash before "api" and the next has
        // two.
        var single = await Server.PostRawAsync(Server.Host.BaseAddress + "api/v1/zone/get", Server.Host.ClientSecret);
        var twice = await Server.PostRawAsync(Server.Host.BaseAddress + "/api/v1/zone/get", Server.Host.ClientSecret);
        Assert.Equal(HttpStatusCode.OK, single.Status);
        // Comparing the whole text shows that the double slash led to the same data and not to
        // some other reply.
        Assert.Equal(single.Body.ToJsonString(), twice.Body.ToJsonString());
        // Pins down what both URLs above rely on: without the final slash, the first would run the
        // port and "api" together.
        Assert.EndsWith("/", Server.Host.BaseAddress);
    }
}
