/*
 * Checks Timer.Schedule, which counts game time, and Timer.ScheduleRT, which counts real time.
 * Both tie a call to a host component and drop it when that host is deactivated or destroyed. The
 * tests step a HeadlessHost frame by frame at 60 frames a second, so 0.5 seconds is 30 frames and
 * due times can be checked to the frame. Timer.behaviour, Time.timeScale and the Log settings are
 * static, and tests that change them depend on a new host or on restoring them.
 */
using Slatebrook.Engine;
using Xunit;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Tests.UI;

public class TimerTests
{
    sealed class Host : SceneComponent
    {
        public Action onUpdate;
        /// <summary>
        /// Runs the action once, inside the engine's Update. The field is cleared before the call,
        /// so an action that sets a new one for the next frame does not lose it.
        /// </summary>
        protected override void Update() { var a = onUpdate; onUpdate = null; a?.Invoke(); }
    }

    static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    [Fact]
    public void DelayZeroRunsOnTheNextFrameNeverInsideSchedule()
    {
        var engine = new HeadlessHost();
        var host = NewHost();
        var ranAt = new List<int>();
        bool ranInsideSchedule = false;
        engine.Frame();
        host.onUpdate = () =>
        {
            Timer.Schedule(host, 0f, () => ranAt.Add(Time.frameCount));
            // Read straight after Schedule returns, still inside Update, to catch a call that runs
            // at once.
            ranInsideSchedule = ranAt.Count > 0;
        };
        engine.Frame(); // frame 2: scheduled during Update
        Assert.False(ranInsideSchedule);
        Assert.Empty(ranAt);
        engine.Frames(3);
        // Scheduled in frame 2, the call runs in frame 3 and not again in the frames after it.
        Assert.Equal(new[] { 3 }, ranAt);
    }

    [Fact]
    public void DelayZeroScheduledBetweenFramesRunsOnTheNextFrameOnce()
    {
        var engine = new HeadlessHost();
        var host = NewHost();
        // One frame has passed, so the call is made between frames 1 and 2 and must run in frame
        // 2.
        engine.Frame();
        int runs = 0, frame = -1;
        Timer.ScheduleRT(host, 0f, () => { runs++; frame = Time.frameCount; });
        Assert.Equal(0, runs);
        engine.Frames(3);
        Assert.Equal(1, runs);
        Assert.Equal(2, frame);
    }

