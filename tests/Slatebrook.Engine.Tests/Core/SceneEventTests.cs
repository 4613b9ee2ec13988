/*
 * Checks which listeners a scene event calls when the list changes between fires, during a fire,
 * or after the owning object is copied. IEvent gives the events with no, one and two arguments a
 * common shape, so the same theory runs over each kind that Make builds from its name. Tests
 * register small actions that write to a log or count, fire, and compare the result. The copy test
 * uses a real host and SceneObject.Instantiate instead.
 */
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

/// <summary>Who a scene event calls when its listeners change: between fires, and while it fires.</summary>
public class SceneEventTests
{
    // The three kinds of event behind one shape, so every rule is checked on each.
    public interface IEvent { void Add(Action a); void Remove(Action a); void Clear(); void Fire(); }

    sealed class Plain : IEvent
    {
        readonly SceneEvent e = new(); readonly Dictionary<Action, Action> map = new();
        public void Add(Action a) { map[a] = a; e.AddListener(a); }
        public void Remove(Action a) => e.RemoveListener(map[a]);
        public void Clear() => e.RemoveAllListeners();
        public void Fire() => e.Invoke();
    }

    sealed class One : IEvent
    {
        readonly SceneEvent<int> e = new(); readonly Dictionary<Action, Action<int>> map = new();
        /// <summary>
        /// The wrapper is stored because a new lambda around the same action would not compare
        /// equal when it has to be removed. Removing an action that was not added throws from the
        /// map lookup.
        /// </summary>
        public void Add(Action a) { Action<int> w = _ => a(); map[a] = w; e.AddListener(w); }
        public void Remove(Action a) => e.RemoveListener(map[a]);
        public void Clear() => e.RemoveAllListeners();
        public void Fire() => e.Invoke(1);
    }

    sealed class Two : IEvent
    {
        readonly SceneEvent<int, string> e = new(); readonly Dictionary<Action, Action<int, string>> map = new();
        public void Add(Action a) { Action<int, string> w = (_, _) => a(); map[a] = w; e.AddListener(w); }
        public void Remove(Action a) => e.RemoveListener(map[a]);
        public void Clear() => e.RemoveAllListeners();
        public void Fire() => e.Invoke(1, "x");
    }

    public static TheoryData<string> Kinds => new() { "plain", "one argument", "two arguments" };

    /// <summary>
    /// The last arm takes whatever is left, so a kind added to Kinds needs its own arm here or it
    /// tests the two-argument event again.
    /// </summary>
    static IEvent Make(string kind) => kind switch { "plain" => new Plain(), "one argument" => new One(), _ => new Two() };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Changes_between_fires_are_seen_by_the_next_fire(string kind)
    {
        var e = Make(kind);
        var log = new List<string>();
        Action a = () => log.Add("a"), b = () => log.Add("b"), c = () => log.Add("c");
        e.Add(a); e.Add(b);
        e.Fire();
        e.Add(c);
        e.Fire();
        e.Remove(a);
        e.Fire();
        e.Clear();
        e.Fire();
        e.Add(b);
        e.Fire();
        // The log is a b a b c b c b; cut into 2, 3, 2 and 1 it gives the four words. The 0 is the
        // fire after Clear, which adds no word.
        Assert.Equal("ab abc bc b", string.Join(" ", Fires(log, 2, 3, 2, 0, 1)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Changes_while_firing_wait_for_the_next_fire(string kind)
    {
        var e = Make(kind);
        var log = new List<string>();
        Action late = () => log.Add("late"), second = () => log.Add("second");
        Action first = null;
        // Both changes happen with second still to be called: it is called all the same, and late
        // is not.
        first = () => { log.Add("first"); e.Remove(second); e.Add(late); };
        e.Add(first); e.Add(second);
        e.Fire();
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        e.Remove(first);
        e.Fire();
        Assert.Equal(new[] { "late" }, log);
    }

    [Fact]
    public void A_copy_fires_its_own_listeners()
    {
        var host = new HeadlessHost();
        var template = new SceneObject("tpl");
        var h = template.AddComponent<Holder>();
        int outside = 0;
        h.onFire.AddListener(h.Count);
        h.onFire.AddListener(() => outside++);
        h.onFire.Invoke(); // the template has fired before it is copied
        var copy = SceneObject.Instantiate(template).GetComponent<Holder>();
        copy.onFire.Invoke();
        copy.onFire.Invoke();
        // The template's one fire leaves its count and outside at 1. Two fires of the copy raise
        // its own count from 1 to 3, as h.Count was redirected to the copy, and the shared lambda
        // brings outside to 3.
        Assert.Equal((1, 3, 3), (h.count, copy.count, outside)); // the copy started from the template's count
        h.onFire.RemoveAllListeners();
        copy.onFire.Invoke();
        Assert.Equal((1, 4, 4), (h.count, copy.count, outside));
    }

    sealed class Holder : SceneComponent
    {
        public SceneEvent onFire = new();
        public int count;
        public void Count() => count++;
    }

    static IEnumerable<string> Fires(List<string> log, params int[] sizes)
    {
        int at = 0;
        foreach (var n in sizes)
        {
            if (n == 0) continue;
            yield return string.Concat(log.Skip(at).Take(n));
            at += n;
        }
    }
}
