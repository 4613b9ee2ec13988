using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Slatebrook.Server.Storage;

/// <summary>
/// SQLite in WAL mode. One long-lived connection for writes (the caller serialises them);
/// reads use pooled connections and never block on the writer.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore
{
    const string Columns =
        "id, user_id, name, country, score, level, timestamp, data, world_rank_record, country_rank_record, reach, top_level";
    /// <summary>
    /// Whole seconds in UTC, without a zone mark; a time of 12:30:45.900 comes back as 12:30:45.
    /// </summary>
    const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    readonly string connectionString;
    readonly string synchronous;
    /// <summary>
    /// Null before Open and after Dispose, which is how Dispose knows whether there is anything to
    /// close.
    /// </summary>
    SqliteConnection writer;
    Writer writerCommands;
    /// <summary>
    /// Guards the writer connection, its prepared statements with their bindings and buffer, and
    /// the commit counter.
    /// </summary>
    readonly object writeLock = new();
    Checkpointer checkpointer;
    int commitsSinceCheckpoint;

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
        // Pools are kept per connection string, so the readers, the writer and the final ClearPool
        // must all use this same text.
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
        // SQLite creates a missing database file but not the folder it lies in.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        writer = new SqliteConnection(connectionString);
        writer.Open();
        Exec(writer, "PRAGMA journal_mode=WAL;");
        Exec(writer, $"PRAGMA synchronous={synchronous};");
        // DefaultTimeout covers only the command layer. BEGIN, COMMIT and UPDATE are stepped
        // natively, so SQLite itself has to do the waiting for them, here up to 30 seconds.
        Exec(writer, "PRAGMA busy_timeout=30000;");
        // Checkpoints (which fsync) run on a connection of their own, beside the writer, so no
        // commit waits for one; see Checkpointer.
        Exec(writer, "PRAGMA wal_autocheckpoint=0;");
        // 64 × 1024 × 1024 bytes: a WAL file that grew beyond 64 MB is cut back to that size once
        // it starts over.
        Exec(writer, "PRAGMA journal_size_limit=67108864;");
        writerCommands = null;
        // Can run at each start, since existing tables and the existing schema row are left alone.
        // For the same reason a column added here does not reach a database that already has the
        // table. The id is SQLite's rowid, assigned on insert, and UNIQUE on user_id is what
        // TryInsert relies on to detect a taken id.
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
    reach INTEGER NOT NULL DEFAULT 0,
    top_level INTEGER NOT NULL DEFAULT 0
);
CREATE TABLE IF NOT EXISTS social_accounts (
    social_id TEXT PRIMARY KEY,
    user_id TEXT NOT NULL
);
CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
INSERT OR IGNORE INTO meta(key, value) VALUES ('schema', '1');");
        AddTopLevel();
        writerCommands = new Writer(writer);
        checkpointer = new Checkpointer(connectionString);
    }

    // Databases made before top_level existed: the highest level accepted so far is the stored one.
    void AddTopLevel()
    {
        using var cmd = writer.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM pragma_table_info('players') WHERE name = 'top_level'";
        if ((long)cmd.ExecuteScalar() > 0) return;
        Exec(writer, @"BEGIN;
ALTER TABLE players ADD COLUMN top_level INTEGER NOT NULL DEFAULT 0;
UPDATE players SET top_level = level;
UPDATE meta SET value = '2' WHERE key = 'schema';
COMMIT;");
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

    /// <summary>Binds text through a reused UTF-8 buffer, grown when a value needs more; the caller holds the statement.</summary>
    static void BindUtf8(sqlite3 db, sqlite3_stmt stmt, int index, string value, ref byte[] buffer)
    {
        int rc = SqliteNative.BindString(stmt.DangerousGetHandle(), index, value, ref buffer);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    const string RankedColumns =
        "id, user_id, name, country, score, level, timestamp, NULL, world_rank_record, country_rank_record, reach, top_level";

    /// <summary>A read connection with its statements prepared once; lent to one reader at a time.</summary>
    sealed class Reader : IDisposable
    {
        public readonly SqliteConnection Connection;
        public readonly SqliteCommand ByIds, Ranked;

        public Reader(string connectionString)
        {
            Connection = new SqliteConnection(connectionString);
            Connection.Open();
            // Reads of records the cache does not hold come straight from the mapped file (the OS's
            // page cache, shared by every reader) instead of a read call and a copy per page.
            using (var mmap = Connection.CreateCommand())
            {
                mmap.CommandText = "PRAGMA mmap_size=1073741824";
                mmap.ExecuteNonQuery();
            }
            int rc = raw.sqlite3_prepare_v3(Connection.Handle, $"SELECT {Columns} FROM players WHERE user_id = ?1", raw.SQLITE_PREPARE_PERSISTENT, out findRaw);
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, Connection.Handle);
            ByIds = Prepare($"SELECT {Columns} FROM players WHERE id IN (SELECT value FROM json_each($ids))", "$ids");
            Ranked = Prepare($"SELECT {RankedColumns} FROM players WHERE id IN (SELECT value FROM json_each($ids))", "$ids");
        }

        SqliteCommand Prepare(string sql, string parameter)
        {
            var cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.Add(new SqliteParameter { ParameterName = parameter });
            cmd.Prepare();
            return cmd;
        }

        readonly sqlite3_stmt findRaw;
        byte[] utf8 = new byte[64];

        /// <summary>
        /// The record by user id, straight through the SQLite binding: a first read of a record is most of what a
        /// read costs once the records outnumber the cache, and the command and reader layers were a third of it.
        /// </summary>
        public PlayerRow FindRecord(string userId)
        {
            var db = Connection.Handle;
            BindUtf8(db, findRaw, 1, userId, ref utf8);
            try
            {
                int rc = raw.sqlite3_step(findRaw);
                if (rc == raw.SQLITE_DONE) return null;
                if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, db);
                return new PlayerRow
                {
                    Id = raw.sqlite3_column_int64(findRaw, 0),
                    UserId = Text(1),
                    Name = Text(2),
                    Country = CountryText(3),
                    Score = raw.sqlite3_column_int(findRaw, 4),
                    Level = raw.sqlite3_column_int(findRaw, 5),
                    Timestamp = TryParseTime(raw.sqlite3_column_blob(findRaw, 6), out var t) ? t : ParseTime(Text(6)),
                    Data = raw.sqlite3_column_type(findRaw, 7) == raw.SQLITE_NULL ? null : Text(7),
                    WorldRankRecord = raw.sqlite3_column_int(findRaw, 8),
                    CountryRankRecord = raw.sqlite3_column_int(findRaw, 9),
                    Reach = raw.sqlite3_column_int64(findRaw, 10),
                    TopLevel = raw.sqlite3_column_int(findRaw, 11),
                };
            }
            finally
            {
                raw.sqlite3_reset(findRaw);
                raw.sqlite3_clear_bindings(findRaw);
            }
        }

        // The text's bytes with their length as SQLite keeps it: no scan for the end.
        string Text(int column)
        {
            var bytes = raw.sqlite3_column_blob(findRaw, column);
            return bytes.IsEmpty ? "" : Encoding.UTF8.GetString(bytes);
        }

        // Country codes are two capitals from a short list: each cached record shares one string per code.
        static readonly string[] Codes = new string[26 * 26];

        string CountryText(int column)
        {
            var b = raw.sqlite3_column_blob(findRaw, column);
            if (b.Length != 2 || (uint)(b[0] - 'A') >= 26 || (uint)(b[1] - 'A') >= 26) return Text(column);
            int i = (b[0] - 'A') * 26 + (b[1] - 'A');
            return Codes[i] ??= Encoding.ASCII.GetString(b);
        }

        public void Dispose()
        {
            findRaw.Dispose();
            ByIds.Dispose();
            Ranked.Dispose();
            Connection.Dispose();
        }
    }

    // The pool of read connections: as many as readers ran at once, capped, each kept open with
    // its statements prepared.
    readonly System.Collections.Concurrent.ConcurrentBag<Reader> readers = new();
    const int MaxIdleReaders = 64;
    // Counted apart: the bag's own Count takes every one of its locks, on each read.
    int idleReaders;
    volatile bool closed;

    Reader TakeReader()
    {
        if (readers.TryTake(out var r)) { Interlocked.Decrement(ref idleReaders); return r; }
        return new Reader(connectionString);
    }

    void GiveBack(Reader r, bool keep)
    {
        if (keep && !closed && Interlocked.Increment(ref idleReaders) <= MaxIdleReaders) readers.Add(r);
        else
        {
            if (keep && !closed) Interlocked.Decrement(ref idleReaders);
            r.Dispose();
        }
    }

    T WithReader<T>(Func<Reader, T> read) => Guard(() =>
    {
        var r = TakeReader();
        bool keep = false;
        try
        {
            var result = read(r);
            keep = true;
            return result;
        }
        finally { GiveBack(r, keep); }
    });

    // As WithReader, without the two closures per call: this is the read behind every first sight of a record.
    public PlayerRow Find(string userId)
    {
        try
        {
            var r = TakeReader();
            bool keep = false;
            try
            {
                var row = r.FindRecord(userId);
                keep = true;
                return row;
            }
            finally { GiveBack(r, keep); }
        }
        catch (SqliteException e) { throw new StoreUnavailableException("read failed: " + e.SqliteErrorCode, e); }
    }

    static string IdList(IReadOnlyList<long> ids)
    {
        var sb = new StringBuilder(ids.Count * 8).Append('[');
        for (int i = 0; i < ids.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(ids[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append(']').ToString();
    }

    List<PlayerRow> ReadIds(IReadOnlyList<long> ids, bool ranked)
    {
        var rows = new List<PlayerRow>(ids.Count);
        if (ids.Count == 0) return rows;
        return WithReader(r =>
        {
            var cmd = ranked ? r.Ranked : r.ByIds;
            cmd.Parameters[0].Value = IdList(ids);
            using var rd = cmd.ExecuteReader();
            while (rd.Read()) rows.Add(ReadRow(rd));
            return rows;
        });
    }

    public List<PlayerRow> FindByIds(IReadOnlyList<long> ids) => ReadIds(ids, false);

    public List<PlayerRow> FindRanked(IReadOnlyList<long> ids) => ReadIds(ids, true);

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
        Data = r.IsDBNull(7) ? null : r.GetString(7),
        WorldRankRecord = r.GetInt32(8),
        CountryRankRecord = r.GetInt32(9),
        Reach = r.GetInt64(10),
        TopLevel = r.GetInt32(11),
    };

    /// <summary>
    /// "yyyy-MM-dd HH:mm:ss" from UTF-8 digits, without a string or the general parser; false for anything
    /// else (out-of-range fields included), which <see cref="ParseTime"/> then reads as it always has.
    /// </summary>
    internal static bool TryParseTime(ReadOnlySpan<byte> s, out DateTime t)
    {
        t = default;
        if (s.Length != 19 || s[4] != '-' || s[7] != '-' || s[10] != ' ' || s[13] != ':' || s[16] != ':') return false;
        if (!Digits(s, 0, 4, out int year) || !Digits(s, 5, 2, out int month) || !Digits(s, 8, 2, out int day)
            || !Digits(s, 11, 2, out int hour) || !Digits(s, 14, 2, out int minute) || !Digits(s, 17, 2, out int second)) return false;
        if (year < 1 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59) return false;
        t = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc);
        return true;

        static bool Digits(ReadOnlySpan<byte> s, int at, int count, out int value)
        {
            value = 0;
            for (int i = at; i < at + count; i++)
            {
                int d = s[i] - '0';
                if ((uint)d > 9) return false;
                value = value * 10 + d;
            }
            return true;
        }
    }

    internal static DateTime ParseTime(string s) =>
        DateTime.TryParseExact(s, TimeFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : DateTime.UnixEpoch;

    internal static string FormatTime(DateTime t) => t.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The bytes of <see cref="FormatTime"/> (ASCII, 19 of them), without a string or the format parser: every update writes one.</summary>
    internal static int FormatTimeUtf8(DateTime t, Span<byte> into)
    {
        t = t.ToUniversalTime();
        Digits(into[..4], t.Year);
        into[4] = (byte)'-';
        Digits(into.Slice(5, 2), t.Month);
        into[7] = (byte)'-';
        Digits(into.Slice(8, 2), t.Day);
        into[10] = (byte)' ';
        Digits(into.Slice(11, 2), t.Hour);
        into[13] = (byte)':';
        Digits(into.Slice(14, 2), t.Minute);
        into[16] = (byte)':';
        Digits(into.Slice(17, 2), t.Second);
        return 19;

        static void Digits(Span<byte> at, int value)
        {
            for (int i = at.Length - 1; i >= 0; i--, value /= 10) at[i] = (byte)('0' + value % 10);
        }
    }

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
            if (++commitsSinceCheckpoint >= CheckpointEvery)
            {
                commitsSinceCheckpoint = 0;
                checkpointer.Request();
            }
            // A PASSIVE checkpoint beside a busy writer never quite catches up, and the WAL only
            // starts over once one has: when it lags too far, the writer takes a turn itself.
            if (checkpointer.Lagging) CheckpointHere();
        }
    }

    const int CheckpointEvery = 250;
    const int MaxLagFrames = 4000;   // about 16 MB of WAL

    void CheckpointHere()
    {
        checkpointer.Lagging = false;
        try { Exec(writer, "PRAGMA wal_checkpoint(PASSIVE);"); }
        catch (SqliteException) { /* a later one catches up */ }
    }

    /// <summary>
    /// Copies committed WAL pages into the database file from its own thread and connection.
    /// A commit in WAL mode with synchronous=NORMAL is safe against a process crash once written;
    /// the checkpoint adds the fsyncs that make it safe against power loss, as autocheckpoint did,
    /// without stalling the commits queued behind it.
    /// </summary>
    sealed class Checkpointer : IDisposable
    {
        readonly SqliteConnection connection;
        readonly SqliteCommand checkpoint;
        readonly Thread thread;
        readonly AutoResetEvent signal = new(false);
        volatile bool stopping;
        volatile bool lagging;

        /// <summary>Set when the WAL has grown past <see cref="MaxLagFrames"/> without starting over.</summary>
        public bool Lagging { get => lagging; set => lagging = value; }

        public Checkpointer(string connectionString)
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();
            checkpoint = connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            thread = new Thread(Loop) { IsBackground = true, Name = "slatebrook-checkpoint" };
            thread.Start();
        }

        public void Request() => signal.Set();

        void Loop()
        {
            while (!stopping)
            {
                signal.WaitOne(1000);
                if (stopping) break;
                try
                {
                    // Columns: busy, frames in the WAL, frames copied.
                    using var r = checkpoint.ExecuteReader();
                    if (r.Read() && r.GetInt64(1) > MaxLagFrames) lagging = true;
                }
                catch (SqliteException) { /* busy or a failing disk: the writer will notice on its own */ }
            }
        }

        public void Dispose()
        {
            stopping = true;
            signal.Set();
            thread.Join();
            checkpoint.Dispose();
            connection.Dispose();
            signal.Dispose();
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
        readonly SqliteCommand rollback, find, insert, findSocial, insertSocial;
        readonly SqliteCommand[] all;
        // The statements of every batch run on the native handle: the command layer costs about
        // as much per execution as SQLite's own work for a one-row update.
        readonly sqlite3 db;
        readonly sqlite3_stmt begin, commit, update;
        // The raw handles of the three above, which these fields keep alive until Dispose.
        readonly IntPtr dbRaw, beginRaw, commitRaw, updateRaw;
        byte[] utf8 = new byte[256];

        public Writer(SqliteConnection c)
        {
            db = c.Handle;
            begin = Prepare("BEGIN");
            commit = Prepare("COMMIT");
            update = Prepare(@"UPDATE players SET name = ?1, country = ?2, score = ?3, level = ?4, timestamp = ?5,
data = ?6, world_rank_record = ?7, country_rank_record = ?8, reach = ?9, top_level = ?12 WHERE id = ?10 AND user_id = ?11");
            dbRaw = db.DangerousGetHandle();
            beginRaw = begin.DangerousGetHandle();
            commitRaw = commit.DangerousGetHandle();
            updateRaw = update.DangerousGetHandle();
            rollback = Command(c, "ROLLBACK");
            find = Command(c, $"SELECT {Columns} FROM players WHERE user_id = $u", "$u");
            insert = Command(c, @"INSERT OR IGNORE INTO players
(user_id, name, country, score, level, timestamp, data, world_rank_record, country_rank_record, reach, top_level)
VALUES ($u, $n, $c, $s, $l, $t, $d, $w, $cr, $r, $tl) RETURNING id", RowParameters);
            findSocial = Command(c, "SELECT user_id FROM social_accounts WHERE social_id = $s", "$s");
            insertSocial = Command(c, "INSERT INTO social_accounts(social_id, user_id) VALUES ($s, $u)", "$s", "$u");
            all = new[] { rollback, find, insert, findSocial, insertSocial };
            foreach (var cmd in all) cmd.Prepare();
        }

        static readonly string[] RowParameters = { "$u", "$n", "$c", "$s", "$l", "$t", "$d", "$w", "$cr", "$r", "$tl" };

        static SqliteCommand Command(SqliteConnection c, string sql, params string[] parameters)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
            return cmd;
        }

        sqlite3_stmt Prepare(string sql)
        {
            int rc = raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt);
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
            return stmt;
        }

        void Run(IntPtr stmt)
        {
            int rc = SqliteNative.Step(stmt);
            SqliteNative.Reset(stmt);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
        }

        void Check(int rc)
        {
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
        }

        void BindText(int index, string value) => Check(SqliteNative.BindString(updateRaw, index, value, ref utf8));

        public void Begin() => Run(beginRaw);
        public void Commit() => Run(commitRaw);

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
            var u = updateRaw;
            BindText(1, row.Name);
            BindText(2, row.Country);
            Check(SqliteNative.BindInt(u, 3, row.Score));
            Check(SqliteNative.BindInt(u, 4, row.Level));
            Span<byte> time = stackalloc byte[19];
            Check(SqliteNative.BindUtf8(u, 5, time[..FormatTimeUtf8(row.Timestamp, time)]));
            BindText(6, row.Data);
            Check(SqliteNative.BindInt(u, 7, row.WorldRankRecord));
            Check(SqliteNative.BindInt(u, 8, row.CountryRankRecord));
            Check(SqliteNative.BindInt64(u, 9, row.Reach));
            Check(SqliteNative.BindInt64(u, 10, row.Id));
            BindText(11, row.UserId);
            Check(SqliteNative.BindInt(u, 12, row.TopLevel));
            Run(u);
            if (SqliteNative.Changes(dbRaw) != 1) throw new InvalidOperationException("update of a missing record");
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
            p[10].Value = row.TopLevel;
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
            foreach (var stmt in new[] { begin, commit, update }) stmt.Dispose();
        }
    }

    public void Dispose()
    {
        closed = true;
        while (readers.TryTake(out var idle)) idle.Dispose();
        lock (writeLock)
        {
            if (writer == null) return;
            checkpointer?.Dispose();
            checkpointer = null;
            writerCommands?.Dispose();
            try { Exec(writer, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch (SqliteException) { }
            writer.Dispose();
            writer = null;
        }
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
    }
}
