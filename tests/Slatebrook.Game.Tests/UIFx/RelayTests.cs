/*
 * Tests small relays that turn start, delay and trigger entry into events, and the WaitForUpdate
 * coroutine step. LateStarter and Stepper are helper components: one begins a tween in its Start,
 * the other logs the frame numbers at which its coroutine runs. Listeners only count or collect,
 * and the asserts compare those records with the time the host has run.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Xunit;
using Slatebrook.Game.UI.Relays;

namespace Slatebrook.Game.Tests.UIFx;

public class RelayTests
{
    sealed class LateStarter : SceneComponent
    {
        protected override void Start() => transform.DOScale(3f, 1f);
    }

    [Fact]
    public void OnStartEventKillsTheTweensAlreadyRunningWithoutCompletingThem()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("A");
        bool completed = false;
        a.transform.DOScale(2f, 1f).OnComplete(() => completed = true);
        host.Seconds(0.25f);
        var midway = a.transform.localScale;

        var later = new SceneObject("B");
        // Held inactive until the relay exists, so that its Start, and the tween made there, comes
        // after the kill.
        later.SetActive(false);
        later.AddComponent<LateStarter>();
        int fired = 0;
        var relay = new SceneObject("Relay").AddComponent<OnStartEvent>();
        relay.serializedEvent.AddListener(() => fired++);
        later.SetActive(true);
        // No frame has run since the relay was created, so its kill does not wait for one; B's
        // tween is still to come.
        Assert.Equal(0, TweenEngine.TotalActiveTweens());

        host.Seconds(2f);
        Assert.False(completed);
        Assert.Equal(midway, a.transform.localScale);
        Assert.Equal(new Vector3(3f), later.transform.localScale); // started after the relay: untouched
        Assert.Equal(1, fired);
        relay.FireStart();
        Assert.Equal(2, fired);
    }

    [Fact]
    public void DelayCallFiresAfterTheDelayOnItsOwnHost()
    {
        var host = new HeadlessHost();
        var relay = new SceneObject("Relay").AddComponent<OnStartEvent>();
        // Lets the relay's own start event pass before the listener is added, or it would count as
        // a firing.
        host.Frame();
        int fired = 0;
        relay.serializedEvent.AddListener(() => fired++);
        relay.DelayCall(0.5f);
        host.Seconds(0.45f);
        Assert.Equal(0, fired);
        host.Seconds(0.1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void OnTriggerEventsReportsEachEnteringObjectOnceAndNothingOnLeave()
    {
        var host = new HeadlessHost();
        var volume = new SceneObject("Volume");
        volume.AddComponent<BoxCollider>().isTrigger = true;
        volume.GetComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var relay = volume.AddComponent<OnTriggerEvents>();
        var entered = new List<SceneObject>();
        relay.onTriggerEnter.AddListener(entered.Add);
        int exits = 0;
        relay.onTriggerExit.AddListener(_ => exits++);

        var drop = new SceneObject("Drop");
        drop.transform.position = new Vector3(0, 3, 0);
        drop.AddComponent<SphereCollider>().radius = 0.2f;
        var body = drop.AddComponent<RigidBody>();
        // The box spans y from -0.5 to 0.5 and the ball has radius 0.2, so below -4 it has fallen
        // right through and out again.
        Assert.True(host.Until(() => drop.transform.position.Y < -4f, 600));

        Assert.Equal(new[] { drop }, entered);
        Assert.Equal(0, exits);
    }

    sealed class Stepper : SceneComponent
    {
        public readonly List<int> frames = new();
        public IEnumerator Run()
        {
            frames.Add(Time.frameCount);
            yield return new WaitForUpdate();
            frames.Add(Time.frameCount);
            yield return new WaitForUpdate();
            frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void WaitForUpdateResumesOnTheNextFrame()
    {
        var host = new HeadlessHost();
        var s = new SceneObject("S").AddComponent<Stepper>();
        host.Frame();
        int f0 = Time.frameCount;
        // The body runs up to its first yield inside this call, which is why f0 itself is the
        // first entry.
        s.StartCoroutine(s.Run());
        host.Frames(3);
        Assert.Equal(new[] { f0, f0 + 1, f0 + 2 }, s.frames);
    }
}
