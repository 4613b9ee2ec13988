/*
 * Fixes when a scene component receives Awake, OnEnable, Start, Update, OnDisable and OnDestroy.
 * Logged writes each callback with its id into a static list, adding the frame number for Start
 * and Update, and the tests compare that list after creating, switching and destroying objects
 * between HeadlessHost frames. Fresh clears the list and makes a new host, so the numbers after
 * the @ count from 1 in each test. Deactivator covers the awkward case of an object switched off
 * in the middle of its own activation.
 */
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

public class LifecycleTests
{
    static readonly List<string> log = new();

    class Logged : SceneComponent
    {
        public string id = "?";
        public Action onFirstUpdate;
        protected override void Awake() => log.Add($"{id}.Awake");
        protected override void OnEnable() => log.Add($"{id}.OnEnable");
        protected override void Start() => log.Add($"{id}.Start@{Time.frameCount}");
        protected override void Update()
        {
            log.Add($"{id}.Update@{Time.frameCount}");
            var a = onFirstUpdate; onFirstUpdate = null; a?.Invoke();
        }
        protected override void OnDisable() => log.Add($"{id}.OnDisable");
        protected override void OnDestroy() => log.Add($"{id}.OnDestroy");
    }

    static Logged Add(SceneObject o, string id)
    {
        var c = o.AddComponent<Logged>();
        c.id = id; // Awake ran already, under the default id
        return c;
    }

    static HeadlessHost Fresh() { log.Clear(); return new HeadlessHost(); }

    [Fact]
    public void AwakeAndOnEnableAtCreationStartBeforeTheFirstUpdateUpdatesInCreationOrder()
    {
        var host = Fresh();
        var a = new SceneObject("a");
        Add(a, "A");
        Add(new SceneObject("b"), "B");
        Add(a, "C");
        Assert.Equal(new[] { "?.Awake", "?.OnEnable", "?.Awake", "?.OnEnable", "?.Awake", "?.OnEnable" }, log);
        log.Clear();
        host.Frames(2);
        // C sits on the same object as A but was added after B, so updates go by when components
        // were created, not object by object. The starts all come before the first update.
        Assert.Equal(new[]
        {
            "A.Start@1", "B.Start@1", "C.Start@1",
            "A.Update@1", "B.Update@1", "C.Update@1",
            "A.Update@2", "B.Update@2", "C.Update@2",
        }, log);
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsAndUpdatesFromTheNextFrame()
    {
        var host = Fresh();
        var a = Add(new SceneObject("a"), "A");
        Add(new SceneObject("b"), "B");
        host.Frame();
        // Runs in A's update of frame 2, with B still to come. N must wait for frame 3, where its
        // Start precedes A's update but its own update comes last.
        a.onFirstUpdate = () => { var n = new SceneObject("n").AddComponent<Logged>(); n.id = "N"; };
        log.Clear();
        host.Frames(2);
        Assert.Equal(new[]
        {
            "A.Update@2", "?.Awake", "?.OnEnable", "B.Update@2",
            "N.Start@3", "A.Update@3", "B.Update@3", "N.Update@3",
        }, log);
    }

    [Fact]
    public void DeactivationAndDestructionCallOnDisableAndOnDestroy()
    {
        var host = Fresh();
        var o = new SceneObject("o");
        Add(o, "A");
        host.Frame();
        log.Clear();

        o.SetActive(false);
        host.Frame();
        o.SetActive(true);
        host.Frame();
        // Frame 2 passes while the object is off, hence the jump to Update@3. Coming back on
        // brings OnEnable but no second Start.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.Update@3" }, log);

        log.Clear();
        SceneObject.Destroy(o);
        host.Frames(2);
        // Destroy was called before frame 4, yet A still updates in it; the two callbacks follow
        // that update, and the extra frame adds nothing.
        Assert.Equal(new[] { "A.Update@4", "A.OnDisable", "A.OnDestroy" }, log);
    }

    [Fact]
    public void AwakeWaitsForTheFirstActivationOfAnInactiveObject()
    {
        var host = Fresh();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.transform);
        var c = child.AddComponent<Logged>();
        // No Awake has run yet under the inactive parent, so this id is in place for the first log
        // line, unlike in Add.
        c.id = "A";
        host.Frames(3);
        Assert.Empty(log);

        // Awake and OnEnable run inside SetActive itself; Start waits for the next frame, the
        // fourth.
        parent.SetActive(true);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, log);
        host.Frame();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start@4", "A.Update@4" }, log);

        // Awake runs once only.
        parent.SetActive(false); parent.SetActive(true);
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable" }, log.Skip(4));
    }

    [Fact]
    public void ADisabledComponentGetsNoStartOrUpdateUntilEnabled()
    {
        var host = Fresh();
        var c = Add(new SceneObject("o"), "A");
        c.enabled = false;
        host.Frames(2);
        c.enabled = true;
        host.Frame();
        Assert.Equal(new[] { "?.Awake", "?.OnEnable", "A.OnDisable", "A.OnEnable", "A.Start@3", "A.Update@3" }, log);
    }

    /// <summary>Deactivates an object from its Awake: its own, or (with <see cref="up"/>) its parent.</summary>
    sealed class Deactivator : SceneComponent
    {
        public static bool up;
        protected override void Awake()
        {
            log.Add("D.Awake");
            (up ? transform.parent.sceneObject : sceneObject).SetActive(false);
        }
    }

    [Theory]
    [InlineData(false)] // a sibling's Awake deactivates the object
    [InlineData(true)]  // a child's Awake deactivates its parent
    public void AComponentOfAnObjectDeactivatedDuringTheActivationPassWaitsForTheNextActivation(bool childDeactivatesParent)
    {
        var host = Fresh();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var holder = parent;
        if (childDeactivatesParent)
        {
            holder = new SceneObject("child", parent.transform);
            // S comes after the child under the same parent, and shows that later siblings are
            // skipped too once the parent is off.
            new SceneObject("sibling", parent.transform).AddComponent<Logged>().id = "S";
        }
        Deactivator.up = childDeactivatesParent;
        holder.AddComponent<Deactivator>();
        holder.AddComponent<Logged>().id = "A";

        // Deactivator was added first, so its Awake switches the object off before A is reached.
        // SetActive then returns with the object inactive and A not yet awake.
        parent.SetActive(true);
        Assert.Equal(new[] { "D.Awake" }, log);
        Assert.False(holder.activeInHierarchy);
        host.Frame();
        Assert.Equal(new[] { "D.Awake" }, log);

        log.Clear();
        (childDeactivatesParent ? parent : holder).SetActive(true);
        // D.Awake is absent because Awake runs once per component; A and, in the second case, S
        // now get the activation they missed.
        Assert.Equal(childDeactivatesParent
            ? new[] { "A.Awake", "A.OnEnable", "S.Awake", "S.OnEnable" }
            : new[] { "A.Awake", "A.OnEnable" }, log);
    }
}
