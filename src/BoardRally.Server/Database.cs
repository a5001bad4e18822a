using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace BoardRally.Server;

/// <summary>A saved profile as the game sent it.</summary>
public sealed class ProfileRow
{
    public string apv { get; set; } = "";
    public long cu { get; set; }
    public long co { get; set; }
    public string ua { get; set; } = "";
    public string up { get; set; } = "";
    public string upc { get; set; } = "";
    public long l { get; set; }
    public long xp { get; set; }
    public long mc { get; set; }
    public long lfct { get; set; }
}

public sealed class CoinActionRow
{
    public long action { get; set; }
    public long amount { get; set; }
}

public sealed class ConsentRow
{
    public long eu { get; set; }
    public long c { get; set; }
    public string eut { get; set; } = "";
    public string? ct { get; set; }
}

/// <summary>
/// The one data layer: plain SQL through Dapper, every value a parameter. SQLite (a file in the data directory)
/// or PostgreSQL (a connection string, for several service instances sharing one database). The SQL is the
/// same for both except the few column types named in <see cref="Migrations"/>.
/// </summary>
public sealed class Database
{
    /// <summary>A new player's coins: the balance the service answers is this plus every coin action it applied.</summary>
    public const long STARTING_COINS = 1000;

    private readonly Func<DbConnection> open;
    // SQLite has one writer at a time: writers queue here instead of meeting in the file's lock and backing off.
    private readonly SemaphoreSlim? sqliteWriter;

    public bool isPostgres { get; }
    public string description { get; }

    private Database(Func<DbConnection> open, bool postgres, string description)
    {
        this.open = open;
        isPostgres = postgres;
        if (!postgres) sqliteWriter = new SemaphoreSlim(1, 1);
        this.description = description;
    }

    public static Database Sqlite(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 }.ToString();
        return new Database(() => new SqliteConnection(cs), false, "SQLite " + Path.GetFullPath(path));
    }

    public static Database Postgres(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return new Database(() => source.CreateConnection(), true, $"PostgreSQL {b.Host}:{b.Port}/{b.Database}");
    }

    private async Task<DbConnection> OpenAsync()
    {
        var c = open();
        await c.OpenAsync();
        // In WAL mode NORMAL keeps every committed write across a crash of the service; only a power cut may
        // lose the last moments.
        if (!isPostgres) await c.ExecuteAsync("PRAGMA synchronous=NORMAL");
        return c;
    }

    /// <summary>Runs one write: through the single-writer queue on SQLite, straight on PostgreSQL.</summary>
    private async Task<int> WriteAsync(string sql, object args)
    {
        if (sqliteWriter != null) await sqliteWriter.WaitAsync();
        try
        {
            await using var c = await OpenAsync();
            return await c.ExecuteAsync(sql, args);
        }
        finally
        {
            sqliteWriter?.Release();
        }
    }

    /// <summary>Creates the schema or brings it up to date; safe when several instances start at once.</summary>
    public async Task MigrateAsync()
    {
        await using var c = await OpenAsync();
        if (!isPostgres) await c.ExecuteAsync("PRAGMA journal_mode=WAL;");
        await using var tx = await c.BeginTransactionAsync();
        // Instances sharing one PostgreSQL take turns here; SQLite's write transaction does the same by itself.
        if (isPostgres) await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7117001)", transaction: tx);
        await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", transaction: tx);
        var applied = (await c.QueryAsync<int>("SELECT version FROM schema_migrations", transaction: tx)).ToHashSet();
        foreach (var (version, sql) in Migrations.All(isPostgres))
        {
            if (applied.Contains(version)) continue;
            foreach (var statement in sql) await c.ExecuteAsync(statement, transaction: tx);
            await c.ExecuteAsync("INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @now)", new { version, now = Now() }, tx);
        }
        await tx.CommitAsync();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public async Task<bool> HealthyAsync()
    {
        try
        {
            await using var c = await OpenAsync();
            return await c.ExecuteScalarAsync<int>("SELECT 1") == 1;
        }
        catch (DbException)
        {
            return false;
        }
    }

    public async Task<ProfileRow?> LoadProfileAsync(string device)
    {
        await using var c = await OpenAsync();
        return await c.QuerySingleOrDefaultAsync<ProfileRow>(
            "SELECT apv, cu, co, ua, up, upc, l, xp, mc, lfct FROM profiles WHERE device_id = @device", new { device });
    }

    /// <summary>The coins the service vouches for: a new player's plus every coin action applied for the device.</summary>
    public async Task<long> CoinBalanceAsync(string device)
    {
        await using var c = await OpenAsync();
        var sum = await c.ExecuteScalarAsync<long>("SELECT CAST(COALESCE(SUM(amount), 0) AS BIGINT) FROM coin_actions WHERE device_id = @device", new { device });
        return Math.Max(0, STARTING_COINS + sum);
    }

    public async Task SaveProfileAsync(string device, ProfileRow p)
    {
        await WriteAsync("""
            INSERT INTO profiles (device_id, apv, cu, co, ua, up, upc, l, xp, mc, lfct, updated_at)
            VALUES (@device, @apv, @cu, @co, @ua, @up, @upc, @l, @xp, @mc, @lfct, @now)
            ON CONFLICT (device_id) DO UPDATE SET apv = excluded.apv, cu = excluded.cu, co = excluded.co, ua = excluded.ua,
                up = excluded.up, upc = excluded.upc, l = excluded.l, xp = excluded.xp, mc = excluded.mc, lfct = excluded.lfct,
                updated_at = excluded.updated_at
            """, new { device, p.apv, p.cu, p.co, p.ua, p.up, p.upc, p.l, p.xp, p.mc, p.lfct, now = Now() });
    }

    public async Task<string?> LoadStatsAsync(string device)
    {
        await using var c = await OpenAsync();
        return await c.QuerySingleOrDefaultAsync<string>("SELECT data FROM stats WHERE device_id = @device", new { device });
    }

    public async Task SaveStatsAsync(string device, string data)
    {
        await WriteAsync("""
            INSERT INTO stats (device_id, data, updated_at) VALUES (@device, @data, @now)
            ON CONFLICT (device_id) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at
            """, new { device, data, now = Now() });
    }

    /// <summary>Records a coin action; false when one with the same key was applied before (nothing changes then).</summary>
    public async Task<bool> ApplyCoinActionAsync(string device, int action, long amount, string? key)
    {
        int rows = await WriteAsync("""
            INSERT INTO coin_actions (device_id, idem_key, action, amount, received_at) VALUES (@device, @key, @action, @amount, @now)
            ON CONFLICT DO NOTHING
            """, new { device, key, action, amount, now = Now() });
        return rows == 1;
    }

    public async Task AddDataActionAsync(string device, string action)
    {
        await WriteAsync("INSERT INTO data_actions (device_id, action, received_at) VALUES (@device, @action, @now)", new { device, action, now = Now() });
    }

    public async Task AddConsentAsync(string device, bool eu, bool consent, string euTime, string? consentTime)
    {
        await WriteAsync("INSERT INTO consents (device_id, eu, c, eut, ct, received_at) VALUES (@device, @eu, @consent, @euTime, @consentTime, @now)",
            new { device, eu = eu ? 1 : 0, consent = consent ? 1 : 0, euTime, consentTime, now = Now() });
    }

    // What tests and operators look at.

    public async Task<List<string>> DataActionsAsync(string device)
    {
        await using var c = await OpenAsync();
        return (await c.QueryAsync<string>("SELECT action FROM data_actions WHERE device_id = @device ORDER BY id", new { device })).ToList();
    }

    public async Task<List<CoinActionRow>> CoinActionsAsync(string device)
    {
        await using var c = await OpenAsync();
        return (await c.QueryAsync<CoinActionRow>("SELECT action, amount FROM coin_actions WHERE device_id = @device ORDER BY id", new { device })).ToList();
    }

    public async Task<List<ConsentRow>> ConsentsAsync(string device)
    {
        await using var c = await OpenAsync();
        return (await c.QueryAsync<ConsentRow>("SELECT eu, c, eut, ct FROM consents WHERE device_id = @device ORDER BY id", new { device })).ToList();
    }

    /// <summary>Rows in every table: what a refused request must leave as it was.</summary>
    public async Task<long> RowCountAsync()
    {
        await using var c = await OpenAsync();
        return await c.ExecuteScalarAsync<long>("""
            SELECT (SELECT COUNT(*) FROM profiles) + (SELECT COUNT(*) FROM stats) + (SELECT COUNT(*) FROM coin_actions)
                 + (SELECT COUNT(*) FROM data_actions) + (SELECT COUNT(*) FROM consents)
            """);
    }
}

