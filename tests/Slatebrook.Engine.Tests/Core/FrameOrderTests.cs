/*
 * Pins the order of work within an engine frame by having its stages write words into a shared
 * static list. Fakes for input and drawing, small scene components, event handlers, a coroutine
 * and a tween add their own words, and a test compares the whole list after one or more
 * HeadlessHost frames. The input source, renderer and event hooks are static, so the tests that
 * set them remove them in finally blocks. A last test checks the frame counter and clocks by
 * number instead.
 */
using System.Collections;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

public class FrameOrderTests
{
    static readonly List<string> log = new();

    sealed class Source : IInputSource { public void Sample(InputFrame f) => log.Add("input"); }
    sealed class Renderer : IRenderer { public void Render() => log.Add("draw"); }

    sealed class Probe : SceneComponent
    {
        public SceneObject victim;
        protected override void Start() => log.Add("start");
        protected override void Update()
        {
            log.Add("update");
            // Cleared after use, so the destroy falls in the first frame alone.
            if (victim != null) { SceneObject.Destroy(victim); victim = null; }
        }
        protected override void LateUpdate() => log.Add("late");
    }

    sealed class Victim : SceneComponent
    {
        protected override void OnDestroy() => log.Add("destroy");
    }

    /// <summary>
    /// The word comes after the yield, so starting the task logs nothing by itself.
    /// </summary>
    static IEnumerator Task() { while (true) { yield return null; log.Add("task"); } }

    [Fact]
    public void OneFrameRunsInputStartUpdateSystemsTasksTweensDestroysThenDraws()
    {
        var host = new HeadlessHost();
        log.Clear();
        // Kept in variables because -= in the finally block needs the same delegates that were
        // added.
        Action systems = () => log.Add("systems"), ended = () => log.Add("ended");
        World.AfterUpdate += systems;
        EngineLoop.FrameEnded += ended;
        try
        {
            Input.source = new Source();
            EngineLoop.renderer = new Renderer();
            var probe = new SceneObject("probe").AddComponent<Probe>();
            probe.victim = new SceneObject("victim");
            probe.victim.AddComponent<Victim>();
            probe.StartCoroutine(Task());
            float v = 0;
            TweenEngine.To(() => v, x => v = x, 1f, 10f).OnUpdate(() => log.Add("tween"));

            host.Frame();
            Assert.Equal(new[] { "input", "start", "update", "late", "systems", "task", "tween", "destroy", "draw", "ended" }, log);

            log.Clear();
            host.Frame();
            // Start has run and the victim is gone, so the second frame lacks "start" and
            // "destroy"; the tween is still under way.
            Assert.Equal(new[] { "input", "update", "late", "systems", "task", "tween", "draw", "ended" }, log);
        }
        finally
        {
            World.AfterUpdate -= systems;
            EngineLoop.FrameEnded -= ended;
            Input.source = null;
            EngineLoop.renderer = null;
        }
    }

    sealed class Loader : SceneComponent
    {
        protected override void Update() { log.Add("old.update"); SceneManager.LoadScene("Next"); enabled = false; }
    }

    sealed class Newcomer : SceneComponent
    {
        protected override void Awake() => log.Add("new.awake");
        protected override void Start() => log.Add("new.start@" + Time.frameCount);
        protected override void Update() => log.Add("new.update@" + Time.frameCount);
    }

    sealed class Keeper : SceneComponent
    {
        protected override void Start() => log.Add("keep.start@" + Time.frameCount);
    }

    [Fact]
    public void ASceneLoadedDuringAFrameRunsItsStartsBeforeItIsDrawn()
    {
        var host = new HeadlessHost();
        log.Clear();
        SceneManager.Register("Next", _ =>
        {
            new SceneObject("n").AddComponent<Newcomer>();
            var keep = new SceneObject("keep");
            SceneObject.DontDestroyOnLoad(keep);
            keep.AddComponent<Keeper>();
        });
        try
        {
            EngineLoop.renderer = new Renderer();
            new SceneObject("loader").AddComponent<Loader>();
            host.Frames(2);
            // The @ number is the frame: both new components start in frame 1, ahead of its draw,
            // while the first Update waits for frame 2. The object marked DontDestroyOnLoad
            // follows the same rule.
            Assert.Equal(new[] { "old.update", "new.awake", "new.start@1", "keep.start@1", "draw", "new.update@2", "draw" }, log);
        }
        finally { EngineLoop.renderer = null; }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void FrameCountRisesByOneAndTimeByTheScaledDelta(float scale)
    {
        var host = new HeadlessHost();
        Time.timeScale = scale;
        for (int i = 1; i <= 90; i++)
        {
            host.Frame();
            Assert.Equal(i, Time.frameCount);
            Assert.Equal(HeadlessHost.FixedStep * scale, Time.deltaTime, 1e-6f);
            Assert.Equal(HeadlessHost.FixedStep, Time.unscaledDeltaTime, 1e-6f);
        }
        // 90 steps make 1.5 seconds, so a step is 1/60 s; at scale 0.5 the scaled clock reads 0.75
        // and at 0 it stands still. The tolerance is wider than for one delta because rounding
        // adds up over 90 sums.
        Assert.Equal(1.5f * scale, Time.time, 1e-4f);
        Assert.Equal(1.5f, Time.unscaledTime, 1e-4f);
    }
}
