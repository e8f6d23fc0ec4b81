using System.Security.Cryptography;
using System.Text.Json;

namespace Brimwell.ContentServer;

/// <summary>Writes the deterministic demo catalogue and the demo members into a new database (either engine).</summary>
internal static class DemoSeed
{
    public static async Task WriteAsync(Db db, SeedSettings seed, int iterations)
    {
        await db.ExecAsync("INSERT INTO meta(key, value) VALUES('media_key', @k)", ("@k", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32))));
        var ord = 0;
        foreach (var (id, title) in DemoCatalogue.Years) await db.ExecAsync("INSERT INTO years VALUES(@i, @t, @o)", ("@i", id), ("@t", title), ("@o", ++ord));
        ord = 0;
        foreach (var (id, title) in DemoCatalogue.Grades) await db.ExecAsync("INSERT INTO grades VALUES(@i, @t, @o)", ("@i", id), ("@t", title), ("@o", ++ord));
        foreach (var (id, title) in DemoCatalogue.Zones) await db.ExecAsync("INSERT INTO zones VALUES(@i, @t)", ("@i", id), ("@t", title));
        foreach (var (id, name) in DemoCatalogue.UserGroups) await db.ExecAsync("INSERT INTO user_groups VALUES(@i, @t)", ("@i", id), ("@t", name));

        ord = 0;
        foreach (var (section, key, value) in new[]
                 {
                     ("隱私權政策", "description", DemoCatalogue.PrivacyPolicy), ("設定資訊", "email", DemoCatalogue.ServiceEmail),
                     ("設定資訊", "about_text", DemoCatalogue.AboutText), ("設定資訊", "copyright_text", DemoCatalogue.CopyrightText),
                     ("設定資訊", "copyright_url", DemoCatalogue.CopyrightUrl),
                 })
            await db.ExecAsync("INSERT INTO settings(section, key, value, ord) VALUES(@s, @k, @v, @o)", ("@s", section), ("@k", key), ("@v", value), ("@o", ++ord));

        var (subjects, chapters, parts) = DemoCatalogue.Build();
        var years = DemoCatalogue.Years.ToDictionary(y => y.Id, y => y.Title);
        var grades = DemoCatalogue.Grades.ToDictionary(g => g.Id, g => g.Title);
        var subjectTitles = subjects.ToDictionary(s => s.Id, s => s.Title);
        var chapterTitles = chapters.ToDictionary(ch => ch.Id, ch => ch.Title);

        Task Art(string name, string title, string caption, int hue, int w, int h) =>
            db.ExecAsync("INSERT INTO art VALUES(@n, @t, @c, @h, @w, @ht)", ("@n", name), ("@t", title), ("@c", caption), ("@h", hue), ("@w", w), ("@ht", h));

        foreach (var s in subjects)
        {
            string img = "", th = "";
            if (s.HasImage)
            {
                img = $"media/art/s{s.Id}.png"; th = $"media/art/s{s.Id}-t.png";
                var caption = $"{years[s.YearId]} {grades[s.GradeId]}";
                await Art($"s{s.Id}.png", s.Title, caption, s.Id * 37 % 360, 480, 360);
                await Art($"s{s.Id}-t.png", s.Title, caption, s.Id * 37 % 360, 160, 120);
            }
            await db.ExecAsync("INSERT INTO subjects VALUES(@i, @y, @g, @o, @t, @img, @th)",
                ("@i", s.Id), ("@y", s.YearId), ("@g", s.GradeId), ("@o", s.Order), ("@t", s.Title), ("@img", img), ("@th", th));
        }
        foreach (var ch in chapters)
        {
            await Art($"c{ch.Id}.png", ch.Title, subjectTitles[ch.SubjectId], ch.Id * 53 % 360, 480, 360);
            await db.ExecAsync("INSERT INTO chapters VALUES(@i, @s, @o, @t, @img, @m)",
                ("@i", ch.Id), ("@s", ch.SubjectId), ("@o", ch.Order), ("@t", ch.Title), ("@img", $"media/art/c{ch.Id}.png"), ("@m", ch.MemberOnly ? 1 : 0));
        }
        foreach (var p in parts)
        {
            var ext = Path.GetExtension(p.Clip);
            string img = "", th = "";
            var thumbs = new List<string>();
            var hue = p.Id * 71 % 360;
            if (p.HasImage)
            {
                img = $"media/art/p{p.Id}.png"; th = $"media/art/p{p.Id}-t.png";
                await Art($"p{p.Id}.png", p.Title, chapterTitles[p.ChapterId], hue, 640, 480);
                await Art($"p{p.Id}-t.png", p.Title, chapterTitles[p.ChapterId], hue, 160, 120);
            }
            for (var t = 0; t < p.Thumbs; t++)
            {
                var name = $"p{p.Id}-{(char)('a' + t)}.png";
                await Art(name, p.Title, $"圖 {t + 1}", (hue + 40 * (t + 1)) % 360, 320, 240);
                thumbs.Add("media/art/" + name);
            }
            await db.ExecAsync("INSERT INTO parts VALUES(@i, @c, @o, @t, @a, @clip, @img, @th, @thumbs)",
                ("@i", p.Id), ("@c", p.ChapterId), ("@o", p.Order), ("@t", p.Title), ("@a", $"part{p.Id}-{Path.GetFileNameWithoutExtension(p.Clip)}{ext}"),
                ("@clip", p.Clip), ("@img", img), ("@th", th), ("@thumbs", JsonSerializer.Serialize(thumbs)));
        }
        foreach (var n in DemoCatalogue.NewsItems)
        {
            string img = "", th = "";
            if (n.HasImage)
            {
                img = $"media/art/n{n.Id}.png"; th = $"media/art/n{n.Id}-t.png";
                await Art($"n{n.Id}.png", n.Title, "最新消息", n.Id * 47 % 360, 480, 270);
                await Art($"n{n.Id}-t.png", n.Title, "最新消息", n.Id * 47 % 360, 160, 90);
            }
            await db.ExecAsync("INSERT INTO news VALUES(@i, @t, @c, @img, @th, @ts)",
                ("@i", n.Id), ("@t", n.Title), ("@c", n.Content), ("@img", img), ("@th", th), ("@ts", n.Timestamp));
        }

        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var hashes = seed.Members.AsParallel().AsOrdered().Select(m => Secrets.HashPassword(m.Password, iterations)).ToArray();
        for (var i = 0; i < seed.Members.Count; i++)
        {
            var m = seed.Members[i];
            var uid = await Members.InsertAsync(db, EmailAddress.Normalise(m.Email), m.Name, m.Phone, m.Zone, hashes[i], now)
                      ?? throw new InvalidDataException($"the seed lists {m.Email} twice");
            await Members.InsertGroupsAsync(db, uid, m.Groups);
        }
    }
}

/// <summary>Seed configuration: the demo members and their passwords (kept out of code).</summary>
internal sealed class SeedSettings
{
    private static readonly JsonSerializerOptions SeedJson = new() { PropertyNameCaseInsensitive = true };

    public List<SeedMember> Members { get; init; } = [];

    public static SeedSettings Load(string path)
    {
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<SeedSettings>(stream, SeedJson)
               ?? new SeedSettings();
    }
}

internal sealed class SeedMember
{
    public string Email { get; init; } = "";
    public string Password { get; init; } = "";
    public string Name { get; init; } = "";
    public string Phone { get; init; } = "";
    public int Zone { get; init; }
    public List<int> Groups { get; init; } = [];
}
