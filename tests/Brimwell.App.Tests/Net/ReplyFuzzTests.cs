using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.ContentServer;
using Brimwell.Platform.Core;
using Brimwell.Platform.Logging;
using Xunit.Abstractions;

namespace Brimwell.App.Tests.Net;

/// <summary>
/// Seeded random and mutated bodies, the content server's own replies among them, served to every model
/// of the running app in place of its endpoint's reply: no decode throws, and a model whose reply does not
/// decode keeps what it had and writes nothing to the configuration. The server is a fresh one of its own:
/// its replies, which seed the mutations, do not depend on what other tests did to a shared one, so every
/// run serves the same bodies, and a failure names the seed and the case that failed.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ReplyFuzzTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Seed = 18_0001;
    private readonly ServerFixture server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();
    private const int MutationsPerModel = 48, RandomPerModel = 12;

    private sealed record Probe(string Name, string Path, Action Start, Func<Routine?> Request, Func<bool> IsError, Func<object> Data, Func<string> Reply);

    private static Probe Of<TC, TD>(RequestModel<TC, TD> m) where TC : EndpointRequest where TD : IReply =>
        new(m.GetType().Name, m.Connect.Path, m.StartRequest, () => m.CRequest, m.IsError, () => m.Data!, () => m.Connect.Request.Text);

    private static readonly JsonSerializerOptions SnapshotOptions = new()
    {
        IncludeFields = true,
        ReferenceHandler = System.Text.Json.Serialization.ReferenceHandler.IgnoreCycles,
        MaxDepth = 256,
    };

    /// <summary>What a model holds, as text: equal before and after a reply means nothing of the reply was stored.</summary>
    private static string Snapshot(object data)
    {
        try { return JsonSerializer.Serialize(data, data.GetType(), SnapshotOptions); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException) { return data.GetType().Name + ": " + e.Message; }
    }

    /// <summary>Values no reply should have, for the mutations to put in place of real ones.</summary>
    private static readonly Func<Random, JsonNode?>[] Odd =
    [
        _ => null, _ => true, _ => false, _ => 0, _ => -1, _ => long.MaxValue, _ => 1e308, _ => -1e308, _ => 0.5,
        _ => "", _ => "\u0000\ud800", _ => new string('字', 20000), _ => "-1", _ => "true", _ => "NaN",
        _ => new JsonArray(), _ => new JsonObject(), r => new JsonArray(Enumerable.Range(0, r.Next(1, 200)).Select(i => (JsonNode?)i).ToArray()),
        r => RandomNode(r, 4),
    ];

    private static JsonNode? RandomNode(Random r, int depth)
    {
        switch (depth <= 0 ? r.Next(6) : r.Next(8))
        {
            case 0: return null;
            case 1: return r.Next(2) == 0;
            case 2: return r.Next(int.MinValue, int.MaxValue);
            case 3: return r.NextDouble() * Math.Pow(10, r.Next(-5, 300));
            case 4: return new string((char)r.Next(0x20, 0x9FFF), r.Next(0, 40));
            case 5: return RandomKey(r);
            case 6:
                var a = new JsonArray();
                for (int i = r.Next(5); i > 0; i--) a.Add(RandomNode(r, depth - 1));
                return a;
            default:
                var o = new JsonObject();
                foreach (var k in new[] { "status", "data", "messages", "page", "total_page", "u_id", "safe", RandomKey(r) }.Where(_ => r.Next(2) == 0).Distinct())
                    o[k] = k == "status" && r.Next(2) == 0 ? true : RandomNode(r, depth - 1);
                return o;
        }
    }

    private static string RandomKey(Random r) => new[] { "c_id", "p_id", "s_id", "title", "image", "audio", "thumb", "year", "grade", "y_id", "g_id", "n_id", "z_id", "ug_id", "email", "name", "group_name", "設定資訊", "隱私權政策", "subject_data", "chapter_data" }[r.Next(21)];

    /// <summary>Every node of a tree with the member or index that holds it.</summary>
    private static List<JsonNode> Nodes(JsonNode root)
    {
        var all = new List<JsonNode> { root };
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is JsonObject o) all.AddRange(o.Select(p => p.Value).OfType<JsonNode>());
            else if (all[i] is JsonArray a) all.AddRange(a.OfType<JsonNode>());
        }
        return all;
    }

    /// <summary>One mutation of a reply: a member dropped, a value replaced by an odd one, the text cut or bytes flipped.</summary>
    internal static string Mutate(string reply, Random r)
    {
        int kind = r.Next(6);
        if (kind == 0) return reply[..r.Next(reply.Length + 1)];
        if (kind == 1)
        {
            var b = Encoding.UTF8.GetBytes(reply);
            const string junk = "{}[]\",:0-etn\\ ";
            for (int i = r.Next(1, 8); i > 0 && b.Length > 0; i--) b[r.Next(b.Length)] = (byte)junk[r.Next(junk.Length)];
            return Encoding.UTF8.GetString(b);
        }
        var root = JsonNode.Parse(reply)!;
        for (int n = r.Next(1, 4); n > 0; n--)
        {
            var nodes = Nodes(root);
            var target = nodes[r.Next(nodes.Count)];
            if (target.Parent is JsonObject po)
            {
                var key = po.First(p => ReferenceEquals(p.Value, target)).Key;
                if (kind == 2) po.Remove(key);
                else po[key] = Odd[r.Next(Odd.Length)](r);
            }
            else if (target.Parent is JsonArray pa)
            {
                int i = pa.IndexOf(target);
                if (kind == 2) pa.RemoveAt(i);
                else pa[i] = Odd[r.Next(Odd.Length)](r);
            }
            else if (kind == 5) root = new JsonArray(root); // the whole reply wrapped
        }
        return root.ToJsonString();
    }

    private static readonly string[] Fixed =
    [
        "", " ", "null", "true", "0", "[]", "{}", "\"status\"", "{\"status\":\"true\"}", "{\"status\":1}", "{\"status\":true}",
        "{\"status\":true,\"data\":null}", "{\"status\":true,\"data\":[null,1,\"x\",[]]}", "{\"status\":true,\"data\":{\"data\":{\"data\":{}}}}",
        "{\"status\":false,\"messages\":" + new string('[', 5000) + new string(']', 5000) + "}",
        new string('[', 100000), "{\"status\":true,\"status\":false}", "\ufeff{\"status\":true}", "{\"status\":true}{\"status\":true}",
        "<html><body>502 Bad Gateway</body></html>", "{\"status\":true,\"page\":1e400,\"total_page\":-1e400}",
    ];

    [Fact]
    public void Mutated_and_random_replies_through_every_model_never_throw_and_store_nothing_that_did_not_decode()
    {
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        var app = h.Start();
        h.Frames.Until(() => app.Navigator.CurrentStatus is PageId.Subject or PageId.Notice, 60, "the end of the start-up");
        var probes = new[]
        {
            Of(app.ServerSettings), Of(app.NewsFeed), Of(app.ZoneList), Of(app.UserGroupList), Of(app.YearsAndGrades),
            Of(app.SubjectCatalogue), Of(app.ChapterCatalogue), Of(app.PartLoader), Of(app.LoginSession), Of(app.LogoutService),
            Of(app.Account.Registration), Of(app.Account.PasswordRecovery),
        };
        // Requests that carry what the server needs for a full reply, so its own replies seed the mutations.
        app.ChapterCatalogue.Connect.SetSubjectId(1);
        app.PartLoader.Connect.SetChapterId(1);
        app.LoginSession.SetEmail("demo.parent@example.com");
        app.LoginSession.SetPassword("parent-demo-2468");
        var config = Path.Combine(h.State.DataFolder, "Downloads", "config.json");
        using var log = CaptureLogSink.Attach();
        var sw = Stopwatch.StartNew();
        var failures = new List<string>();
        int bodies = 0, refused = 0;

        foreach (var (p, index) in probes.Select((p, i) => (p, i)))
        {
            // Each model draws from its own generator, so its cases stay the same whatever the others drew.
            var rng = new Random(Seed + index);
            // The server's own reply first: the seed of this model's mutations.
            server.Faults.ClearAll();
            Send(h, p);
            var own = p.Reply();
            output.WriteLine($"{p.Name} {p.Path}: the server's own reply is {own.Length} characters");
            var seeds = TolerantJsonObject(own) ? own : "{\"status\":true,\"data\":[]}";
            var list = new List<(string Case, string Body)> { ("own reply", own) };
            list.AddRange(Fixed.Select((b, i) => ($"fixed {i}", b)));
            for (int i = 0; i < MutationsPerModel; i++) list.Add(($"mutation {i}", Mutate(seeds, rng)));
            for (int i = 0; i < RandomPerModel; i++) list.Add(($"random {i}", RandomNode(rng, 5)?.ToJsonString() ?? "null"));

            foreach (var (label, body) in list)
            {
                var what = $"{p.Name} (seed {Seed + index}, {label})";
                var configBefore = Account(config);
                server.Faults.Set(p.Path, new Fault { Json = body });
                log.Clear();
                // What the model holds once its send has started (a new list starts empty) is what a refused reply must leave.
                if (!Send(h, p, out var before)) { failures.Add($"{what}: no end to the request with {Shorten(body)}"); continue; }
                bodies++;
                var thrown = log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error && (e.Line.Contains("ProcessResponse") || e.Line.Contains("ConnectResponse")));
                if (thrown.Line is not null) failures.Add($"{what}: threw on {Shorten(body)}: {Shorten(thrown.Line)}");
                if (p.Request()?.Fault is { } fault) failures.Add($"{what}: {fault.GetType().Name} on {Shorten(body)}");
                if (!p.IsError()) continue;
                refused++;
                if (Snapshot(p.Data()) is var after && after != before) failures.Add($"{what}: stored something of a reply it refused: {Shorten(body)}\n  before {Shorten(before)}\n  after  {Shorten(after)}");
                var configAfter = Account(config);
                if (configAfter != configBefore) failures.Add($"{what}: wrote config.json after a reply it refused: {Shorten(body)}\n  before {configBefore}\n  after  {configAfter}");
            }
        }
        server.Faults.ClearAll();
        output.WriteLine($"{bodies} bodies through {probes.Length} models (seeds {Seed} to {Seed + probes.Length - 1}), {refused} refused as not decodable, in {sw.Elapsed.TotalSeconds:0.0} s");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.True(refused > bodies / 4 && refused < bodies, $"{refused} of {bodies} refused: the corpus should hold both kinds");
    }

    /// <summary>Starts the model's request and runs frames until its routine ends; false when it never does.</summary>
    private static bool Send(AppHarness h, Probe p) => Send(h, p, out _);

    private static bool Send(AppHarness h, Probe p, out string started)
    {
        // An accepted chapter list starts the part manager's loads of its chapters' parts, which run on after
        // that case through the part model's shared request. Left running into the part model's cases, one of
        // them takes the request between a case's reply and its checks (or delivers an earlier case's body after
        // the "before" snapshot), so a case would be judged on a reply that was not its own.
        var scheduler = h.Runtime.Scheduler;
        var catalogue = h.App.Catalogue;
        h.Frames.Until(() => scheduler.CountOwnedBy(catalogue.PartManifest) == 0 && scheduler.CountOwnedBy(catalogue.PartLoader) == 0, 60, "the part loads of earlier chapter lists");
        p.Start();
        started = Snapshot(p.Data());
        var routine = p.Request();
        if (routine is null) return false;
        try
        {
            h.Frames.Until(() => routine.IsDone, 30, p.Name + " reply");
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>config.json without the cover map, which the pages' cover downloads fill on their own meanwhile.</summary>
    private static string? Account(string path)
    {
        if (!File.Exists(path)) return null;
        if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o) return "";
        foreach (var key in o.Select(p => p.Key).Where(k => k.StartsWith("Cover", StringComparison.Ordinal)).ToList()) o.Remove(key);
        return o.ToJsonString();
    }

    private static bool TolerantJsonObject(string text)
    {
        try { return JsonNode.Parse(text) is JsonObject; }
        catch (JsonException) { return false; }
    }

    private static string Shorten(string s) => s.Length <= 600 ? s : s[..600] + "…";
}
