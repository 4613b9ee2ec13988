/*
 * Pins down the exact frame in which the engine's coroutines run, wait and stop. Each test creates
 * a HeadlessHost, starts tasks on small Host components and steps frames by hand, so that
 * Time.frameCount or a step counter gives an exact expected value. Starting a task runs it up to
 * its first yield at once, which is why the counts include a step before the first frame. The
 * later tests cover how tasks end: by stopping, by deactivating or destroying their host, and
 * without disturbing the tasks of other hosts.
 */
using System.Collections;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

public class CoroutineTests
{
    sealed class Host : SceneComponent
    {
        public Action onUpdate;
        /// <summary>
        /// The action is cleared before it is called, so it runs in one Update only and may itself
        /// set the next one.
        /// </summary>
        protected override void Update() { var a = onUpdate; onUpdate = null; a?.Invoke(); }
    }

    /// <summary>
    /// Waits on whatever instruction it is given, then calls done in the frame in which the wait
    /// ends.
    /// </summary>
    static IEnumerator Wait(object instruction, Action done) { yield return instruction; done(); }

    [Fact]
    public void ScaledWaitTakesLongerThanRealTimeWaitUnderHalfTimeScale()
    {
        var engine = new HeadlessHost();
        var host = new SceneObject("h").AddComponent<Host>();
        Time.timeScale = 0.5f;
        // -1 cannot be a frame number, so a wait that never ends fails the checks below.
        int scaledDone = -1, realDone = -1;
        host.StartCoroutine(Wait(new WaitForSeconds(1f), () => scaledDone = Time.frameCount));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), () => realDone = Time.frameCount));
        engine.Frames(200);
        Assert.Equal(60, realDone);   // 1 real second of 1/60 s frames
        Assert.Equal(120, scaledDone); // 1 game second at half speed
    }

    [Fact]
    public void ATaskStartedDuringUpdateRunsItsFirstStepAtOnceAndResumesNextFrame()
    {
        var engine = new HeadlessHost();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Steps()
        {
            log.Add("step1@" + Time.frameCount);
            yield return null;
            log.Add("step2@" + Time.frameCount);
            yield return new WaitForSeconds(0);
            log.Add("step3@" + Time.frameCount);
        }
        // One frame passes first, so the task starts during the Update of frame 2 and not before
        // the first frame.
        engine.Frame();
        host.onUpdate = () => { host.StartCoroutine(Steps()); log.Add("after start"); };
        engine.Frames(4);
        // "step1" comes before "after start" because StartCoroutine runs the first step inside the
        // call. A wait of zero seconds still costs a frame, which puts step 3 in frame 4.
        Assert.Equal(new[] { "step1@2", "after start", "step2@3", "step3@4" }, log);
    }

    [Fact]
    public void ATaskStartedByAnotherTaskWaitsAFrameAndOneStoppedMidPassDoesNotRun()
    {
        var engine = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Child() { log.Add("child@" + Time.frameCount); yield return null; log.Add("child again@" + Time.frameCount); }
        IEnumerator Parent()
        {
            yield return null;
            // The child's first step runs inside this call, so it is logged before the parent's
            // own line.
            a.StartCoroutine(Child());
            b.sceneObject.SetActive(false); // stops b's task in the middle of the pass
            log.Add("parent@" + Time.frameCount);
        }
        IEnumerator Victim() { yield return null; log.Add("victim@" + Time.frameCount); }
        a.StartCoroutine(Parent());
        b.StartCoroutine(Victim());
        engine.Frames(3);
        // The child resumes in frame 2 and not later in the pass that started it. The victim was
        // due in frame 1 as well, but its host was switched off before its turn.
        Assert.Equal(new[] { "child@1", "parent@1", "child again@2" }, log);
    }

    [Fact]
    public void WaitsForConditionsNestedTasksAndTasks()
    {
        var engine = new HeadlessHost();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        IEnumerator Inner() { yield return null; log.Add("inner@" + Time.frameCount); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag@" + Time.frameCount);
            // Yielding an enumerator runs it as part of this task, and the outer task goes on in
            // the same frame in which the inner one ends.
            yield return Inner();
            var co = host.StartCoroutine(Inner());
            yield return co;
            log.Add("co@" + Time.frameCount);
            yield return tcs.Task;
            log.Add("task@" + Time.frameCount);
        }
        host.StartCoroutine(Outer());
        engine.Frames(3);
        flag = true;
        engine.Frames(4);
        tcs.SetResult();
        engine.Frames(2);
        // The flag is set after frame 3 and seen in frame 4. The nested task ends in frame 5,
        // where the second Inner starts at once; that one ends in frame 6, but waiting on its
        // handle resumes a frame later, in 7. The result set after frame 7 is seen in frame 8.
        Assert.Equal(new[] { "flag@4", "inner@5", "inner@6", "co@7", "task@8" }, log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    public void TasksStopForGoodWhenTheHostGoesAway(string how)
    {
        var engine = new HeadlessHost();
        var parent = new SceneObject("parent");
        var host = new SceneObject("h", parent.transform).AddComponent<Host>();
        int steps = 0;
        IEnumerator Forever() { while (true) { steps++; yield return null; } }
        host.StartCoroutine(Forever());
        engine.Frames(3);
        switch (how)
        {
            case "deactivate": host.sceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": SceneObject.Destroy(host.sceneObject); break;
            case "destroy component": SceneObject.Destroy(host); break;
        }
        // Read before any further frame, so it holds the steps made up to the moment the host was
        // taken away.
        int at = steps;
        engine.Frames(3);
        // Switching the objects on again must not bring the stopped task back.
        host.sceneObject.SetActive(true); parent.SetActive(true);
        engine.Frames(3);
        // One step at the start and one in each of three frames.
        Assert.Equal(4, at);
        // A destroy at the end of the frame lets that frame's step run; a deactivation stops at once.
        Assert.Equal(how.StartsWith("destroy") ? at + 1 : at, steps);
        // The world must not keep an entry for a task whose host is gone.
        Assert.Equal(0, World.CoroutineCount);
    }

    [Fact]
    public void StopAllCoroutinesEndsEveryTaskOfTheHost()
    {
        var engine = new HeadlessHost();
        var host = new SceneObject("h").AddComponent<Host>();
        int steps = 0;
        IEnumerator Forever() { while (true) { steps++; yield return null; } }
        host.StartCoroutine(Forever());
        host.StartCoroutine(Forever());
        engine.Frames(2);
        host.StopAllCoroutines();
        int at = steps;
        engine.Frames(3);
        // Two tasks with one step at the start and two frames each: 2 * 3 = 6.
        Assert.Equal(6, at);
        Assert.Equal(at, steps);
    }

    [Theory]
    [InlineData("finished")]
    [InlineData("stopped")]
    [InlineData("all stopped")]
    [InlineData("handle-free")]
    [InlineData("delayed call")]
    [InlineData("host destroyed")]
    public void AHostWhoseTasksEndedSharesNoTaskListWithTheHostsAfterIt(string how)
    {
        var engine = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Host>();
        IEnumerator Once() { yield return null; }
        IEnumerator Forever(int[] steps, int i) { while (true) { steps[i]++; yield return null; } }
        // The endless tasks of the first host count here, apart from the counters checked later.
        var none = new int[1];
        // Each case ends the first host's tasks in another way: by finishing, by a stop, through
        // calls that return no handle to the test, or with the host itself.
        switch (how)
        {
            case "finished": first.StartCoroutine(Once()); first.StartCoroutine(Once()); break;
            case "stopped": first.StopCoroutine(first.StartCoroutine(Forever(none, 0))); break;
            case "all stopped": first.StartCoroutine(Forever(none, 0)); first.StartCoroutine(Once()); first.StopAllCoroutines(); break;
            case "handle-free": World.StartPooledCoroutine(first, Once()); World.StartPooledCoroutine(first, Once()); break;
            case "delayed call": World.ScheduleCall(first, 0f, false, () => { }); break;
            case "host destroyed": first.StartCoroutine(Forever(none, 0)); SceneObject.Destroy(first.sceneObject); break;
        }
        // Gives the tasks that finish by themselves, and the destruction of the host, time to
        // complete.
        engine.Frames(3);

        // Two new hosts, and the first one again when it is still there, each run a task of their own.
        var hosts = new List<Host> { new SceneObject("a").AddComponent<Host>(), new SceneObject("b").AddComponent<Host>() };
        // After "host destroyed" two hosts remain to be checked, otherwise three.
        if (!first.IsDestroyed) hosts.Add(first);
        var steps = new int[hosts.Count];
        for (int i = 0; i < hosts.Count; i++) hosts[i].StartCoroutine(Forever(steps, i));
        engine.Frames(2);
        // If two hosts shared a list, stopping this one would also end the other's task, and its
        // counter would stand still below.
        hosts[0].StopAllCoroutines();
        // A copy is needed, as the running tasks go on writing to steps.
        var before = steps.ToArray();
        engine.Frames(3);
        Assert.Equal(before[0], steps[0]);
        // A task that is still running makes exactly one step in each of the three frames.
        for (int i = 1; i < hosts.Count; i++) Assert.Equal(before[i] + 3, steps[i]);
    }
}
