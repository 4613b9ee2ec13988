/*
 * Stores player records, social links and rank keys in PostgreSQL. Open creates or upgrades the
 * schema and has to run first, because the reads and the writer's prepared statements need the
 * tables. Reads borrow a pooled connection and go through Guard, which turns database errors into
 * StoreUnavailableException. Write holds writeLock, gets or replaces the one writer connection,
 * and runs the caller's work between BEGIN and COMMIT on a Writer. That Writer keeps its commands
 * and per-transaction buffers for the next call, so callers may use it only inside the callback.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.IO;
using System.Net.Sockets;
using Npgsql;
using NpgsqlTypes;

namespace Slatebrook.Server.Storage;

/// <summary>
/// PostgreSQL, shared by any number of server instances. Reads use the pool; writes use one
/// connection of this instance's writer with prepared statements. A record is locked (FOR UPDATE)
/// when a write reads it, so writes for one user from several instances run one after another.
/// Reach comes from a sequence, so "first to reach a score" holds across instances.
/// </summary>
public sealed class PostgresPlayerStore : IPlayerStore, ISharedStore
{
    /// <summary>
    /// ReadRow reads these by position, so a column added or moved here must change there too, and
    /// in the list FindRanked writes out by hand.
    /// </summary>
    const string Columns =
        "id, user_id, name, country, score, level, timestamp, data, world_rank_record, country_rank_record, reach, top_level";
    // Any fixed number: the advisory lock that serialises schema set-up between instances.
    const long SchemaLock = 0x5EA7_B200_0001;
    /// <summary>
    /// The newest schema Open accepts. Raising it also needs an upgrade step in Open that stores
    /// the new number in meta.
    /// </summary>
    const int SchemaVersion = 2;

    readonly NpgsqlDataSource pool;
    /// <summary>
    /// Guards writer and writerCommands, which are set and dropped together and are null until the
    /// first Write.
    /// </summary>
    readonly object writeLock = new();
    NpgsqlConnection writer;
    Writer writerCommands;

    public PostgresPlayerStore(string connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString)) throw new ArgumentException("ConnectionStrings:Postgres missing");
        // A larger MaxAutoPrepare in the connection string is kept and a smaller one is raised to
        // 32.
        var b = new NpgsqlConnectionStringBuilder(connectionString)
        {
            // Statements used twice are prepared on the server for the life of the pooled connection.
            MaxAutoPrepare = Math.Max(32, new NpgsqlConnectionStringBuilder(connectionString).MaxAutoPrepare),
            AutoPrepareMinUsages = 2,
            Pooling = true,
        };
        // A configured limit of 5 becomes 20, while 50 stays. The writer holds one of these
        // connections for as long as it lives, so reads share the rest.
        if (b.MaxPoolSize < 20) b.MaxPoolSize = 20;
        pool = NpgsqlDataSource.Create(b.ConnectionString);
    }

    /// <summary>
    /// Runs at every start, in a fixed order: lock, tables, upgrade, then the reach sequence. With
    /// a highest stored reach of 500 and a sequence still at 1, the sequence is set to 500 and the
    /// next value is 501.
    /// </summary>
    public void Open()
    {
        Guard(() =>
        {
            using var c = pool.OpenConnection();
            // Two instances starting together: the second waits here and then finds everything in place.
            Exec(c, $"SELECT pg_advisory_lock({SchemaLock})");
            // The advisory lock belongs to the session, not to a transaction, so the COMMIT of the
            // upgrade does not release it. The finally block does, on this same connection.
            try
            {
                // Each statement leaves existing objects and rows alone, so repeating them is
                // harmless. The players table is created without top_level: a new database starts
                // as schema 1 and gets the column from the upgrade below.
                Exec(c, @"
CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
CREATE SEQUENCE IF NOT EXISTS players_reach_seq;
CREATE TABLE IF NOT EXISTS players (
    id BIGSERIAL PRIMARY KEY,
    user_id TEXT NOT NULL UNIQUE,
    name TEXT NOT NULL DEFAULT '',
    country TEXT NOT NULL DEFAULT '',
    score INTEGER NOT NULL DEFAULT 0,
    level INTEGER NOT NULL DEFAULT 0,
    timestamp TIMESTAMPTZ NOT NULL,
    data TEXT NOT NULL DEFAULT '',
    world_rank_record INTEGER NOT NULL DEFAULT 0,
    country_rank_record INTEGER NOT NULL DEFAULT 0,
    reach BIGINT NOT NULL DEFAULT 0
);
CREATE TABLE IF NOT EXISTS social_accounts (social_id TEXT PRIMARY KEY, user_id TEXT NOT NULL);
INSERT INTO meta(key, value) VALUES ('schema', '1') ON CONFLICT (key) DO NOTHING;");
                // A new database reads 1 and is upgraded, 2 goes straight on, and 3 throws an
                // InvalidOperationException, which Guard passes through unchanged.
                int version = int.Parse((string)Scalar(c, "SELECT value FROM meta WHERE key = 'schema'"));
                // The column, its fill and the new version number commit together. The fill must
                // not run again later, since it would lower top_level for a player whose level was
                // written back to an older one.
                if (version < 2)
                {
                    // The highest level accepted so far is the stored one.
                    Exec(c, @"BEGIN;
ALTER TABLE players ADD COLUMN IF NOT EXISTS top_level INTEGER NOT NULL DEFAULT 0;
UPDATE players SET top_level = level;
UPDATE meta SET value = '2' WHERE key = 'schema';
COMMIT;");
                }
                else if (version > SchemaVersion)
                    throw new InvalidOperationException("the database was made by a newer server (schema " + version + ")");
                // Reach continues above what is stored (a database filled before the sequence existed).
                Exec(c, "SELECT setval('players_reach_seq', GREATEST((SELECT COALESCE(MAX(reach), 0) FROM players), (SELECT last_value FROM players_reach_seq)), true)");
            }
            finally
            {
                Exec(c, $"SELECT pg_advisory_unlock({SchemaLock})");
            }
            // Guard needs a function with a result; the value is ignored.
            return 0;
        });
    }

    /// <summary>
    /// Binds no parameters, so the text must be fixed SQL and never contain values from a request.
    /// </summary>
    static void Exec(NpgsqlConnection c, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null when there is no row. Open relies on the meta row it has just made sure of.
    /// </summary>
    static object Scalar(NpgsqlConnection c, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// GetString throws on NULL, which the NOT NULL columns rule out; a query that leaves out a
    /// column must still put a non-null value in its place.
    /// </summary>
    static PlayerRow ReadRow(NpgsqlDataReader r) => new PlayerRow
    {
        Id = r.GetInt64(0),
        UserId = r.GetString(1),
        Name = r.GetString(2),
        Country = r.GetString(3),
        Score = r.GetInt32(4),
        Level = r.GetInt32(5),
        Timestamp = DateTime.SpecifyKind(r.GetDateTime(6), DateTimeKind.Utc),
        Data = r.GetString(7),
        WorldRankRecord = r.GetInt32(8),
        CountryRankRecord = r.GetInt32(9),
        Reach = r.GetInt64(10),
        TopLevel = r.GetInt32(11),
    };

    // Whole seconds, as the records have always been kept.
    static DateTime Seconds(DateTime t)
    {
        // A time of unspecified kind is taken as already UTC, and a local one is converted.
        t = t.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : t.ToUniversalTime();
        // Drops the remainder instead of rounding: 25,000,000 ticks (2.5 seconds) become
        // 20,000,000.
        return new DateTime(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
    }

    /// <summary>
    /// Runs outside the writer's transaction and takes no row lock, so it sees committed data only.
    /// A row that will be changed should be read through the writer's Find instead.
    /// </summary>
    public PlayerRow Find(string userId) => Guard(() =>
    {
        using var cmd = pool.CreateCommand($"SELECT {Columns} FROM players WHERE user_id = $1");
        cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = userId });
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadRow(r) : null;
    });

    public List<PlayerRow> FindByIds(IReadOnlyList<long> ids) => Guard(() =>
    {
        var rows = new List<PlayerRow>(ids.Count);
        // An empty list is answered without a round trip.
        if (ids.Count == 0) return rows;
        // The ids travel as one array, so the SQL text stays the same for any number of them and
        // can be prepared. A repeated id still gives one row.
        using var cmd = pool.CreateCommand($"SELECT {Columns} FROM players WHERE id = ANY($1)");
        cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint, Value = ToArray(ids) });
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(ReadRow(r));
        return rows;
    });

    // Pages never show a player's store: it is not read.
    public List<PlayerRow> FindRanked(IReadOnlyList<long> ids) => Guard(() =>
    {
        var rows = new List<PlayerRow>(ids.Count);
        if (ids.Count == 0) return rows;
        // The empty string stands in the place of data, so that ReadRow finds its twelve columns
        // at the usual positions.
        using var cmd = pool.CreateCommand(
            "SELECT id, user_id, name, country, score, level, timestamp, '' AS data, world_rank_record, country_rank_record, reach, top_level FROM players WHERE id = ANY($1)");
        cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint, Value = ToArray(ids) });
        using var r = cmd.ExecuteReader();
        // Null marks the data as not loaded. Such a row must not be passed to Update, which would
        // bind the null as an empty string and erase the stored data.
        while (r.Read()) { var row = ReadRow(r); row.Data = null; rows.Add(row); }
        return rows;
    });

    static long[] ToArray(IReadOnlyList<long> ids)
    {
        var a = new long[ids.Count];
        for (int i = 0; i < a.Length; i++) a[i] = ids[i];
        return a;
    }

    /// <summary>
    /// The cast turns the missing result of an unknown social id into null.
    /// </summary>
    public string FindSocial(string socialId) => Guard(() =>
    {
        using var cmd = pool.CreateCommand("SELECT user_id FROM social_accounts WHERE social_id = $1");
        cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = socialId });
        return cmd.ExecuteScalar() as string;
    });

    public long Count() => Guard(() =>
    {
        using var cmd = pool.CreateCommand("SELECT COUNT(*) FROM players");
        return (long)cmd.ExecuteScalar();
    });

    /// <summary>
    /// The sink runs while the reader is open, so the connection stays in use until the last row.
    /// If reading fails midway, the rows already passed on stay with the sink.
    /// </summary>
    public void ReadRankKeys(Action<long, int, long, string> sink) => Guard(() =>
    {
        using var cmd = pool.CreateCommand("SELECT id, score, reach, country FROM players");
        using var r = cmd.ExecuteReader();
        while (r.Read()) sink(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3));
        return 0;
    });

    public long MaxReach() => Guard(() =>
    {
        using var cmd = pool.CreateCommand("SELECT COALESCE(MAX(reach), 0) FROM players");
        return (long)cmd.ExecuteScalar();
    });

    /// <summary>
    /// One write at a time in this instance; other instances are held back only by row locks. The
    /// work must not call Write again: the lock would let the same thread in, and the inner call
    /// would clear the buffers and commit the outer transaction.
    /// </summary>
    public void Write(Action<IPlayerWriter> work)
    {
        lock (writeLock)
        {
            var w = WriterConnection();
            // Nothing has run yet at this point, so the connection is simply dropped and the next
            // Write opens another.
            try { w.Begin(); }
            catch (Exception e) when (IsConnectionFault(e)) { DropWriter(); throw new StoreUnavailableException("begin failed", e); }
            try
            {
                work(w);
                w.Commit();
            }
            catch (Exception e) when (IsConnectionFault(e))
            {
                // A commit cut off midway may have landed or not; the caller answers 503 and the client retries.
                w.SafeRollback();
                // An error reported by the server, such as a deadlock, usually leaves the
                // connection open, and then the prepared statements are kept. Any other state
                // means a new connection next time.
                if (writer?.FullState != System.Data.ConnectionState.Open) DropWriter();
                throw new StoreUnavailableException("write failed: " + (e is PostgresException p ? p.SqlState : e.GetType().Name), e);
            }
            catch
            {
                // Errors of the work itself, such as an update of a missing record, undo the
                // transaction and reach the caller unchanged.
                w.SafeRollback();
                throw;
            }
        }
    }

    /// <summary>
    /// Wider than its name: PostgresException derives from NpgsqlException, so SQL errors such as a
    /// violated constraint count as well.
    /// </summary>
    static bool IsConnectionFault(Exception e) => e is NpgsqlException or IOException or SocketException or TimeoutException;

    // A broken connection (a restarted server) is replaced on the next write.
    Writer WriterConnection()
    {
        // Callers hold writeLock. The state must equal Open exactly, so a broken or closed
        // connection fails the test.
        if (writerCommands != null && writer.FullState == System.Data.ConnectionState.Open) return writerCommands;
        DropWriter();
        try
        {
            writer = pool.OpenConnection();
            writerCommands = new Writer(writer);
            return writerCommands;
        }
        catch (Exception e) when (IsConnectionFault(e))
        {
            // Preparing the statements may fail after the connection was opened; this gives that
            // connection back.
            DropWriter();
            throw new StoreUnavailableException("no connection", e);
        }
    }

    /// <summary>
    /// Each disposal has its own try, so a failure in the commands does not keep the connection
    /// from being released. It may be called when there is nothing to drop.
    /// </summary>
    void DropWriter()
    {
        try { writerCommands?.Dispose(); } catch (Exception) { }
        try { writer?.Dispose(); } catch (Exception) { }
        writerCommands = null;
        writer = null;
    }

    /// <summary>
    /// Runs the read once, without a retry. Exceptions that IsConnectionFault does not match pass
    /// through.
    /// </summary>
    static T Guard<T>(Func<T> read)
    {
        try { return read(); }
        catch (Exception e) when (IsConnectionFault(e))
        {
            throw new StoreUnavailableException("read failed: " + (e is PostgresException p ? p.SqlState : e.GetType().Name), e);
        }
    }

    /// <summary>The writer's statements, prepared once per connection.</summary>
    sealed class Writer : IPlayerWriter, IReachSource, IBatchPrefetch, IRankAudit, IDisposable
    {
        /// <summary>
        /// Owned by the store, which disposes it after this object; Dispose here frees only the
        /// commands.
        /// </summary>
        readonly NpgsqlConnection c;
        /// <summary>
        /// Each call overwrites the parameter values of a shared command, and a reader must be
        /// closed before the connection can run the next one.
        /// </summary>
        readonly NpgsqlCommand begin, commit, rollback, find, insert, update, findSocial, insertSocial, reach, findMany, reachMany;
        // This transaction's prefetched records (null: known missing) and reach values taken ahead.
        readonly Dictionary<string, PlayerRow> prefetched = new(StringComparer.Ordinal);
        readonly Queue<long> reaches = new();

        public Writer(NpgsqlConnection c)
        {
            this.c = c;
            begin = Command("BEGIN");
            commit = Command("COMMIT");
            rollback = Command("ROLLBACK");
            find = Command($"SELECT {Columns} FROM players WHERE user_id = $1 FOR UPDATE", NpgsqlDbType.Text);
            // A taken user id yields no row instead of an error, which would abort the whole
            // transaction.
            insert = Command(@"INSERT INTO players
(user_id, name, country, score, level, timestamp, data, world_rank_record, country_rank_record, reach, top_level)
VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11) ON CONFLICT (user_id) DO NOTHING RETURNING id", RowTypes);
            update = UpdateCommand();
            findSocial = Command("SELECT user_id FROM social_accounts WHERE social_id = $1", NpgsqlDbType.Text);
            insertSocial = Command("INSERT INTO social_accounts(social_id, user_id) VALUES ($1, $2)", NpgsqlDbType.Text, NpgsqlDbType.Text);
            // A sequence is not rolled back with its transaction, so reach values may have gaps;
            // only their order counts.
            reach = Command("SELECT nextval('players_reach_seq')");
            // Locks in id order, so two instances' batches over the same players wait rather than deadlock.
            findMany = Command($"SELECT {Columns} FROM players WHERE user_id = ANY($1) ORDER BY id FOR UPDATE", NpgsqlDbType.Array | NpgsqlDbType.Text);
            reachMany = Command("SELECT nextval('players_reach_seq') FROM generate_series(1, $1)", NpgsqlDbType.Integer);
            // Prepare runs before any value is bound, which is why each parameter was given its
            // type above.
            foreach (var cmd in new[] { find, insert, update, findSocial, insertSocial, reach, findMany, reachMany }) cmd.Prepare();
        }

        /// <summary>
        /// One type for each of $1 to $11 of the insert, in the same order: the user id, then the
        /// fields as BindFields writes them.
        /// </summary>
        static readonly NpgsqlDbType[] RowTypes =
        {
            NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Integer, NpgsqlDbType.Integer,
            NpgsqlDbType.TimestampTz, NpgsqlDbType.Text, NpgsqlDbType.Integer, NpgsqlDbType.Integer, NpgsqlDbType.Bigint, NpgsqlDbType.Integer,
        };

        /// <summary>
        /// Both id and user_id must match, so a row object that pairs them wrongly changes nothing
        /// and is reported as missing.
        /// </summary>
        const string UpdateSql = @"UPDATE players SET name = $1, country = $2, score = $3, level = $4, timestamp = $5,
data = $6, world_rank_record = $7, country_rank_record = $8, reach = $9, top_level = $10 WHERE id = $11 AND user_id = $12";

        static readonly NpgsqlDbType[] UpdateTypes =
        {
            NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Integer, NpgsqlDbType.Integer, NpgsqlDbType.TimestampTz,
            NpgsqlDbType.Text, NpgsqlDbType.Integer, NpgsqlDbType.Integer, NpgsqlDbType.Bigint, NpgsqlDbType.Integer,
            NpgsqlDbType.Bigint, NpgsqlDbType.Text,
        };

        NpgsqlCommand UpdateCommand() => Command(UpdateSql, UpdateTypes);

        /// <summary>
        /// The parameters have no names: the first type belongs to $1, the second to $2 and so on.
        /// </summary>
        NpgsqlCommand Command(string sql, params NpgsqlDbType[] types)
        {
            var cmd = new NpgsqlCommand(sql, c);
            foreach (var t in types) cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = t });
            return cmd;
        }

        public void Begin()
        {
            // A rolled-back transaction leaves its buffers filled. Without this, the next one
            // could be handed rows it has not locked.
            prefetched.Clear();
            reaches.Clear();
            begin.ExecuteNonQuery();
        }

        public void Commit()
        {
            prefetched.Clear();
            reaches.Clear();
            commit.ExecuteNonQuery();
        }

        // Reach values for the batch are taken together at its start: a tie then goes by batch, then by order within it.
        public void Prefetch(IReadOnlyList<string> userIds)
        {
            // Repeated ids are read once but counted in full for the reach values: A, A, B reads
            // two records and takes three values.
            var distinct = userIds.Distinct(StringComparer.Ordinal).ToArray();
            findMany.Parameters[0].Value = distinct;
            using (var r = findMany.ExecuteReader())
                while (r.Read()) { var row = ReadRow(r); prefetched[row.UserId] = row; }
            // Ids the query did not return are noted as missing, which saves Find a query. There
            // is no row to lock for them, so another instance may still insert one first, and
            // TryInsert then returns false.
            foreach (var id in distinct) prefetched.TryAdd(id, null);
            reachMany.Parameters[0].Value = userIds.Count;
            using (var r = reachMany.ExecuteReader())
                while (r.Read()) reaches.Enqueue(r.GetInt64(0));
        }

        /// <summary>
        /// Swallows its own failure so that the error that led here is the one reported.
        /// </summary>
        public void SafeRollback()
        {
            try { if (c.FullState == System.Data.ConnectionState.Open) rollback.ExecuteNonQuery(); }
            catch (Exception) { /* the transaction is gone with the connection */ }
        }

        // FOR SHARE: a write in progress on one of these records (it holds FOR UPDATE) finishes first.
        public List<(long Id, int Score, long Reach, string Country)> RankKeysAfter(long afterId, int take, out long upTo)
        {
            var list = RankKeys(afterId, take);
            // The list is in id order, so its last entry ends the range; with no entries the range
            // starts out empty.
            upTo = list.Count > 0 ? list[^1].Id : afterId;
            if (list.Count < take)
            {
                // The end of the table: ids handed out above the last record belong to inserts that never committed.
                using var seq = new NpgsqlCommand("SELECT last_value FROM players_id_seq", c);
                // Say afterId is 100, take is 50 and the last record found is 110. A sequence at
                // 115 gives 115; one at 1000 gives 160, and the next call goes on from there. The
                // inner Max keeps the range from moving backwards.
                upTo = Math.Min(Math.Max(upTo, (long)seq.ExecuteScalar()), upTo + take);
            }
            return list;
        }

        /// <summary>
        /// Kept apart so that its reader is closed on return, before RankKeysAfter queries the
        /// sequence on the same connection.
        /// </summary>
        List<(long Id, int Score, long Reach, string Country)> RankKeys(long afterId, int take)
        {
            using var cmd = new NpgsqlCommand("SELECT id, score, reach, country FROM players WHERE id > $1 ORDER BY id LIMIT $2 FOR SHARE", c);
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint, Value = afterId });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Integer, Value = take });
            var list = new List<(long, int, long, string)>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add((r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3)));
            return list;
        }

        /// <summary>
        /// Once the values taken ahead are used up, it asks the sequence for one more, which is
        /// higher than those this batch already had.
        /// </summary>
        public long NextReach() => reaches.TryDequeue(out long r) ? r : (long)reach.ExecuteScalar();

        public PlayerRow Find(string userId)
        {
            // Prefetched rows are handed out once: the writer keeps its own copy after that.
            if (prefetched.Remove(userId, out var known)) return known;
            // Reached for ids that were not prefetched and for a second request. The query sees
            // this transaction's own updates, and waits if another instance has the row locked.
            find.Parameters[0].Value = userId;
            using var r = find.ExecuteReader();
            return r.Read() ? ReadRow(r) : null;
        }

        /// <summary>
        /// Does not set row.Id; the caller takes the new id from the out parameter.
        /// </summary>
        public bool TryInsert(PlayerRow row, out long id)
        {
            var p = insert.Parameters;
            p[0].Value = row.UserId;
            BindFields(p, row, 1);
            var result = insert.ExecuteScalar();
            // RETURNING gives a long after an insert and nothing on a conflict, which becomes id 0
            // and false.
            id = result is long l ? l : 0;
            return result is long;
        }

        static void Bind(NpgsqlParameterCollection p, PlayerRow row)
        {
            BindFields(p, row, 0);
            // Indexes count from 0, so these are $11 and $12 of the WHERE clause.
            p[10].Value = row.Id;
            p[11].Value = row.UserId;
        }

        // The record's fields in column order, from parameter `at` on; insert and update share it.
        static void BindFields(NpgsqlParameterCollection p, PlayerRow row, int at)
        {
            // With at = 1 the name goes to $2, behind the insert's user id; with at = 0 it goes to
            // $1 of the update. Null text becomes empty because the columns are NOT NULL.
            p[at].Value = row.Name ?? "";
            p[at + 1].Value = row.Country ?? "";
            p[at + 2].Value = row.Score;
            p[at + 3].Value = row.Level;
            // Npgsql accepts only UTC times for timestamptz, and Seconds returns one.
            p[at + 4].Value = Seconds(row.Timestamp);
            p[at + 5].Value = row.Data ?? "";
            p[at + 6].Value = row.WorldRankRecord;
            p[at + 7].Value = row.CountryRankRecord;
            p[at + 8].Value = row.Reach;
            p[at + 9].Value = row.TopLevel;
        }

        public void Update(PlayerRow row)
        {
            Bind(update.Parameters, row);
            // Thrown inside Write, this rolls back everything the transaction has done, not just
            // this row.
            if (update.ExecuteNonQuery() != 1) throw new InvalidOperationException("update of a missing record");
        }

        // One round trip for the whole batch.
        public void UpdateMany(IReadOnlyList<PlayerRow> rows)
        {
            // A single row uses the statement that is already prepared.
            if (rows.Count == 1) { Update(rows[0]); return; }
            using var batch = new NpgsqlBatch(c);
            foreach (var row in rows)
            {
                var cmd = new NpgsqlBatchCommand(UpdateSql);
                // The commands are sent together, so each needs parameters of its own; shared ones
                // would carry the last row's values.
                foreach (var t in UpdateTypes) cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = t });
                Bind(cmd.Parameters, row);
                batch.BatchCommands.Add(cmd);
            }
            // The counts are known only after all updates have run, so a missing record is found
            // late and the others are undone by the rollback.
            batch.ExecuteNonQuery();
            foreach (var cmd in batch.BatchCommands)
                if (cmd.RecordsAffected != 1) throw new InvalidOperationException("update of a missing record");
        }

        /// <summary>
        /// Sees links inserted earlier in this transaction, but takes no lock on the row.
        /// </summary>
        public string FindSocial(string socialId)
        {
            findSocial.Parameters[0].Value = socialId;
            return findSocial.ExecuteScalar() as string;
        }

        /// <summary>
        /// A social id that is already linked violates the primary key, and Write reports that as
        /// StoreUnavailableException; look it up with FindSocial first.
        /// </summary>
        public void InsertSocial(string socialId, string userId)
        {
            insertSocial.Parameters[0].Value = socialId;
            insertSocial.Parameters[1].Value = userId;
            insertSocial.ExecuteNonQuery();
        }

        public void Dispose()
        {
            foreach (var cmd in new[] { begin, commit, rollback, find, insert, update, findSocial, insertSocial, reach, findMany, reachMany }) cmd.Dispose();
        }
    }

    public void Dispose()
    {
        // Waits for a running Write to end, and releases the writer's connection before the pool
        // goes.
        lock (writeLock) DropWriter();
        pool.Dispose();
    }
}
