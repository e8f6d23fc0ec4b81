using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Brimwell.ContentServer;

/// <summary>The SQLite database: schema, first-run seed and every query the endpoints make.</summary>
internal sealed partial class ContentStore
{
    private const int SchemaVersion = 1;
    private readonly string _connectionString;

    // SQLite has one writer; serialising writes here keeps busy retries out of the request path.
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public byte[] MediaKey { get; private set; } = [];

    public ContentStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Closes the pooled connections of this database only (its files are free afterwards). Never
    /// ClearAllPools: that reaches every other database in the process, and a clear that meets another
    /// store's connection in the middle of being opened disposes its handle under it.
    /// </summary>
    public void ReleasePool()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = Open();
            using var tx = connection.BeginTransaction();
            var result = work(connection, tx);
            tx.Commit();
            return result;
        }
        finally { _writeLock.Release(); }
    }

    /// <summary>Creates the schema and the demo catalogue when the database is new. Returns true when it seeded.</summary>
    public bool Initialise(Func<SeedSettings> seed, int passwordIterations)
    {
        using var connection = Open();
        Exec(connection, null, "PRAGMA journal_mode=WAL;");
        var seeded = false;
        using (var tx = connection.BeginTransaction())
        {
            Exec(connection, tx, Schema);
            var version = Scalar(connection, tx, "SELECT value FROM meta WHERE key='schema'");
            if (version is null)
            {
                Seed(connection, tx, seed(), passwordIterations);
                Exec(connection, tx, "INSERT INTO meta(key, value) VALUES('schema', $v)", ("$v", SchemaVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                seeded = true;
            }
            tx.Commit();
        }
        MediaKey = Convert.FromHexString((string)Scalar(connection, null, "SELECT value FROM meta WHERE key='media_key'")!);
        return seeded;
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS years(y_id INTEGER PRIMARY KEY, title TEXT NOT NULL, ord INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS grades(g_id INTEGER PRIMARY KEY, title TEXT NOT NULL, ord INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS subjects(s_id INTEGER PRIMARY KEY, y_id INTEGER NOT NULL, g_id INTEGER NOT NULL, ord INTEGER NOT NULL,
            title TEXT NOT NULL, image TEXT NOT NULL, image_thumb TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS subjects_yg ON subjects(y_id, g_id, ord);
        CREATE TABLE IF NOT EXISTS chapters(c_id INTEGER PRIMARY KEY, s_id INTEGER NOT NULL REFERENCES subjects(s_id), ord INTEGER NOT NULL,
            title TEXT NOT NULL, image TEXT NOT NULL, member_enabled INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS chapters_s ON chapters(s_id, ord);
        CREATE TABLE IF NOT EXISTS parts(p_id INTEGER PRIMARY KEY, c_id INTEGER NOT NULL REFERENCES chapters(c_id), ord INTEGER NOT NULL,
            title TEXT NOT NULL, audio_name TEXT NOT NULL UNIQUE, clip TEXT NOT NULL, image TEXT NOT NULL, image_thumb TEXT NOT NULL, thumbs TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS parts_c ON parts(c_id, ord);
        CREATE TABLE IF NOT EXISTS art(name TEXT PRIMARY KEY, title TEXT NOT NULL, caption TEXT NOT NULL, hue INTEGER NOT NULL, width INTEGER NOT NULL, height INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS news(n_id INTEGER PRIMARY KEY, title TEXT NOT NULL, content TEXT NOT NULL, image TEXT NOT NULL, image_thumb TEXT NOT NULL, timestamp TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS zones(z_id INTEGER PRIMARY KEY, title TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS user_groups(ug_id INTEGER PRIMARY KEY, name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS settings(section TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(section, key));
        CREATE TABLE IF NOT EXISTS users(u_id INTEGER PRIMARY KEY AUTOINCREMENT, email TEXT NOT NULL, email_key TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL, phone TEXT NOT NULL, z_id INTEGER NOT NULL, password_hash TEXT NOT NULL, created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS user_group_members(u_id INTEGER NOT NULL REFERENCES users(u_id), ug_id INTEGER NOT NULL REFERENCES user_groups(ug_id),
            ord INTEGER NOT NULL, PRIMARY KEY(u_id, ug_id));
        CREATE TABLE IF NOT EXISTS sessions(token_hash TEXT PRIMARY KEY, u_id INTEGER NOT NULL REFERENCES users(u_id), created_at INTEGER NOT NULL, revoked_at INTEGER);
        CREATE TABLE IF NOT EXISTS history(seq INTEGER PRIMARY KEY AUTOINCREMENT, u_id INTEGER NOT NULL, p_id INTEGER NOT NULL, at INTEGER NOT NULL, UNIQUE(u_id, p_id));
        CREATE TABLE IF NOT EXISTS bookmarks(seq INTEGER PRIMARY KEY AUTOINCREMENT, u_id INTEGER NOT NULL, c_id INTEGER NOT NULL, at INTEGER NOT NULL, UNIQUE(u_id, c_id));
        CREATE TABLE IF NOT EXISTS password_resets(token_hash TEXT PRIMARY KEY, u_id INTEGER NOT NULL, expires_at INTEGER NOT NULL, used_at INTEGER);
        CREATE TABLE IF NOT EXISTS outbox(id INTEGER PRIMARY KEY AUTOINCREMENT, to_email TEXT NOT NULL, subject TEXT NOT NULL, body TEXT NOT NULL, created_at INTEGER NOT NULL);
        """;

    private static void Seed(SqliteConnection c, SqliteTransaction tx, SeedSettings seed, int iterations)
    {
        Exec(c, tx, "INSERT INTO meta(key, value) VALUES('media_key', $k)", ("$k", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32))));
        var ord = 0;
        foreach (var (id, title) in DemoCatalogue.Years) Exec(c, tx, "INSERT INTO years VALUES($i,$t,$o)", ("$i", id), ("$t", title), ("$o", ++ord));
        ord = 0;
        foreach (var (id, title) in DemoCatalogue.Grades) Exec(c, tx, "INSERT INTO grades VALUES($i,$t,$o)", ("$i", id), ("$t", title), ("$o", ++ord));
        foreach (var (id, title) in DemoCatalogue.Zones) Exec(c, tx, "INSERT INTO zones VALUES($i,$t)", ("$i", id), ("$t", title));
        foreach (var (id, name) in DemoCatalogue.UserGroups) Exec(c, tx, "INSERT INTO user_groups VALUES($i,$t)", ("$i", id), ("$t", name));

        Exec(c, tx, "INSERT INTO settings VALUES('隱私權政策','description',$v)", ("$v", DemoCatalogue.PrivacyPolicy));
        Exec(c, tx, "INSERT INTO settings VALUES('設定資訊','email',$v)", ("$v", DemoCatalogue.ServiceEmail));
        Exec(c, tx, "INSERT INTO settings VALUES('設定資訊','about_text',$v)", ("$v", DemoCatalogue.AboutText));
        Exec(c, tx, "INSERT INTO settings VALUES('設定資訊','copyright_text',$v)", ("$v", DemoCatalogue.CopyrightText));
        Exec(c, tx, "INSERT INTO settings VALUES('設定資訊','copyright_url',$v)", ("$v", DemoCatalogue.CopyrightUrl));

        var (subjects, chapters, parts) = DemoCatalogue.Build();
        var years = DemoCatalogue.Years.ToDictionary(y => y.Id, y => y.Title);
        var grades = DemoCatalogue.Grades.ToDictionary(g => g.Id, g => g.Title);
        var subjectTitles = subjects.ToDictionary(s => s.Id, s => s.Title);
        var chapterTitles = chapters.ToDictionary(ch => ch.Id, ch => ch.Title);

        using var art = Command(c, tx, "INSERT INTO art VALUES($n,$t,$c,$h,$w,$ht)", "$n", "$t", "$c", "$h", "$w", "$ht");
        void Art(string name, string title, string caption, int hue, int w, int h)
        {
            Bind(art, name, title, caption, hue, w, h);
            art.ExecuteNonQuery();
        }

        using (var cmd = Command(c, tx, "INSERT INTO subjects VALUES($i,$y,$g,$o,$t,$img,$th)", "$i", "$y", "$g", "$o", "$t", "$img", "$th"))
            foreach (var s in subjects)
            {
                string img = "", th = "";
                if (s.HasImage)
                {
                    img = $"media/art/s{s.Id}.png"; th = $"media/art/s{s.Id}-t.png";
                    var caption = $"{years[s.YearId]} {grades[s.GradeId]}";
                    Art($"s{s.Id}.png", s.Title, caption, s.Id * 37 % 360, 480, 360);
                    Art($"s{s.Id}-t.png", s.Title, caption, s.Id * 37 % 360, 160, 120);
                }
                Bind(cmd, s.Id, s.YearId, s.GradeId, s.Order, s.Title, img, th);
                cmd.ExecuteNonQuery();
            }
        using (var cmd = Command(c, tx, "INSERT INTO chapters VALUES($i,$s,$o,$t,$img,$m)", "$i", "$s", "$o", "$t", "$img", "$m"))
            foreach (var ch in chapters)
            {
                Art($"c{ch.Id}.png", ch.Title, subjectTitles[ch.SubjectId], ch.Id * 53 % 360, 480, 360);
                Bind(cmd, ch.Id, ch.SubjectId, ch.Order, ch.Title, $"media/art/c{ch.Id}.png", ch.MemberOnly ? 1 : 0);
                cmd.ExecuteNonQuery();
            }
        using (var cmd = Command(c, tx, "INSERT INTO parts VALUES($i,$c,$o,$t,$a,$clip,$img,$th,$thumbs)", "$i", "$c", "$o", "$t", "$a", "$clip", "$img", "$th", "$thumbs"))
            foreach (var p in parts)
            {
                var ext = Path.GetExtension(p.Clip);
                string img = "", th = "";
                var thumbs = new List<string>();
                var hue = p.Id * 71 % 360;
                if (p.HasImage)
                {
                    img = $"media/art/p{p.Id}.png"; th = $"media/art/p{p.Id}-t.png";
                    Art($"p{p.Id}.png", p.Title, chapterTitles[p.ChapterId], hue, 640, 480);
                    Art($"p{p.Id}-t.png", p.Title, chapterTitles[p.ChapterId], hue, 160, 120);
                }
                for (var t = 0; t < p.Thumbs; t++)
                {
                    var name = $"p{p.Id}-{(char)('a' + t)}.png";
                    Art(name, p.Title, $"圖 {t + 1}", (hue + 40 * (t + 1)) % 360, 320, 240);
                    thumbs.Add("media/art/" + name);
                }
                Bind(cmd, p.Id, p.ChapterId, p.Order, p.Title, $"part{p.Id}-{Path.GetFileNameWithoutExtension(p.Clip)}{ext}", p.Clip, img, th, JsonSerializer.Serialize(thumbs));
                cmd.ExecuteNonQuery();
            }
        using (var cmd = Command(c, tx, "INSERT INTO news VALUES($i,$t,$c,$img,$th,$ts)", "$i", "$t", "$c", "$img", "$th", "$ts"))
            foreach (var n in DemoCatalogue.NewsItems)
            {
                string img = "", th = "";
                if (n.HasImage)
                {
                    img = $"media/art/n{n.Id}.png"; th = $"media/art/n{n.Id}-t.png";
                    Art($"n{n.Id}.png", n.Title, "最新消息", n.Id * 47 % 360, 480, 270);
                    Art($"n{n.Id}-t.png", n.Title, "最新消息", n.Id * 47 % 360, 160, 90);
                }
                Bind(cmd, n.Id, n.Title, n.Content, img, th, n.Timestamp);
                cmd.ExecuteNonQuery();
            }

        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var hashes = seed.Members.AsParallel().AsOrdered().Select(m => Secrets.HashPassword(m.Password, iterations)).ToArray();
        for (var i = 0; i < seed.Members.Count; i++)
        {
            var m = seed.Members[i];
            var uid = InsertUser(c, tx, m.Email, m.Name, m.Phone, m.Zone, hashes[i], now);
            InsertGroups(c, tx, uid, m.Groups);
        }
    }

    internal static long InsertUser(SqliteConnection c, SqliteTransaction tx, string email, string name, string phone, int zone, string hash, long now)
    {
        using var cmd = Command(c, tx, "INSERT INTO users(email, email_key, name, phone, z_id, password_hash, created_at) VALUES($e,$k,$n,$p,$z,$h,$t) RETURNING u_id",
            "$e", "$k", "$n", "$p", "$z", "$h", "$t");
        Bind(cmd, email, EmailKey(email), name, phone, zone, hash, now);
        return (long)cmd.ExecuteScalar()!;
    }

    internal static void InsertGroups(SqliteConnection c, SqliteTransaction tx, long uid, IEnumerable<int> groups)
    {
        var ord = 0;
        foreach (var g in groups.Distinct())
            Exec(c, tx, "INSERT INTO user_group_members VALUES($u,$g,$o)", ("$u", uid), ("$g", g), ("$o", ++ord));
    }

    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    // ---- small ADO helpers ----

    internal static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        return cmd;
    }

    internal static void Bind(SqliteCommand cmd, params object?[] values)
    {
        for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
    }

    internal static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        var r = cmd.ExecuteScalar();
        return r is DBNull ? null : r;
    }

    internal static SqliteDataReader Query(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd.ExecuteReader(System.Data.CommandBehavior.Default);
    }
}

/// <summary>Seed configuration: the demo members and their passwords (kept out of code).</summary>
internal sealed class SeedSettings
{
    public List<SeedMember> Members { get; init; } = [];

    public static SeedSettings Load(string path)
    {
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<SeedSettings>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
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
