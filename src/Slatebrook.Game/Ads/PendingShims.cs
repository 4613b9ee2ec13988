// Temporary stand-ins for types other branches are delivering (client, uiroot, tween, gfx).
// Delete this file when those branches are merged.
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Protocol;

namespace Slatebrook.Game
{
    public class Data
    {
        /// <summary>
        /// Parallel to mIntValues: the name at index i owns the value at index i, so both lists
        /// must grow together.
        /// </summary>
        public List<string> mIntNames = new();
        public List<int> mIntValues = new();
        /// <summary>
        /// IndexOf gives -1 for a name that was never stored, and the caller then gets def. With
        /// names ["Apple", "WinStreak"] and values [5, 2], GetInt("WinStreak") finds index 1 and
        /// returns 2.
        /// </summary>
        public int GetInt(string key, int def = 0) { int i = mIntNames.IndexOf(key); return i < 0 ? def : mIntValues[i]; }
        public void SetInt(string key, int v) { int i = mIntNames.IndexOf(key); if (i < 0) { mIntNames.Add(key); mIntValues.Add(v); } else mIntValues[i] = v; }
    }

    public class OnlineController : SceneComponent
    {
        public static OnlineController instance;
        public static Player player;
        public static Setting setting;
        public static Data data;
    }

    /// <summary>
    /// Level and Score pass straight through to the player object, while the other counters are
    /// named ints in data and read as 0 until first set. There is no null check, so
    /// OnlineController.player and data must be assigned before these are used.
    /// </summary>
    public static class Prefs
    {
        public static int Level { get => OnlineController.player.level; set => OnlineController.player.level = value; }
        public static int Score { get => OnlineController.player.score; set => OnlineController.player.score = value; }
        public static int Apple { get => OnlineController.data.GetInt("Apple", 0); set => OnlineController.data.SetInt("Apple", value); }
        public static int WinStreak { get => OnlineController.data.GetInt("WinStreak", 0); set => OnlineController.data.SetInt("WinStreak", value); }
        public static int LoseStreak { get => OnlineController.data.GetInt("LoseStreak", 0); set => OnlineController.data.SetInt("LoseStreak", value); }
    }

    public class GameManager : SceneComponent
    {
        public static GameManager instance;
        public int homeLoads;
        protected override void Awake() => instance = this;
        public void LoadHomeScene() => homeLoads++;
    }

    public interface IBeforeCanvasScreenFadeIn { void OnBeforeCanvasScreenFadeIn(); }

    public static class Timer
    {
        /// <summary>
        /// Holds the host of the latest Schedule or ScheduleRT call; each call overwrites it.
        /// </summary>
        public static SceneComponent behaviour;
        public static void Schedule(SceneComponent host, float delay, Action task) { behaviour = host; host.StartCoroutine(Run(delay, task, false)); }
        public static void ScheduleRT(SceneComponent host, float delay, Action task) { behaviour = host; host.StartCoroutine(Run(delay, task, true)); }
        /// <summary>
        /// Shared by both schedulers; rt picks the real-time wait instead of the game-time one. A
        /// delay of zero or less still yields once before the action runs.
        /// </summary>
        static IEnumerator Run(float d, Action a, bool rt)
        {
            if (d <= 0) yield return null;
            else if (rt) yield return new WaitForSecondsRealtime(d);
            else yield return new WaitForSeconds(d);
            a();
        }
    }
}

namespace Slatebrook.Engine
{
    public sealed class ParticleEffect : SceneComponent
    {
        public int playCount;
        public void Play() => playCount++;
    }
}

