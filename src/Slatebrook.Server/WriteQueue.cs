using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;

namespace Slatebrook.Server;

/// <summary>
/// Many producers, one consumer thread. Adding never blocks or takes a lock; the consumer spins
/// briefly before it parks, because under load a write usually arrives within microseconds and a
/// parked thread takes far longer than that to be woken.
/// </summary>
sealed class WriteQueue<T> where T : class
{
    static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency * 200 / 1_000_000;   // 200 µs

    readonly ConcurrentQueue<T> items = new();
    readonly ManualResetEventSlim wake = new(false, 0);
    int parked;          // 1 while the consumer is (about to be) blocked on wake
    volatile bool stopping;
    volatile bool closed;

    /// <summary>True while the consumer is blocked waiting (tests).</summary>
    internal bool Parked => Volatile.Read(ref parked) != 0;

    /// <summary>False once the consumer has stopped: the item was not queued.</summary>
    public bool TryAdd(T item)
    {
        if (closed) return false;
        items.Enqueue(item);
        // Enqueue is a full fence: either the consumer sees the item before parking, or we see it parked.
        if (Volatile.Read(ref parked) != 0) wake.Set();
        if (closed && Remove(item)) return false;
        return true;
    }

    // Taking the item back after Close raced with TryAdd; fine when the closer drained it already.
    bool Remove(T item)
    {
        lock (items)
        {
            var rest = new List<T>();
            bool found = false;
            while (items.TryDequeue(out var x))
            {
                if (!found && ReferenceEquals(x, item)) found = true;
                else rest.Add(x);
            }
            foreach (var x in rest) items.Enqueue(x);
            return found;
        }
    }

    /// <summary>
    /// Waits for at least one item and moves up to <paramref name="max"/> into <paramref name="batch"/>
    /// (cleared first). False once stopping and empty.
    /// </summary>
    public bool Take(List<T> batch, int max)
    {
        batch.Clear();
        long spinUntil = 0;
        while (true)
        {
            while (batch.Count < max && items.TryDequeue(out var item)) batch.Add(item);
            if (batch.Count > 0) return true;
            if (stopping) return false;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (spinUntil == 0) spinUntil = now + SpinTicks;
            if (now < spinUntil)
            {
                Thread.SpinWait(20);
                continue;
            }
            wake.Reset();
            Interlocked.Exchange(ref parked, 1);
            if (items.IsEmpty && !stopping) wake.Wait();
            Volatile.Write(ref parked, 0);
            spinUntil = 0;
        }
    }

    /// <summary>The consumer drains what is left, then Take returns false.</summary>
    public void Stop()
    {
        stopping = true;
        wake.Set();
    }

    /// <summary>Called by the consumer when it is done: later adds fail; returns what was left.</summary>
    public List<T> Close()
    {
        closed = true;
        var left = new List<T>();
        lock (items)
        {
            while (items.TryDequeue(out var x)) left.Add(x);
        }
        return left;
    }
}
