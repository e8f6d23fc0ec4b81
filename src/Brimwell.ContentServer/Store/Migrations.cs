/*
 * Defines the database schema as an ordered list of numbered steps, plain SQL text that nothing
 * here executes. Each step pairs shared statements with optional extras for SQLite or PostgreSQL.
 * The catalogue table list feeds step 5, which generates the change triggers from it. On SQLite
 * those triggers raise a counter in meta, which SqliteContentStore.WatchCatalogueAsync polls and
 * compares with the value it last saw; on PostgreSQL they send the changed table's name on the
 * catalogue channel. The meta table has to exist, with a unique key column, before step 5 runs,
 * since no step creates it.
 */
namespace Brimwell.ContentServer;

/// <summary>One step of the schema. Statements are written once, in SQLite's words; an engine rewrites the few types
/// that differ (<see cref="SqlContentStore.Translate"/>). <see cref="SqliteOnly"/> and <see cref="PostgresOnly"/> hold what
/// only one engine needs, in its own words.</summary>
internal sealed record Migration(int Version, string Name, string[] Statements, string[]? SqliteOnly = null, string[]? PostgresOnly = null);

/// <summary>The versioned schema both engines share. "meta.schema" holds the last version applied; a start applies
/// the later ones inside the same transaction that reads it, so two instances starting at once migrate once.
/// Never edit a step that has shipped: add the next one.</summary>
internal static class Migrations
{
    /// <summary>The tables the catalogue replies are read from: a change to any empties the instances' caches.</summary>
    internal static readonly string[] CatalogueTables = ["years", "grades", "subjects", "chapters", "parts", "news", "zones", "user_groups", "settings"];

