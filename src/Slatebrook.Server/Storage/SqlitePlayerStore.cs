using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Slatebrook.Server.Storage;

/// <summary>
/// SQLite in WAL mode. One long-lived connection for writes (the caller serialises them);
/// reads use pooled connections and never block on the writer.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore
{
    const string Columns =
        "id, user_id, name, country, score, level, timestamp, data, world_rank_record, country_rank_record, reach";
    const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    readonly string connectionString;
    readonly string synchronous;
    SqliteConnection writer;
    Writer writerCommands;
    readonly object writeLock = new();

    public string FilePath { get; }

    public SqlitePlayerStore(string filePath, string synchronous = "NORMAL")
    {
        FilePath = Path.GetFullPath(filePath);
        this.synchronous = synchronous?.ToUpperInvariant() switch
        {
            "OFF" => "OFF",
            "FULL" => "FULL",
            "EXTRA" => "EXTRA",
            _ => "NORMAL",
        };
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        writer = new SqliteConnection(connectionString);
        writer.Open();
        Exec(writer, "PRAGMA journal_mode=WAL;");
        Exec(writer, $"PRAGMA synchronous={synchronous};");
        Exec(writer, "PRAGMA busy_timeout=30000;");
        writerCommands = null;
        Exec(writer, @"
CREATE TABLE IF NOT EXISTS players (
    id INTEGER PRIMARY KEY,
    user_id TEXT NOT NULL UNIQUE,
    name TEXT NOT NULL DEFAULT '',
    country TEXT NOT NULL DEFAULT '',
    score INTEGER NOT NULL DEFAULT 0,
    level INTEGER NOT NULL DEFAULT 0,
    timestamp TEXT NOT NULL,
    data TEXT NOT NULL DEFAULT '',
    world_rank_record INTEGER NOT NULL DEFAULT 0,
    country_rank_record INTEGER NOT NULL DEFAULT 0,
    reach INTEGER NOT NULL DEFAULT 0
);
CREATE TABLE IF NOT EXISTS social_accounts (
    social_id TEXT PRIMARY KEY,
    user_id TEXT NOT NULL
);
CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
INSERT OR IGNORE INTO meta(key, value) VALUES ('schema', '1');");
        writerCommands = new Writer(writer);
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    SqliteConnection OpenReader()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    public PlayerRow Find(string userId) => Guard(() =>
    {
        using var c = OpenReader();
        return FindOn(c, null, userId);
    });

    static PlayerRow FindOn(SqliteConnection c, SqliteTransaction tx, string userId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT {Columns} FROM players WHERE user_id = $u";
        cmd.Parameters.AddWithValue("$u", userId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadRow(r) : null;
    }

    static PlayerRow ReadRow(SqliteDataReader r) => new PlayerRow
    {
        Id = r.GetInt64(0),
        UserId = r.GetString(1),
        Name = r.GetString(2),
        Country = r.GetString(3),
        Score = r.GetInt32(4),
        Level = r.GetInt32(5),
        Timestamp = ParseTime(r.GetString(6)),
        Data = r.GetString(7),
        WorldRankRecord = r.GetInt32(8),
        CountryRankRecord = r.GetInt32(9),
        Reach = r.GetInt64(10),
    };

    static DateTime ParseTime(string s) =>
        DateTime.TryParseExact(s, TimeFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : DateTime.UnixEpoch;

    static string FormatTime(DateTime t) => t.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    public List<PlayerRow> FindByIds(IReadOnlyList<long> ids) => Guard(() =>
    {
        var rows = new List<PlayerRow>(ids.Count);
        if (ids.Count == 0) return rows;
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        var sql = new StringBuilder($"SELECT {Columns} FROM players WHERE id IN (");
        for (int i = 0; i < ids.Count; i++)
        {
            if (i > 0) sql.Append(',');
            sql.Append("$i").Append(i);
            cmd.Parameters.AddWithValue("$i" + i, ids[i]);
        }
        sql.Append(')');
        cmd.CommandText = sql.ToString();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(ReadRow(r));
        return rows;
    });

    public string FindSocial(string socialId) => Guard(() =>
    {
        using var c = OpenReader();
        return FindSocialOn(c, null, socialId);
    });

    static string FindSocialOn(SqliteConnection c, SqliteTransaction tx, string socialId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT user_id FROM social_accounts WHERE social_id = $s";
        cmd.Parameters.AddWithValue("$s", socialId);
        return cmd.ExecuteScalar() as string;
    }

    public long Count() => Guard(() =>
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM players";
        return (long)cmd.ExecuteScalar();
    });

    public void ReadRankKeys(Action<long, int, long, string> sink) => Guard(() =>
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, score, reach, country FROM players";
        using var r = cmd.ExecuteReader();
        while (r.Read()) sink(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3));
        return 0;
    });

    public long MaxReach() => Guard(() =>
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(reach), 0) FROM players";
        return (long)cmd.ExecuteScalar();
    });

    public void Write(Action<IPlayerWriter> work)
    {
        lock (writeLock)
        {
            SqliteTransaction tx;
            try { tx = writer.BeginTransaction(); }
            catch (SqliteException e) { throw new StoreUnavailableException("begin failed", e); }
            using (tx)
            {
                try
                {
                    writerCommands.Enlist(tx);
                    work(writerCommands);
                    tx.Commit();
                }
                catch (SqliteException e)
                {
                    SafeRollback(tx);
                    throw new StoreUnavailableException("write failed: " + e.SqliteErrorCode, e);
                }
                catch
                {
                    SafeRollback(tx);
                    throw;
                }
            }
        }
    }

    static void SafeRollback(SqliteTransaction tx)
    {
        try { tx.Rollback(); } catch (Exception) { /* already gone with the failed commit */ }
    }

    static T Guard<T>(Func<T> read)
    {
        try { return read(); }
        catch (SqliteException e) { throw new StoreUnavailableException("read failed: " + e.SqliteErrorCode, e); }
    }

    void Guard(Func<int> read) => Guard<int>(read);

    /// <summary>Statements prepared once on the writer connection and reused for every write.</summary>
    sealed class Writer : IPlayerWriter
    {
        readonly SqliteCommand find, insert, update, findSocial, insertSocial;
        readonly SqliteCommand[] all;

        public Writer(SqliteConnection c)
        {
            connection = c;
            find = Command(c, $"SELECT {Columns} FROM players WHERE user_id = $u", "$u");
            insert = Command(c, @"INSERT OR IGNORE INTO players
(user_id, name, country, score, level, timestamp, data, world_rank_record, country_rank_record, reach)
VALUES ($u, $n, $c, $s, $l, $t, $d, $w, $cr, $r) RETURNING id", RowParameters);
            update = Command(c, @"UPDATE players SET name = $n, country = $c, score = $s, level = $l, timestamp = $t,
data = $d, world_rank_record = $w, country_rank_record = $cr, reach = $r WHERE id = $id AND user_id = $u", UpdateParameters);
            findSocial = Command(c, "SELECT user_id FROM social_accounts WHERE social_id = $s", "$s");
            insertSocial = Command(c, "INSERT INTO social_accounts(social_id, user_id) VALUES ($s, $u)", "$s", "$u");
            all = new[] { find, insert, update, findSocial, insertSocial };
        }

        static readonly string[] RowParameters = { "$u", "$n", "$c", "$s", "$l", "$t", "$d", "$w", "$cr", "$r" };
        static readonly string[] UpdateParameters = { "$u", "$n", "$c", "$s", "$l", "$t", "$d", "$w", "$cr", "$r", "$id" };

        static SqliteCommand Command(SqliteConnection c, string sql, params string[] parameters)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
            return cmd;
        }

        public void Enlist(SqliteTransaction tx)
        {
            transaction = tx;
            foreach (var cmd in all) cmd.Transaction = tx;
        }

        public PlayerRow Find(string userId)
        {
            find.Parameters[0].Value = userId;
            using var r = find.ExecuteReader();
            return r.Read() ? ReadRow(r) : null;
        }

        public bool TryInsert(PlayerRow row, out long id)
        {
            Bind(insert, row);
            var result = insert.ExecuteScalar();
            id = result is long l ? l : 0;
            return result is long;
        }

        public void Update(PlayerRow row)
        {
            Bind(update, row);
            update.Parameters[10].Value = row.Id;
            if (update.ExecuteNonQuery() != 1) throw new InvalidOperationException("update of a missing record");
        }

        static void Bind(SqliteCommand cmd, PlayerRow row)
        {
            var p = cmd.Parameters;
            p[0].Value = row.UserId;
            p[1].Value = row.Name ?? "";
            p[2].Value = row.Country ?? "";
            p[3].Value = row.Score;
            p[4].Value = row.Level;
            p[5].Value = FormatTime(row.Timestamp);
            p[6].Value = row.Data ?? "";
            p[7].Value = row.WorldRankRecord;
            p[8].Value = row.CountryRankRecord;
            p[9].Value = row.Reach;
        }

        const int ChunkRows = 64;
        readonly Dictionary<int, SqliteCommand> updateMany = new();
        SqliteConnection connection;
        SqliteTransaction transaction;

        SqliteCommand UpdateManyCommand(int n)
        {
            if (updateMany.TryGetValue(n, out var cmd)) return cmd;
            var sql = new StringBuilder(@"UPDATE players SET name = v.column2, country = v.column3, score = v.column4,
level = v.column5, timestamp = v.column6, data = v.column7, world_rank_record = v.column8,
country_rank_record = v.column9, reach = v.column10 FROM (VALUES ");
            cmd = connection.CreateCommand();
            for (int i = 0; i < n; i++)
            {
                if (i > 0) sql.Append(',');
                sql.Append('(');
                for (int k = 0; k < 10; k++)
                {
                    if (k > 0) sql.Append(',');
                    var name = "$p" + i + "_" + k;
                    sql.Append(name);
                    cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
                }
                sql.Append(')');
            }
            sql.Append(") AS v WHERE players.id = v.column1");
            cmd.CommandText = sql.ToString();
            updateMany[n] = cmd;
            return cmd;
        }

        public void UpdateMany(IReadOnlyList<PlayerRow> rows)
        {
            for (int start = 0; start < rows.Count; start += ChunkRows)
            {
                int n = Math.Min(ChunkRows, rows.Count - start);
                if (n == 1) { Update(rows[start]); continue; }
                var cmd = UpdateManyCommand(n);
                cmd.Transaction = transaction;
                var p = cmd.Parameters;
                for (int i = 0; i < n; i++)
                {
                    var row = rows[start + i];
                    int b = i * 10;
                    p[b].Value = row.Id;
                    p[b + 1].Value = row.Name ?? "";
                    p[b + 2].Value = row.Country ?? "";
                    p[b + 3].Value = row.Score;
                    p[b + 4].Value = row.Level;
                    p[b + 5].Value = FormatTime(row.Timestamp);
                    p[b + 6].Value = row.Data ?? "";
                    p[b + 7].Value = row.WorldRankRecord;
                    p[b + 8].Value = row.CountryRankRecord;
                    p[b + 9].Value = row.Reach;
                }
                if (cmd.ExecuteNonQuery() != n) throw new InvalidOperationException("update of a missing record");
            }
        }

        public string FindSocial(string socialId)
        {
            findSocial.Parameters[0].Value = socialId;
            return findSocial.ExecuteScalar() as string;
        }

        public void InsertSocial(string socialId, string userId)
        {
            insertSocial.Parameters[0].Value = socialId;
            insertSocial.Parameters[1].Value = userId;
            insertSocial.ExecuteNonQuery();
        }

        public void Dispose()
        {
            foreach (var cmd in all) cmd.Dispose();
            foreach (var cmd in updateMany.Values) cmd.Dispose();
        }
    }

    public void Dispose()
    {
        lock (writeLock)
        {
            if (writer == null) return;
            writerCommands?.Dispose();
            try { Exec(writer, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch (SqliteException) { }
            writer.Dispose();
            writer = null;
        }
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
    }
}