/// <summary>The schema, version by version. Applied versions are never edited: a change is a new version.</summary>
internal static class Migrations
{
    public static IEnumerable<(int version, string[] sql)> All(bool postgres)
    {
        string id = postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        yield return (1,
        [
            """
            CREATE TABLE profiles (device_id TEXT PRIMARY KEY, apv TEXT NOT NULL, cu INTEGER NOT NULL, co BIGINT NOT NULL,
                ua TEXT NOT NULL, up TEXT NOT NULL, upc TEXT NOT NULL, l INTEGER NOT NULL, xp INTEGER NOT NULL, mc INTEGER NOT NULL,
                lfct BIGINT NOT NULL, updated_at BIGINT NOT NULL)
            """,
            "CREATE TABLE stats (device_id TEXT PRIMARY KEY, data TEXT NOT NULL, updated_at BIGINT NOT NULL)",
            $"""
            CREATE TABLE coin_actions (id {id}, device_id TEXT NOT NULL, idem_key TEXT NULL, action INTEGER NOT NULL,
                amount BIGINT NOT NULL, received_at BIGINT NOT NULL)
            """,
            "CREATE INDEX coin_actions_device ON coin_actions (device_id)",
            // One row per key and device: a resent action is refused here, whichever instance receives it.
            "CREATE UNIQUE INDEX coin_actions_key ON coin_actions (device_id, idem_key) WHERE idem_key IS NOT NULL",
            $"CREATE TABLE data_actions (id {id}, device_id TEXT NOT NULL, action TEXT NOT NULL, received_at BIGINT NOT NULL)",
            $"""
            CREATE TABLE consents (id {id}, device_id TEXT NOT NULL, eu INTEGER NOT NULL, c INTEGER NOT NULL, eut TEXT NOT NULL,
                ct TEXT NULL, received_at BIGINT NOT NULL)
            """,
        ]);
    }
}