    /// <summary>The PostgreSQL notification channel of those changes.</summary>
    internal const string CatalogueChannel = "brimwell_catalogue";

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below CatalogueTables: above
    /// it, step 5 would call SelectMany on null and the type would fail to load. Steps 2 and 3 add
    /// columns with no existence check, so replaying them fails on a duplicate column. For SQLite,
    /// step 5 yields 28 statements: the counter row, then 9 tables times 3 operations. Its triggers
    /// fire per row, so updating 40 rows adds 40; PostgreSQL notifies per statement. A table added
    /// to CatalogueTables later gets no triggers in a database already past step 5, so it needs a
    /// new step.
    /// </summary>
    public static readonly Migration[] All =
    [
        new(1, "catalogue, members and records",
        [
            "CREATE TABLE IF NOT EXISTS years(y_id INTEGER PRIMARY KEY, title TEXT NOT NULL, ord INTEGER NOT NULL)",
            "CREATE TABLE IF NOT EXISTS grades(g_id INTEGER PRIMARY KEY, title TEXT NOT NULL, ord INTEGER NOT NULL)",
            """
            CREATE TABLE IF NOT EXISTS subjects(s_id INTEGER PRIMARY KEY, y_id INTEGER NOT NULL, g_id INTEGER NOT NULL, ord INTEGER NOT NULL,
                title TEXT NOT NULL, image TEXT NOT NULL, image_thumb TEXT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS subjects_yg ON subjects(y_id, g_id, ord)",
            """
            CREATE TABLE IF NOT EXISTS chapters(c_id INTEGER PRIMARY KEY, s_id INTEGER NOT NULL REFERENCES subjects(s_id), ord INTEGER NOT NULL,
                title TEXT NOT NULL, image TEXT NOT NULL, member_enabled INTEGER NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS chapters_s ON chapters(s_id, ord)",
            """
            CREATE TABLE IF NOT EXISTS parts(p_id INTEGER PRIMARY KEY, c_id INTEGER NOT NULL REFERENCES chapters(c_id), ord INTEGER NOT NULL,
                title TEXT NOT NULL, audio_name TEXT NOT NULL UNIQUE, clip TEXT NOT NULL, image TEXT NOT NULL, image_thumb TEXT NOT NULL, thumbs TEXT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS parts_c ON parts(c_id, ord)",
            "CREATE TABLE IF NOT EXISTS art(name TEXT PRIMARY KEY, title TEXT NOT NULL, caption TEXT NOT NULL, hue INTEGER NOT NULL, width INTEGER NOT NULL, height INTEGER NOT NULL)",
            "CREATE TABLE IF NOT EXISTS news(n_id INTEGER PRIMARY KEY, title TEXT NOT NULL, content TEXT NOT NULL, image TEXT NOT NULL, image_thumb TEXT NOT NULL, timestamp TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS zones(z_id INTEGER PRIMARY KEY, title TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS user_groups(ug_id INTEGER PRIMARY KEY, name TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS settings(section TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(section, key))",
            """
            CREATE TABLE IF NOT EXISTS users(u_id INTEGER PRIMARY KEY AUTOINCREMENT, email TEXT NOT NULL, email_key TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL, phone TEXT NOT NULL, z_id INTEGER NOT NULL, password_hash TEXT NOT NULL, created_at INTEGER NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS user_group_members(u_id INTEGER NOT NULL REFERENCES users(u_id), ug_id INTEGER NOT NULL REFERENCES user_groups(ug_id),
                ord INTEGER NOT NULL, PRIMARY KEY(u_id, ug_id))
            """,
            "CREATE TABLE IF NOT EXISTS sessions(token_hash TEXT PRIMARY KEY, u_id INTEGER NOT NULL REFERENCES users(u_id), created_at INTEGER NOT NULL, revoked_at INTEGER)",
            "CREATE TABLE IF NOT EXISTS history(seq INTEGER PRIMARY KEY AUTOINCREMENT, u_id INTEGER NOT NULL, p_id INTEGER NOT NULL, at INTEGER NOT NULL, UNIQUE(u_id, p_id))",
            "CREATE TABLE IF NOT EXISTS bookmarks(seq INTEGER PRIMARY KEY AUTOINCREMENT, u_id INTEGER NOT NULL, c_id INTEGER NOT NULL, at INTEGER NOT NULL, UNIQUE(u_id, c_id))",
            "CREATE TABLE IF NOT EXISTS password_resets(token_hash TEXT PRIMARY KEY, u_id INTEGER NOT NULL, expires_at INTEGER NOT NULL, used_at INTEGER)",
            "CREATE TABLE IF NOT EXISTS outbox(id INTEGER PRIMARY KEY AUTOINCREMENT, to_email TEXT NOT NULL, subject TEXT NOT NULL, body TEXT NOT NULL, created_at INTEGER NOT NULL)",
        ]),
        new(2, "idle expiry of logins, reset links per member, settings in their written order",
        [
            "ALTER TABLE sessions ADD COLUMN last_seen_at INTEGER NOT NULL DEFAULT 0",
            "UPDATE sessions SET last_seen_at = created_at",
            "CREATE INDEX IF NOT EXISTS sessions_u ON sessions(u_id)",
            "CREATE INDEX IF NOT EXISTS sessions_seen ON sessions(last_seen_at)",
            "CREATE INDEX IF NOT EXISTS password_resets_u ON password_resets(u_id)",
            "CREATE INDEX IF NOT EXISTS password_resets_expires ON password_resets(expires_at)",
            "ALTER TABLE settings ADD COLUMN ord INTEGER NOT NULL DEFAULT 0",
        ],
        SqliteOnly: ["UPDATE settings SET ord = rowid"]),
        new(3, "the outbox as a delivery queue",
        [
            "ALTER TABLE outbox ADD COLUMN html TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE outbox ADD COLUMN message_id TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE outbox ADD COLUMN attempts INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE outbox ADD COLUMN next_attempt_ms INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE outbox ADD COLUMN sent_at INTEGER",
            "ALTER TABLE outbox ADD COLUMN given_up_at INTEGER",
            "ALTER TABLE outbox ADD COLUMN last_error TEXT NOT NULL DEFAULT ''",
            // Written while no mail left the server: never sent now, long after.
            "UPDATE outbox SET given_up_at = created_at, last_error = 'written before delivery existed'",
            "CREATE INDEX IF NOT EXISTS outbox_due ON outbox(next_attempt_ms) WHERE sent_at IS NULL AND given_up_at IS NULL",
            "CREATE INDEX IF NOT EXISTS outbox_to ON outbox(to_email, created_at)",
        ]),
        new(4, "rate-limit windows shared by the fleet",
        [
            "CREATE TABLE IF NOT EXISTS rate_counters(key_hash TEXT PRIMARY KEY, window_start INTEGER NOT NULL, window_end INTEGER NOT NULL, hits INTEGER NOT NULL)",
            "CREATE INDEX IF NOT EXISTS rate_counters_end ON rate_counters(window_end)",
        ]),
        new(5, "catalogue changes told to every instance",
        [],
        SqliteOnly:
        [
            "INSERT INTO meta(key, value) VALUES('catalogue_version', '0') ON CONFLICT(key) DO NOTHING",
            .. CatalogueTables.SelectMany(t => new[] { "INSERT", "UPDATE", "DELETE" }.Select(op =>
                $"CREATE TRIGGER IF NOT EXISTS catalogue_{t}_{op.ToLowerInvariant()} AFTER {op} ON {t} BEGIN " +
                "UPDATE meta SET value = CAST(CAST(value AS INTEGER) + 1 AS TEXT) WHERE key = 'catalogue_version'; END")),
        ],
        PostgresOnly:
        [
            "CREATE OR REPLACE FUNCTION brimwell_catalogue_changed() RETURNS trigger LANGUAGE plpgsql AS " +
            "$$ BEGIN PERFORM pg_notify('" + CatalogueChannel + "', TG_TABLE_NAME); RETURN NULL; END $$",
            .. CatalogueTables.SelectMany(t => new[]
            {
                $"DROP TRIGGER IF EXISTS catalogue_changed ON {t}",
                $"CREATE TRIGGER catalogue_changed AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON {t} FOR EACH STATEMENT EXECUTE FUNCTION brimwell_catalogue_changed()",
            }),
        ]),
        new(6, "member changes applied once per key",
        [
            "CREATE TABLE IF NOT EXISTS applied_changes(u_id INTEGER NOT NULL, change_key TEXT NOT NULL, reply TEXT NOT NULL, at INTEGER NOT NULL, PRIMARY KEY(u_id, change_key))",
            "CREATE INDEX IF NOT EXISTS applied_changes_at ON applied_changes(at)",
        ]),
    ];

    /// <summary>
    /// Reads the version of the last element rather than searching for the highest, so the array
    /// must stay in ascending order with new steps appended. With steps 1 to 6 it gives 6; a step 7
    /// placed before step 6 would leave it at 6, while one added at the end makes it 7. The array
    /// can't be empty, because indexing from the end would then throw.
    /// </summary>
    public static int Latest => All[^1].Version;
}
