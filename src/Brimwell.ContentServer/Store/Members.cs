namespace Brimwell.ContentServer;

/// <summary>Member rows and their logins, shared by the account endpoints and the seed.</summary>
internal static class Members
{
    /// <summary>Inserts a member unless the normalised address is taken; returns the new id, or null when it was.</summary>
    public static async Task<long?> InsertAsync(Db db, string email, string name, string phone, int zone, string hash, long now)
    {
        var id = await db.ScalarAsync(
            "INSERT INTO users(email, email_key, name, phone, z_id, password_hash, created_at) VALUES(@e, @k, @n, @p, @z, @h, @t) " +
            "ON CONFLICT(email_key) DO NOTHING RETURNING u_id",
            ("@e", email), ("@k", EmailAddress.Key(email)), ("@n", name), ("@p", phone), ("@z", zone), ("@h", hash), ("@t", now));
        return id is null ? null : Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task InsertGroupsAsync(Db db, long uid, IEnumerable<int> groups)
    {
        var ord = 0;
        foreach (var g in groups.Distinct())
            await db.ExecAsync("INSERT INTO user_group_members VALUES(@u, @g, @o)", ("@u", uid), ("@g", g), ("@o", ++ord));
    }
}
