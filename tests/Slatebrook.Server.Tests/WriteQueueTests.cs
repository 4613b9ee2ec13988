/*
 * Checks the contract of WriteQueue: many threads add, one consumer takes batches, and nothing is
 * lost, repeated or reordered within a producer. One test loads it from several threads, one pins
 * down the wake-up of a waiting consumer, and one walks through shutdown on a single thread.
 * Shutdown has two stages: Stop lets the consumer drain the queue, and Close then refuses further
 * items.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Slatebrook.Server.Tests;

public class WriteQueueTests
{
    /// <summary>
    /// A record compares by value, which the assertions on whole items rely on.
    /// </summary>
    sealed record Item(int Producer, int Seq);

    static void WaitUntil(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException(what);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void ManyProducersEveryItemTakenOnceAndInEachProducersOrder()
    {
        const int producers = 8, perProducer = 20_000;
        var q = new WriteQueue<Item>();
        var taken = new List<Item>();
        var batchSizes = new List<int>();
        var consumer = new Thread(() =>
        {
            var batch = new List<Item>();
            // Take must replace the contents of the batch rather than append, or earlier items
            // would be counted again here.
            while (q.Take(batch, 64)) { taken.AddRange(batch); batchSizes.Add(batch.Count); }
        });
        consumer.Start();
        Parallel.For(0, producers, new ParallelOptions { MaxDegreeOfParallelism = producers }, p =>
        {
            for (int i = 0; i < perProducer; i++)
            {
                Assert.True(q.TryAdd(new Item(p, i)));
                // Pauses now and then, so the consumer also goes through parking and waking.
                if (i % 5000 == 4999) Thread.Sleep(2);
            }
        });
        q.Stop();
        // The lists are plain ones written by the consumer thread, so they may be read only after
        // this join.
        Assert.True(consumer.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(producers * perProducer, taken.Count);
        Assert.All(batchSizes, n => Assert.InRange(n, 1, 64));
        // GroupBy keeps the order of arrival, so comparing with 0, 1, 2 and so on reveals a gap, a
        // repeat or a swap.
        foreach (var group in taken.GroupBy(x => x.Producer))
            Assert.Equal(Enumerable.Range(0, perProducer), group.Select(x => x.Seq));
    }

    [Fact]
    public void AParkedConsumerWakesForANewItem()
    {
        var q = new WriteQueue<Item>();
        var got = new TaskCompletionSource<List<Item>>();
        var consumer = new Thread(() =>
        {
            var batch = new List<Item>();
            q.Take(batch, 16);
            got.SetResult(batch.ToList());
        });
        consumer.Start();
        // Adding before the consumer has parked would let Take find the item at once and leave the
        // wake-up untested.
        WaitUntil(() => q.Parked, "consumer never parked");
        Assert.True(q.TryAdd(new Item(1, 1)));
        Assert.True(got.Task.Wait(TimeSpan.FromSeconds(20)), "consumer did not wake");
        Assert.Equal(new[] { new Item(1, 1) }, got.Task.Result);
        q.Stop();
        consumer.Join();
    }

    [Fact]
    public void StopDrainsWhatIsQueuedAndCloseRefusesLaterItems()
    {
        var q = new WriteQueue<Item>();
        for (int i = 0; i < 5; i++) Assert.True(q.TryAdd(new Item(0, i)));
        q.Stop();
        var batch = new List<Item>();
        Assert.True(q.Take(batch, 3));
        Assert.Equal(3, batch.Count);
        // Five items in batches of at most three come out as 3, then 2, and then Take returns
        // false.
        Assert.True(q.Take(batch, 3));
        Assert.Equal(2, batch.Count);
        Assert.False(q.Take(batch, 3));

        Assert.True(q.TryAdd(new Item(0, 99)));   // still open: the consumer has not closed it
        // Close hands back what no Take has collected, so the caller can still deal with it. A
        // second Close returns nothing.
        Assert.Equal(new[] { new Item(0, 99) }, q.Close());
        Assert.False(q.TryAdd(new Item(0, 100)));
        Assert.Empty(q.Close());
    }
}