namespace Slatebrook.Engine.Tweening
{
    public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutBack }

    public class Tween
    {
        /// <summary>
        /// elapsed counts from the first step and includes the delay, so progress is measured from
        /// elapsed - delay.
        /// </summary>
        internal float duration, delay, elapsed;
        internal Ease ease = Ease.OutQuad;
        internal Action<float> apply;
        internal Action onStart;
        internal Action onComplete;
        internal bool done, killed, started, unscaled;
        internal object target;
        public Tween SetEase(Ease e) { ease = e; return this; }
        public Tween SetDelay(float d) { delay = d; return this; }
        public Tween OnComplete(Action a) { onComplete = a; return this; }
        public Tween SetUpdate(bool independent) { unscaled = independent; return this; }
        /// <summary>
        /// Only sets a flag. The next Step sees it and has the tween dropped, without another apply
        /// and without onComplete.
        /// </summary>
        public void Kill() { killed = true; }
        public bool IsActive() => !done && !killed;
        /// <summary>
        /// Maps linear progress 0..1 to eased progress, with 0 and 1 staying fixed. InOutQuad joins
        /// two halves at 0.5: 0.25 gives 0.125 and 0.75 gives 0.875.
        /// </summary>
        internal static float Eval(Ease e, float t) => e switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            _ => 1 - (1 - t) * (1 - t),
        };
        /// <summary>
        /// Advances by dt and returns true when the tween should leave the live list. With delay
        /// 0.5, duration 1 and elapsed 1.0, p is 0.5, which OutQuad turns into 0.75 for apply.
        /// </summary>
        internal bool Step(float dt)
        {
            if (killed) return true;
            elapsed += dt;
            if (elapsed < delay) return false;
            // Runs once, after the delay has passed and before the first apply, so start values
            // are read at that moment and not when the tween was created.
            if (!started) { started = true; onStart?.Invoke(); }
            // A duration of zero or less jumps straight to the end, which also avoids dividing by
            // zero; Min stops a long frame from overshooting.
            float p = duration <= 0 ? 1 : Math.Min(1, (elapsed - delay) / duration);
            apply?.Invoke(Eval(ease, p));
            // done is set before the callback, so IsActive is already false inside onComplete.
            if (p >= 1) { done = true; onComplete?.Invoke(); return true; }
            return false;
        }
    }

    public static class ShimTweens
    {
        static readonly List<Tween> live = new();
        static Runner runner;
        sealed class Runner : SceneComponent
        {
            protected override void Update()
            {
                // Walks a copy, because Step runs callbacks that may add tweens and finished ones
                // are removed during the loop. A tween added by a callback gets its first step on
                // the next Update.
                foreach (var t in live.ToArray())
                    if (t.Step(t.unscaled ? Time.unscaledDeltaTime : Time.deltaTime)) live.Remove(t);
            }
        }
        /// <summary>
        /// A world reset drops the tweens without completing them and forgets the runner, so the
        /// next Add builds a new one.
        /// </summary>
        static ShimTweens() { World.Resetting += () => { live.Clear(); runner = null; }; }
        internal static Tween Add(object target, float dur, Action<float> apply, Action onStart = null)
        {
            // The runner is made on first use and again if it was destroyed; DontDestroyOnLoad
            // keeps tweens going across scene changes.
            if (runner == null || runner.IsDestroyed)
            {
                var o = new SceneObject("ShimTweenRunner");
                runner = o.AddComponent<Runner>();
                SceneObject.DontDestroyOnLoad(o);
            }
            var t = new Tween { target = target, duration = dur, apply = apply, onStart = onStart };
            live.Add(t);
            return t;
        }
        /// <summary>
        /// Compares by reference, so pass the same Transform the tween was started on. Only flags
        /// are set and the list keeps its contents, so this can be called from a tween callback.
        /// </summary>
        public static void Kill(object target) { foreach (var t in live) if (t.target == target) t.killed = true; }
        public static void KillAll() { foreach (var t in live) t.killed = true; }
    }

    public static class ShimTweenExtensions
    {
        public static Tween DOScale(this Transform tr, Vector3 end, float dur)
        {
            // Placeholder until onStart fills it; both lambdas share this variable, so apply lerps
            // from the scale found when the delay ended.
            Vector3 s = default;
            return ShimTweens.Add(tr, dur, p => tr.localScale = Vector3.Lerp(s, end, p), () => s = tr.localScale);
        }
        public static Tween DOScale(this Transform tr, float end, float dur) => tr.DOScale(new Vector3(end), dur);
        public static Tween DOMove(this Transform tr, Vector3 end, float dur)
        {
            Vector3 s = default;
            return ShimTweens.Add(tr, dur, p => tr.position = Vector3.Lerp(s, end, p), () => s = tr.position);
        }
        public static Tween DOLocalMoveY(this Transform tr, float end, float dur)
        {
            float s = 0;
            // Reads the position afresh each step and replaces only Y, so X and Z changes made
            // elsewhere survive. From 2 to 10 at p 0.75, Y becomes 8.
            return ShimTweens.Add(tr, dur, p => { var l = tr.localPosition; l.Y = s + (end - s) * p; tr.localPosition = l; }, () => s = tr.localPosition.Y);
        }
    }
}

namespace Slatebrook.Engine.Tweening
{
    /// <summary>Endless loop of a step built by a callback; restart kills the running loop and begins again.</summary>
    public sealed class Sequence
    {
        readonly Action<Action> step;
        int generation;
        public Sequence(Action<Action> step) { this.step = step; }
        public void Restart()
        {
            // Each restart takes a new number, and a loop goes on only while its own number is
            // current. After a second Restart the first loop holds 1 against 2, so its next call
            // does nothing, though a step already under way is not cut short. The step should call
            // the action it receives later, not at once, or the loop recurses without end.
            int g = ++generation;
            void Loop() { if (g == generation) step(Loop); }
            Loop();
        }
    }
}
