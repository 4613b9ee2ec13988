/*
 * Plays child tweens and callbacks from one shared timeline. While it is being built, the public
 * methods check that a change is allowed, then store an Item and stretch the duration. Lock then
 * sorts the items, and from there Tween.Move drives playback: Render converts loop positions to
 * timeline times through Local, and RenderLocal moves the children and fires the callbacks in
 * between. User code run on the way may kill or move the sequence, so generation and moveToken are
 * checked after each such step and false is passed up to stop the outer move.
 */
namespace Slatebrook.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. The sequence owns what is added to it; it locks once it has
/// started (its first frame), after which additions are ignored with a warning.
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Holds either a tween or a callback, with the other left null. For a tween, start already
    /// includes its delay and full covers its loops. Being a struct, a copy taken from the list
    /// must be written back after a change.
    /// </summary>
    internal struct Item
    {
        public float start, full;
        public Tween tween;
        public Action callback;
    }

    internal readonly List<Item> items = new(8);
    /// <summary>
    /// Anchor for Join, taken before the tween's delay is added: a tween appended at 2 with delay
    /// 0.5 starts at 2.5 but leaves 2 here. Callbacks and appended intervals don't move it.
    /// </summary>
    float lastStart;
    /// <summary>
    /// Set by Lock, which a top-level update calls even while the sequence's delay is still
    /// counting, so it can be true before started is.
    /// </summary>
    internal bool locked;

    internal Sequence() : base(true) { }

    internal void Setup()
    {
        ResetBase(0f);
        items.Clear(); lastStart = 0; locked = false;
    }

    /// <summary>Sorts by start time (stable) and freezes the timeline.</summary>
    internal void Lock()
    {
        if (locked) return;
        locked = true;
        for (int i = 1; i < items.Count; i++)
        {
            var it = items[i];
            int j = i - 1;
            // The strict comparison keeps items with equal start times in the order they were
            // listed, which decides the order in which they render and fire.
            while (j >= 0 && items[j].start > it.start) { items[j + 1] = items[j]; j--; }
            items[j + 1] = it;
        }
    }

    bool CanAdd(string what)
    {
        if (!active) { Log.Warning($"Sequence.{what} ignored: the sequence was killed."); return false; }
        if (locked) { Log.Warning($"Sequence.{what} ignored: a sequence cannot change once it has started."); return false; }
        return true;
    }

    bool CanNest(Tween t, string what)
    {
        if (!CanAdd(what)) return false;
        if (t == null || !t.active) { Log.Warning($"Sequence.{what} ignored: the tween is null or was killed."); return false; }
        if (t == this || t.parent != null) { Log.Warning($"Sequence.{what} ignored: the tween already belongs to a sequence."); return false; }
        // A child has to be unstarted, because GotoFromParent starts it when the playhead first
        // reaches it.
        if (t.started) { Log.Warning($"Sequence.{what} ignored: the tween has already started."); return false; }
        for (var p = parent; p != null; p = p.parent) if (p == t) return false;
        return true;
    }

    void Place(float at, Tween t)
    {
        TweenEngine.Detach(t);
        t.parent = this;
        t.playing = true;
        // Must come before FullDuration is read, since an endless tween reports infinity and would
        // make the whole timeline infinite.
        if (t.loops < 0) { Log.Warning("An endless tween inside a sequence plays one loop."); t.loops = 1; }
        // Freezes a nested sequence so its length can't change after it is copied into full.
        if (t is Sequence s) s.Lock();
        // The delay becomes part of the start time and is marked as done. With at = 2, delay 0.5
        // and two loops of 1 s, the item runs from 2.5 to 4.5.
        float start = at + t.delay;
        t.delayDone = true; t.elapsedDelay = t.delay;
        var item = new Item { start = start, full = t.FullDuration, tween = t };
        items.Add(item);
        lastStart = at;
        if (start + item.full > duration) duration = start + item.full;
    }

    /// <summary>Adds <paramref name="t"/> at the end of the timeline.</summary>
    public Sequence Append(Tween t) { if (CanNest(t, nameof(Append))) Place(duration, t); return this; }

    /// <summary>Adds <paramref name="t"/> at the start of the last tween added by Append, Join, Insert or Prepend.</summary>
    public Sequence Join(Tween t) { if (CanNest(t, nameof(Join))) Place(lastStart, t); return this; }

    /// <summary>Adds <paramref name="t"/> at <paramref name="atTime"/> seconds.</summary>
    public Sequence Insert(float atTime, Tween t) { if (CanNest(t, nameof(Insert))) Place(MathF.Max(0f, atTime), t); return this; }

    /// <summary>Adds <paramref name="t"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        // Checked before Shift, so a refused tween leaves the timeline as it was.
        if (!CanNest(t, nameof(Prepend))) return this;
        Shift(t.delay + t.FullDuration);
        Place(0f, t);
        // Place appended it; keep it first so ties at time 0 keep the order they were added in.
        var it = items[^1];
        items.RemoveAt(items.Count - 1);
        items.Insert(0, it);
        return this;
    }

    /// <summary>
    /// Adds no item; it only moves the end, which is where the next Append goes.
    /// </summary>
    public Sequence AppendInterval(float seconds) { if (CanAdd(nameof(AppendInterval)) && seconds > 0) duration += seconds; return this; }

    public Sequence PrependInterval(float seconds) { if (CanAdd(nameof(PrependInterval)) && seconds > 0) Shift(seconds); return this; }

    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback, nameof(AppendCallback));
    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(MathF.Max(0f, atTime), callback, nameof(InsertCallback));
    public Sequence JoinCallback(Action callback) => AddCallback(lastStart, callback, nameof(JoinCallback));

    public Sequence PrependCallback(Action callback)
    {
        if (!CanAdd(nameof(PrependCallback)) || callback == null) return this;
        // Goes in at index 0 without shifting anything, so the stable sort keeps it ahead of other
        // items at time 0.
        items.Insert(0, new Item { start = 0f, callback = callback });
        return this;
    }

    Sequence AddCallback(float at, Action callback, string what)
    {
        if (!CanAdd(what) || callback == null) return this;
        items.Add(new Item { start = at, callback = callback });
        // Stretches the timeline so the playhead can reach the callback: one inserted at 5 s makes
        // a 3 s sequence last 5 s.
        if (at > duration) duration = at;
        return this;
    }

    void Shift(float by)
    {
        if (by <= 0f) return;
        for (int i = 0; i < items.Count; i++) { var it = items[i]; it.start += by; items[i] = it; }
        duration += by;
        lastStart += by;
    }

    // ---- timeline ----

    internal override bool Startup() { Lock(); return true; }

    /// <summary>Loop position to timeline time: yoyo reversal, then the sequence's ease.</summary>
    float Local(float pos)
    {
        if (duration <= 0f) return 0f;
        // Odd Yoyo loops are mirrored: with duration 4, position 1 becomes 3. An overshooting ease
        // can then push the result outside 0..duration or make it step backwards during forward
        // play.
        float p = loopType == LoopType.Yoyo && (CurrentLoopIndex & 1) == 1 ? duration - pos : pos;
        if (ease == Ease.Linear) return p;
        return duration * Easing.Evaluate(ease, p / duration, overshoot, period);
    }

    internal override bool Render(float from, float to, bool fire, bool inclusive, int gen, int tok) =>
        RenderLocal(Local(from), Local(to), fire, inclusive, gen, tok);

    /// <summary>
    /// Direction comes from comparing a and b. Callbacks fire in the window after a up to and
    /// including b, so one at 1 s fires on the move 0 to 1 and not again on 1 to 2. The inclusive
    /// flag adds a itself, which lets a fresh loop fire callbacks at its very start.
    /// </summary>
    bool RenderLocal(float a, float b, bool fire, bool inclusive, int gen, int tok)
    {
        int n = items.Count;
        if (b >= a)
        {
            for (int i = 0; i < n; i++)
            {
                var it = items[i];
                if (it.callback != null)
                {
                    if (fire && (it.start > a || (inclusive && it.start == a)) && it.start <= b)
                    {
                        it.callback();
                        if (!StillValid(gen, tok)) return false;
                    }
                    continue;
                }
                var t = it.tween;
                if (b < it.start) continue;
                if (t.complete && b >= it.start + it.full) continue;
                // Capping at full lets a child that a long frame jumps over still land on its end:
                // with start 1 and full 0.5, a move to 2 gives 0.5.
                t.GotoFromParent(MathF.Min(b - it.start, it.full), fire);
                if (!StillValid(gen, tok)) return false;
            }
        }
        else
        {
            // Walks backwards so later children are undone first, leaving earlier ones to write
            // last where both drive the same value.
            for (int i = n - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.callback != null)
                {
                    if (fire && (it.start < a || (inclusive && it.start == a)) && it.start >= b)
                    {
                        it.callback();
                        if (!StillValid(gen, tok)) return false;
                    }
                    continue;
                }
                var t = it.tween;
                if (!t.started) continue;
                float target = Mathf.Clamp(b - it.start, 0f, it.full);
                // Skips a child already at or before its target; the next check skips one that is
                // complete and should stay so.
                if (t.FullPosition <= target && !t.complete) continue;
                if (t.complete && target >= it.full) continue;
                t.GotoFromParent(target, fire);
                if (!StillValid(gen, tok)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Silently returns children to their start before the next loop. With fire false, duration
    /// only serves to select the backward branch.
    /// </summary>
    internal override bool OnLoopRestart(int gen, int tok) => RenderLocal(duration, 0f, false, false, gen, tok);

    internal override void RewindState()
    {
        // The new token stops any move already under way. Local must run before the fields below
        // are reset, because it depends on the current loop index.
        int tok = ++moveToken;
        if (started) RenderLocal(Local(position), 0f, false, false, generation, tok);
        moveToken++;
        position = 0; completedLoops = 0; complete = false; freshLoop = true;
    }

    internal override void KillChildren()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].tween;
            if (t == null || !t.active) continue;
            // Children are shut down directly instead of through KillInternal, so their onKill
            // callbacks don't run. Nested children go before Release, since returning a sequence
            // to the pool clears its items.
            t.active = false; t.playing = false; t.moveToken++;
            t.KillChildren();
            TweenEngine.Release(t);
        }
    }

    internal override void ReturnToPool() { items.Clear(); TweenEngine.Pools<Sequence>.Put(this); }
}