    [Fact]
    public void CallsRunAfterTheirDelayInScheduleOrder()
    {
        var engine = new HeadlessHost();
        var host = NewHost();
        var log = new List<string>();
        Timer.Schedule(host, 0.5f, () => log.Add("a@" + Time.frameCount));
        Timer.Schedule(host, 0.5f, () => log.Add("b@" + Time.frameCount));
        Timer.Schedule(host, 0.25f, () => log.Add("c@" + Time.frameCount));
        // Stops one frame short of the half second: only the call due at frame 15 has run. The two
        // due at frame 30 then run in the order they were scheduled.
        engine.Frames(29);
        Assert.Equal(new[] { "c@15" }, log);
        engine.Frame();
        Assert.Equal(new[] { "c@15", "a@30", "b@30" }, log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void DelayedCallIsDroppedWhenItsHostGoesAway(string how)
    {
        var engine = new HeadlessHost();
        var parent = new SceneObject("parent");
        var host = new SceneObject("host", parent.transform).AddComponent<Host>();
        int runs = 0;
        // Due after 12 frames. The host goes away after 5, and the 30 frames that follow would be
        // plenty for a call that was still waiting.
        Timer.Schedule(host, 0.2f, () => runs++);
        engine.Frames(5);
        switch (how)
        {
            case "deactivate": host.sceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": SceneObject.Destroy(host.sceneObject); break;
        }
        engine.Frames(30);
        // A destroyed host cannot be switched on again, so this step is only for the deactivated
        // ones.
        if (how != "destroy")
        {
            // Coming back does not revive the dropped call.
            host.sceneObject.SetActive(true); parent.SetActive(true);
            engine.Frames(30);
        }
        Assert.Equal(0, runs);
    }

    [Fact]
    public void DeactivatingTheHostInTheSameFrameDropsADelayZeroCall()
    {
        var engine = new HeadlessHost();
        var host = NewHost();
        int runs = 0;
        Timer.Schedule(host, 0f, () => runs++);
        // No frame passes between off and on, so the deactivation itself must drop the call; a
        // check made in the next frame would find the host active.
        host.sceneObject.SetActive(false);
        host.sceneObject.SetActive(true);
        engine.Frames(3);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void OnlyTheRealTimeCallRunsWhileTimeIsStopped()
    {
        var engine = new HeadlessHost();
        var host = NewHost();
        bool scaled = false, real = false;
        // With game time stopped, only ScheduleRT can count down; it still takes its full 30
        // frames.
        Time.timeScale = 0f;
        Timer.Schedule(host, 0.5f, () => scaled = true);
        Timer.ScheduleRT(host, 0.5f, () => real = true);
        engine.Frames(29);
        Assert.False(real);
        engine.Frame();
        Assert.True(real);
        engine.Frames(120);
        Assert.False(scaled);

        Time.timeScale = 1f;
        // The 150 frames spent at a time scale of 0 count for nothing, so the scaled call needs a
        // full 30 frames from here.
        engine.Frames(29);
        Assert.False(scaled);
        engine.Frame();
        Assert.True(scaled);
    }

    [Fact]
    public void BehaviourKeepsTheHostOfTheLastCall()
    {
        var engine = new HeadlessHost();
        var a = NewHost("a");
        var b = NewHost("b");
        Timer.Schedule(a, 1f, () => { });
        Assert.Same(a, Timer.behaviour);
        Timer.ScheduleRT(b, 0f, () => { });
        Assert.Same(b, Timer.behaviour);
        // A new engine host clears the static reference, so one test's host does not carry over
        // into the next.
        new HeadlessHost();
        Assert.Null(Timer.behaviour);
    }

    [Fact]
    public void InactiveHostDropsTheCallAndLogsIt()
    {
        var engine = new HeadlessHost();
        var host = NewHost("sleeper");
        host.sceneObject.SetActive(false);
        var lines = new List<string>();
        // The log settings are static, so they are saved here and put back in the finally block
        // even when an assertion fails; otherwise later tests would write to this list.
        var oldSink = Log.sink; var oldEnabled = Log.enabled;
        Log.enabled = true;
        Log.sink = (_, m) => lines.Add(m);
        try
        {
            int runs = 0;
            Timer.Schedule(host, 0f, () => runs++);
            // Waking the host shows that the call was dropped for good and not kept until the host
            // became active. The host is still remembered as Timer.behaviour.
            host.sceneObject.SetActive(true);
            engine.Frames(5);
            Assert.Equal(0, runs);
            Assert.Contains(lines, l => l.Contains("sleeper") && l.Contains("dropped"));
            Assert.Same(host, Timer.behaviour);
        }
        finally { Log.sink = oldSink; Log.enabled = oldEnabled; }
    }

    [Fact]
    public void CallCanScheduleTheNextOne()
    {
        var engine = new HeadlessHost();
        var host = NewHost();
        var frames = new List<int>();
        // Each run schedules the next with delay zero, which moves it to the following frame: 1,
        // 2, 3. The chain ends at three entries although six frames are run.
        void Tick() { frames.Add(Time.frameCount); if (frames.Count < 3) Timer.Schedule(host, 0f, Tick); }
        Timer.Schedule(host, 0f, Tick);
        engine.Frames(6);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void ACallDroppedWithItsHostDoesNotComeBackWithTheNextCall(string how)
    {
        // Dropped calls are reused for later ones: a reused one must carry only its new task, with its own state.
        var engine = new HeadlessHost();
        var gone = NewHost("gone");
        var host = NewHost();
        var log = new List<string>();
        Timer.Schedule(gone, 0.1f, () => log.Add("dropped"));
        // Drops one plain call and one with a state, so that leftovers of either kind would show
        // in the log.
        Timer.Schedule(gone, 0.1f, s => log.Add("dropped " + s), "state");
        engine.Frame();
        if (how == "destroy") SceneObject.Destroy(gone.sceneObject); else gone.sceneObject.SetActive(false);
        engine.Frames(2);
        // The new calls come in the reverse order of kinds, first with state and then plain. A
        // reused entry that kept its old task or state would log the wrong text.
        Timer.Schedule(host, 0.1f, s => log.Add((string)s), "mine");
        Timer.Schedule(host, 0f, () => log.Add("next"));
        engine.Frames(30);
        if (how != "destroy") { gone.sceneObject.SetActive(true); engine.Frames(30); }
        // The zero delay runs before the 0.1 seconds, so "next" comes first although it was
        // scheduled second.
        Assert.Equal(new[] { "next", "mine" }, log);
    }
}
