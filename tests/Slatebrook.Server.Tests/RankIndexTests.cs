using System;
using System.Collections.Generic;
using System.Linq;
using Slatebrook.Server.Rankings;
using Xunit;

namespace Slatebrook.Server.Tests;

public class RankIndexTests
{
    sealed class Model
    {
        public readonly Dictionary<long, (int score, long reach, string country)> Rows = new();

        /// <summary>
        /// Defines the order the index must reproduce: higher score first, then earlier reach, then
        /// lower id. A null or empty country selects the whole world.
        /// </summary>
        public List<long> Order(string country) => Rows
            .Where(r => string.IsNullOrEmpty(country) || r.Value.country == country)
            .OrderByDescending(r => r.Value.score).ThenBy(r => r.Value.reach).ThenBy(r => r.Key)
            .Select(r => r.Key).ToList();
    }

    static void AssertSame(Model m, RankIndex index, string[] countries, Random rng)
    {
        Assert.Equal(m.Rows.Count, index.Count);
        var world = m.Order(null);
        // Checks at most 20 random players, as each comparison sorts the model again. The draws
        // use the test's own seeded generator, so a failing run can be repeated.
        foreach (var id in m.Rows.Keys.OrderBy(_ => rng.Next()).Take(20))
        {
            Assert.Equal(world.IndexOf(id) + 1, index.WorldPosition(id));
            var c = m.Order(m.Rows[id].country);
            Assert.Equal(c.IndexOf(id) + 1, index.CountryPosition(id));
        }
        int skip = world.Count == 0 ? 0 : rng.Next(world.Count);
        Assert.Equal(world.Skip(skip).Take(17), index.Page(null, skip, 17));
        foreach (var country in countries)
        {
            var c = m.Order(country);
            Assert.Equal(c.Count, index.CountryCount(country));
            Assert.Equal(c.Take(30), index.Page(country, 0, 30));
        }
    }

    [Theory]
    [InlineData(1, 20, 300)]
    [InlineData(2, 20, 300)]
    [InlineData(3, 3, 300)]        // big ties: long buckets with holes
    [InlineData(4, 5000, 300)]     // scores beyond the first tree size
    [InlineData(5, 5000, 9000)]    // countries past one block: splits and merges
    public void MatchesASortedListUnderRandomChanges(int seed, int scores, int players)
    {
        var rng = new Random(seed);
        string[] countries = { "US", "GB", "VN" };
        var m = new Model();
        var index = new RankIndex();
        long reach = 1;
        // Start from a bulk build, as at start-up, then keep changing.
        for (long id = 1; id <= players; id++)
            m.Rows[id] = (rng.Next(0, scores), reach++, countries[rng.Next(3)]);
        index.Build(m.Rows.Select(r => new RankEntry(r.Key, r.Value.score, r.Value.reach, r.Value.country)).ToList());
        AssertSame(m, index, countries, rng);

        for (int step = 0; step < 2000; step++)
        {
            long id = rng.Next(1, players * 4 / 3); // beyond the first ones: new players
            int score = rng.Next(0, scores);
            string country = rng.Next(10) == 0 ? countries[rng.Next(3)] : m.Rows.TryGetValue(id, out var old) ? old.country : "US";
            long r = m.Rows.TryGetValue(id, out var prev) && prev.score == score ? prev.reach : reach++;
            m.Rows[id] = (score, r, country);
            index.Set(id, score, r, country);
            if (step % 200 == 0) AssertSame(m, index, countries, rng);
        }
        AssertSame(m, index, countries, rng);
    }

    [Fact]
    public void UnknownPlayersHaveNoPosition()
    {
        var index = new RankIndex();
        index.Set(3, 5, 1, "US");
        Assert.Equal(-1, index.WorldPosition(4));
        Assert.Equal(-1, index.CountryPosition(99999));
        Assert.Empty(index.Page("JP", 0, 10));
        Assert.Empty(index.Page(null, 5, 10));
    }

    [Fact]
    public void BestComputedFollowsPagesAndRestartsOnACountryMove()
    {
        var index = new RankIndex();
        for (long id = 1; id <= 5; id++) index.Set(id, 10 - (int)id, id, "US");
        // Set alone computes no position, and int.MaxValue stands for that. Page then counts as
        // computing one for the players it returns.
        Assert.Equal(int.MaxValue, index.BestWorld(5));
        index.Page(null, 0, 5);
        Assert.Equal(5, index.BestWorld(5));
        // Score 100 lifts player 5 to first, and asking for the position records it. Falling back
        // to fifth leaves the best at 1.
        index.Set(5, 100, 9, "US");
        Assert.Equal(1, index.WorldPosition(5));
        index.Set(5, 0, 10, "US");
        Assert.Equal(5, index.WorldPosition(5));
        Assert.Equal(1, index.BestWorld(5));
        index.Set(5, 0, 10, "GB");
        // Has to be read before CountryPosition, which computes the first position in GB.
        Assert.Equal(int.MaxValue, index.BestCountry(5));
        Assert.Equal(1, index.CountryPosition(5));
    }
}
