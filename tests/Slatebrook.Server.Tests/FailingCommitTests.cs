using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging.Abstractions;
using Slatebrook.Protocol;
using Slatebrook.Server.Rankings;
using Slatebrook.Server.Storage;
using Xunit;

namespace Slatebrook.Server.Tests;

/// <summary>
/// Commits that fail in the middle of a stream of writes: the writes of a rolled-back batch are tried again one by
/// one, and only the bad one is refused. Nothing is left waiting, every
/// acknowledged write is in the table, and the ranking matches the table.
/// </summary>
public sealed class FailingCommitTests
{
    /// <summary>A store that rolls back every transaction writing a record named "poison".</summary>
    sealed class PoisonStore : IPlayerStore
    {
        readonly SqlitePlayerStore inner;
        public PoisonStore(SqlitePlayerStore inner) => this.inner = inner;

        sealed class Writer : IPlayerWriter
        {
            readonly IPlayerWriter w;
            public Writer(IPlayerWriter w) => this.w = w;
            static void Check(PlayerRow r) { if (r.Name == "poison") throw new StoreUnavailableException("disk says no", null); }
            public PlayerRow Find(string userId) => w.Find(userId);
            public bool TryInsert(PlayerRow row, out long id) => w.TryInsert(row, out id);
            public void Update(PlayerRow row) { Check(row); w.Update(row); }
            public void UpdateMany(IReadOnlyList<PlayerRow> rows)
            {
                // The good rows before the bad one are written first, so the rollback has something to undo.
                foreach (var r in rows) { Check(r); w.Update(r); }
            }
            public string FindSocial(string socialId) => w.FindSocial(socialId);
            public void InsertSocial(string socialId, string userId) => w.InsertSocial(socialId, userId);
        }

        public void Open() => inner.Open();
        public PlayerRow Find(string userId) => inner.Find(userId);
        public List<PlayerRow> FindByIds(IReadOnlyList<long> ids) => inner.FindByIds(ids);
        public List<PlayerRow> FindRanked(IReadOnlyList<long> ids) => inner.FindRanked(ids);
        public string FindSocial(string socialId) => inner.FindSocial(socialId);
        public long Count() => inner.Count();
        public void ReadRankKeys(Action<long, int, long, string> sink) => inner.ReadRankKeys(sink);
        public long MaxReach() => inner.MaxReach();
        public void Write(Action<IPlayerWriter> work) => inner.Write(w => work(new Writer(w)));
        public void Dispose() => inner.Dispose();
    }

    [Theory]
    [InlineData(1, 0.05)]   // now and then
    [InlineData(2, 0.30)]   // in most batches
    public async Task OnlyThePoisonedWritesAreRefusedAndTheRankingMatchesTheTable(int seed, double poisonShare)
    {
        var dir = TestServer.NewDir();
        var sqlite = new SqlitePlayerStore(Path.Combine(dir, "players.db"));
        using var store = new PoisonStore(sqlite);
        var ranks = new MemoryRankings();
        var options = new ServerOptions { DataDir = dir };
        var service = new PlayerService(store, ranks, options, NullLogger.Instance, new PublicHandles(new byte[32]));
        service.Start();
        try
        {
            const int players = 40, writesEach = 60;
            var ids = Enumerable.Range(0, players).Select(i => $"FailingCommit{i:D3}Abcdefgh").ToArray();
            foreach (var id in ids)
            {
                var (_, refusal) = await service.UpdateGameAsync(new Player { userId = id, name = "p", country = "US", level = 1, score = 1, data = "" });
                Assert.Null(refusal);
            }

            // Each player writes in order (as one device does); the players run at once, so batches mix them.
            var lastGood = new int[players];
            int refused = 0;
            await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
            {
                var rng = new Random(seed * 1000 + i);
                lastGood[i] = 1;
                for (int k = 0; k < writesEach; k++)
                {
                    bool poison = rng.NextDouble() < poisonShare;
                    int score = rng.Next(0, 4);
                    var p = new Player { userId = ids[i], name = poison ? "poison" : "p" + k, country = i % 2 == 0 ? "US" : "FR", level = 1, score = score, data = "" };
                    try
                    {
                        var (_, refusal) = await service.UpdateGameAsync(p).WaitAsync(TimeSpan.FromSeconds(30));
                        Assert.Null(refusal);
                        Assert.False(poison, "a poisoned write was acknowledged");
                        lastGood[i] = score;
                    }
                    catch (StoreUnavailableException)
                    {
                        Assert.True(poison, "a good write was refused with the bad one");
                        System.Threading.Interlocked.Increment(ref refused);
                    }
                }
            })));
            Assert.True(refused > 0);
            // A bad write alone, that would move its player to the top: the ranking must not keep the move.
            for (int i = 0; i < players; i += 7)
                await Assert.ThrowsAsync<StoreUnavailableException>(() => service.UpdateGameAsync(
                    new Player { userId = ids[i], name = "poison", country = "US", level = 1, score = 3, data = "" }).WaitAsync(TimeSpan.FromSeconds(30)));

            var rows = ids.Select(id => store.Find(id)).ToArray();
            for (int i = 0; i < players; i++)
            {
                Assert.Equal(lastGood[i], rows[i].Score);
                Assert.NotEqual("poison", rows[i].Name);
            }
            // Positions as the table orders them: higher score first, then who got there first.
            var order = rows.OrderByDescending(r => r.Score).ThenBy(r => r.Reach).Select(r => r.Id).ToList();
            foreach (var r in rows) Assert.Equal(order.IndexOf(r.Id) + 1, ranks.Positions(r.Id).World);
        }
        finally
        {
            await service.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
