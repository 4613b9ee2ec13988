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
            // BEGIN and COMMIT stay prepared on the writer connection: a transaction object
            // would prepare both again for every batch.
            try { writerCommands.Begin(); }
            catch (SqliteException e) { throw new StoreUnavailableException("begin failed", e); }
            try
            {
                work(writerCommands);
                writerCommands.Commit();
            }
            catch (SqliteException e)
            {
                writerCommands.SafeRollback();
                throw new StoreUnavailableException("write failed: " + e.SqliteErrorCode, e);
            }
            catch
            {
                writerCommands.SafeRollback();
                throw;
            }
        }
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
        readonly SqliteCommand begin, commit, rollback, find, insert, update, findSocial, insertSocial;
        readonly SqliteCommand[] all;

        public Writer(SqliteConnection c)
        {
            begin = Command(c, "BEGIN");
            commit = Command(c, "COMMIT");
            rollback = Command(c, "ROLLBACK");
            find = Command(c, $"SELECT {Columns} FROM players WHERE user_id = $u", "$u");
            insert = Command(c, @"INSERT OR IGNORE INTO players
(user_id, name, country, score, level, timestamp, data, world_rank_record, country_rank_record, reach)
VALUES ($u, $n, $c, $s, $l, $t, $d, $w, $cr, $r) RETURNING id", RowParameters);
            update = Command(c, @"UPDATE players SET name = $n, country = $c, score = $s, level = $l, timestamp = $t,
data = $d, world_rank_record = $w, country_rank_record = $cr, reach = $r WHERE id = $id AND user_id = $u", UpdateParameters);
            findSocial = Command(c, "SELECT user_id FROM social_accounts WHERE social_id = $s", "$s");
            insertSocial = Command(c, "INSERT INTO social_accounts(social_id, user_id) VALUES ($s, $u)", "$s", "$u");
            all = new[] { begin, commit, rollback, find, insert, update, findSocial, insertSocial };
            foreach (var cmd in all) cmd.Prepare();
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

        public void Begin() => begin.ExecuteNonQuery();
        public void Commit() => commit.ExecuteNonQuery();

        public void SafeRollback()
        {
            // A failed statement or commit may have ended the transaction already.
            try { rollback.ExecuteNonQuery(); } catch (SqliteException) { }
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

        // One prepared statement per row: a multi-row UPDATE ... FROM (VALUES ...) costs more in
        // SQLite (materialised rows, a join) than the statements it saves.
        public void UpdateMany(IReadOnlyList<PlayerRow> rows)
        {
            for (int i = 0; i < rows.Count; i++) Update(rows[i]);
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
