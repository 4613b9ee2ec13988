/*
 * Checks PhysicsWorld through the components that join it: falling bodies, the ground plane,
 * trigger events and the registry of colliders and bodies. The tests place objects, run the host
 * at 60 frames per second, and then read positions or the events gathered by TriggerLog.
 * PhysicsWorld's state is static, so each test begins with a new HeadlessHost, which empties the
 * registry left by the one before.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Records trigger events in order under the other collider's name, so a test can check the
    /// count, the sequence and the partner at once.
    /// </summary>
    sealed class TriggerLog : SceneComponent
    {
        public readonly List<string> log = new();
        protected override void OnTriggerEnter(Collider other) => log.Add("enter:" + other.name);
        protected override void OnTriggerExit(Collider other) => log.Add("exit:" + other.name);
    }

    [Fact]
    public void GravityFallsAboutHalfGTSquaredInOneSecond()
    {
        var host = new HeadlessHost();
        var drop = new SceneObject("drop");
        drop.transform.position = new Vector3(0, 10, 0);
        var rb = drop.AddComponent<RigidBody>();
        var still = new SceneObject("still").AddComponent<RigidBody>();
        still.isKinematic = true;
        host.Frames(60);
        float fallen = 10 - drop.transform.position.Y;
        // Half of 9.81 over one second is 4.905. The 3% margin allows for stepping: updating
        // velocity before position in 60 steps, for instance, gives about 4.99.
        Assert.InRange(fallen, 4.905f * 0.97f, 4.905f * 1.03f);
        Assert.Equal(-9.81f, rb.velocity.Y, 2);
        Assert.Equal(Vector3.Zero, still.transform.position);
    }

    [Fact]
    public void CopiesOfALiveTemplateJoinTheEngineSystems()
    {
        var host = new HeadlessHost();
        var template = new SceneObject("template");
        // Kinematic, so the template stays put while it is live.
        template.AddComponent<RigidBody>().isKinematic = true;
        template.AddComponent<SphereCollider>();
        template.AddComponent<Animator>();
        host.Frame(); // the template is registered everywhere

        var copy = SceneObject.Instantiate(template);
        // Turned off on the copy, which must be free to fall.
        copy.GetComponent<RigidBody>().isKinematic = false;
        copy.transform.position = new Vector3(0, 10, 0);
        host.Frames(30);
        // Thirty frames are half a second, a fall of about 1.2 units to roughly 8.8. A copy
        // missing from the body registry would stay at 10.
        Assert.True(copy.transform.position.Y < 9, "the copy's body never fell");
        Assert.Contains(copy.GetComponent<SphereCollider>(), PhysicsWorld.allColliders);
        Assert.Contains(template.GetComponent<SphereCollider>(), PhysicsWorld.allColliders);
        Assert.True(copy.GetComponent<Animator>().normalizedTime > 0, "the copy's animator never ran");
    }

    [Fact]
    public void GroundPlaneStopsAFallingBodyOnItsColliderBottom()
    {
        var host = new HeadlessHost();
        PhysicsWorld.groundY = 0;
        var ball = new SceneObject("ball");
        ball.transform.position = new Vector3(0, 3, 0);
        ball.AddComponent<RigidBody>();
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        // The drop from 3 to 0.5 takes about 0.7 seconds, so two seconds leave ample time to come
        // to rest.
        host.Seconds(2);
        // The collider's bottom rests on the ground, which puts the centre one radius above it.
        Assert.Equal(0.5f, ball.transform.position.Y, 3);
        Assert.Equal(0f, ball.GetComponent<RigidBody>().velocity.Y);
    }

    [Theory]
    [InlineData(false)] // sphere falling through a box trigger
    [InlineData(true)]  // box falling through a sphere trigger
    public void TriggerEnterFiresOncePerEntryAndExitWhenLeaving(bool boxFalls)
    {
        var host = new HeadlessHost();
        var zone = new SceneObject("zone");
        zone.transform.localScale = new Vector3(2, 2, 2); // scaled: half-extent 1 world unit
        Collider zc = boxFalls ? zone.AddComponent<SphereCollider>() : zone.AddComponent<BoxCollider>();
        zc.isTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();

        var drop = new SceneObject("drop");
        drop.transform.position = new Vector3(0, 3, 0);
        if (boxFalls) drop.AddComponent<BoxCollider>().size = new Vector3(0.2f); else drop.AddComponent<SphereCollider>().radius = 0.1f;
        var dropLog = drop.AddComponent<TriggerLog>();
        var rb = drop.AddComponent<RigidBody>();
        // Without gravity the body moves a steady 3 / 60 = 0.05 units per frame, which keeps the
        // frame counts below predictable.
        rb.useGravity = false;
        rb.velocity = new Vector3(0, -3, 0);

        host.Until(() => zoneLog.log.Count > 0, 120);
        // First contact is near y = 1 + 0.1 = 1.1, and the window around it allows for a few
        // frames of movement.
        Assert.True(drop.transform.position.Y < 1.2f && drop.transform.position.Y > 0.8f, $"entered at {drop.transform.position.Y}");
        // Ten frames move it 0.5 units to about y = 0.6, well inside the zone, where a repeated
        // enter event would show up in the log.
        host.Frames(10); // still inside
        Assert.Equal(new[] { "enter:drop" }, zoneLog.log);
        Assert.Equal(new[] { "enter:zone" }, dropLog.log);
        // Leaving takes about 2.2 units of travel, or 44 frames, so the limit of 120 is generous.
        host.Until(() => zoneLog.log.Count > 1, 120);
        Assert.Equal(new[] { "enter:drop", "exit:drop" }, zoneLog.log);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, dropLog.log);
        Assert.True(drop.transform.position.Y < -0.8f);
    }

    [Fact]
    public void DestroyedColliderInsideATriggerSendsExitToTheOtherSide()
    {
        var host = new HeadlessHost();
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var log = zone.AddComponent<TriggerLog>();
        var a = new SceneObject("a"); a.AddComponent<SphereCollider>();
        var b = new SceneObject("b"); b.AddComponent<SphereCollider>();
        host.Frame();
        // Both spheres sit at the origin inside the zone. They overlap each other as well, but
        // neither is a trigger, so that pair is not reported.
        Assert.Equal(2, log.log.Count(e => e.StartsWith("enter")));
        SceneObject.Destroy(a);
        // The destroyed collider cannot move out of the zone, so its exit has to come from its
        // removal.
        host.Frames(2);
        Assert.Contains("exit:a", log.log);
        Assert.DoesNotContain("exit:b", log.log);
        // The pair of b and the zone remains; a pair kept for the destroyed collider would make
        // this 2.
        Assert.Equal(1, PhysicsWorld.activeTriggerPairs);
    }

    [Fact]
    public void SolidCollidersWithoutTriggerDoNotReport()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a"); a.AddComponent<BoxCollider>(); var log = a.AddComponent<TriggerLog>();
        var b = new SceneObject("b"); b.AddComponent<BoxCollider>();
        host.Frames(3);
        // The boxes overlap completely at the origin, so the empty log is due to the missing
        // trigger flag and not to a lack of contact.
        Assert.Empty(log.log);
    }

    [Fact]
    public void ResetClearsTheRegistry()
    {
        var host = new HeadlessHost();
        new SceneObject("a").AddComponent<BoxCollider>();
        new SceneObject("b").AddComponent<RigidBody>();
        host.Frame();
        // Constructing a host is itself the reset under test.
        new HeadlessHost();
        Assert.Empty(PhysicsWorld.allColliders);
        Assert.Empty(PhysicsWorld.allBodies);
    }
}
