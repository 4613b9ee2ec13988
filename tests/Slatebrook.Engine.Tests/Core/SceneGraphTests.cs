/*
 * Covers the tree of scene objects: destruction put off to the end of a frame, activity inherited
 * from parents, and deep copies made by Instantiate. Probe logs its callbacks and can run one
 * action from inside an update; the holder types carry the sorts of fields a copy has to deal
 * with, and Bell supplies methods for listeners. The copy tests build a template by hand and
 * instantiate it: references into the template must point into the copy, outside ones stay, and
 * the template keeps its own. The static lists outlast a test, so tests that read them clear them
 * first.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

public class SceneGraphTests
{
    sealed class Probe : SceneComponent
    {
        public static readonly List<string> log = new();
        public Action onUpdate;
        /// <summary>
        /// The action is taken out before it is called, so it runs in one update only, and a new
        /// one set during the call is kept for the next.
        /// </summary>
        protected override void Update() { var a = onUpdate; onUpdate = null; a?.Invoke(); }
        protected override void OnEnable() => log.Add(name + ".OnEnable");
        protected override void OnDisable() => log.Add(name + ".OnDisable");
        protected override void OnDestroy() => log.Add(name + ".OnDestroy");
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesTheChildren()
    {
        var engine = new HeadlessHost();
        var root = new SceneObject("root");
        var doomed = new SceneObject("doomed", root.transform);
        doomed.AddComponent<Probe>();
        var kid = new SceneObject("kid", doomed.transform);
        kid.AddComponent<Probe>();
        var trigger = new SceneObject("trigger").AddComponent<Probe>();
        engine.Frame();
        Probe.log.Clear();

        bool seenAfterDestroy = false, kidActiveAfterDestroy = false;
        // Destroy is called from inside an update so that the rest of the frame is still ahead;
        // the findings are asserted once the frame is over.
        trigger.onUpdate = () =>
        {
            SceneObject.Destroy(doomed);
            seenAfterDestroy = SceneObject.Find("doomed") != null && !doomed.IsDestroyed;
            kidActiveAfterDestroy = kid.activeInHierarchy && kid.GetComponent<Probe>() != null;
        };
        engine.Frame();

        Assert.True(seenAfterDestroy);
        Assert.True(kidActiveAfterDestroy);
        Assert.True(doomed.IsDestroyed);
        Assert.True(kid.IsDestroyed);
        Assert.Null(SceneObject.Find("doomed"));
        Assert.Null(SceneObject.Find("kid"));
        Assert.Equal(0, root.transform.childCount);
        // Children go before their parent, and each component is disabled before it is destroyed.
        Assert.Equal(new[] { "kid.OnDisable", "kid.OnDestroy", "doomed.OnDisable", "doomed.OnDestroy" }, Probe.log);
    }

    [Fact]
    public void DestroyingAComponentKeepsTheObject()
    {
        var engine = new HeadlessHost();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        SceneObject.Destroy(p);
        // The request is deferred outside a frame as well: the component stays attached until the
        // next Frame has run.
        Assert.Same(p, o.GetComponent<Probe>());
        engine.Frame();
        Assert.Null(o.GetComponent<Probe>());
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void ActiveInHierarchyFollowsTheParents()
    {
        var engine = new HeadlessHost();
        var grand = new SceneObject("grand");
        var parent = new SceneObject("parent", grand.transform);
        var child = new SceneObject("child", parent.transform);
        var sleeper = new SceneObject("sleeper", parent.transform);
        child.AddComponent<Probe>();
        sleeper.AddComponent<Probe>();
        // Switched off by its own flag, to be told apart from child, which goes off through grand.
        // The log is cleared afterwards, so this OnDisable does not count.
        sleeper.SetActive(false);
        Probe.log.Clear();

        grand.SetActive(false);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.False(parent.activeInHierarchy);
        Assert.False(child.GetComponent<Probe>().isActiveAndEnabled);
        Assert.Equal(new[] { "child.OnDisable" }, Probe.log); // the sleeper was off already

        grand.SetActive(true);
        Assert.True(child.activeInHierarchy);
        Assert.False(sleeper.activeInHierarchy); // its own flag still holds it off
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable" }, Probe.log);

        // Moving under an inactive parent deactivates too.
        var off = new SceneObject("off");
        off.SetActive(false);
        // No SetActive is called on the child here; the change of parent alone must send
        // OnDisable.
        child.transform.SetParent(off.transform);
        Assert.False(child.activeInHierarchy);
        Assert.Equal("child.OnDisable", Probe.log[^1]);
    }

    /// <summary>
    /// Gathers the ways a component can refer to something: a transform, another component, an
    /// object, a list, an array and events, next to plain values.
    /// </summary>
    class Holder : SceneComponent
    {
        public Transform childRef;
        public Holder sibling;
        public SceneObject outside;
        public List<SceneObject> list = new();
        public SceneObject[] array;
        public SceneEvent onFire = new();
        public SceneEvent<int> onValue = new();
        public int number;
        public Vector3 offset;
    }

    [Fact]
    public void InstantiateCopiesDeeplyRemapsInsideReferencesAndLeavesTheTemplateAlone()
    {
        var engine = new HeadlessHost();
        var outside = new SceneObject("outside");
        var template = new SceneObject("tpl");
        template.transform.localPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("part", template.transform);
        child.transform.localScale = new Vector3(2, 2, 2);
        var h = template.AddComponent<Holder>();
        var h2 = child.AddComponent<Holder>();
        h.childRef = child.transform; h.sibling = h2; h.outside = outside;
        h.list.Add(child); h.list.Add(outside);
        // The array names the template root itself, which must turn into the copy's root and not
        // go on pointing at the template.
        h.array = new[] { child, template };
        h.number = 7; h.offset = new Vector3(4, 5, 6);
        int fired = 0;
        h.onFire.AddListener(() => fired++);

        var parent = new SceneObject("parent");
        var copy = SceneObject.Instantiate(template, parent.transform);
        var ch = copy.GetComponent<Holder>();

        Assert.Equal("tpl(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        var copyChild = copy.transform.Find("part");
        Assert.NotNull(copyChild);
        Assert.NotSame(child.transform, copyChild);
        Assert.Equal(new Vector3(2, 2, 2), copyChild.localScale);
        Assert.NotSame(h, ch);
        Assert.Same(copyChild, ch.childRef);
        Assert.Same(copyChild.sceneObject.GetComponent<Holder>(), ch.sibling);
        Assert.Same(outside, ch.outside);
        Assert.Equal(new[] { copyChild.sceneObject, outside }, ch.list);
        Assert.Equal(new[] { copyChild.sceneObject, copy }, ch.array);
        Assert.Equal(7, ch.number);
        Assert.Equal(new Vector3(4, 5, 6), ch.offset);

        // Separate listener lists, same listeners.
        Assert.NotSame(h.onFire, ch.onFire);
        // The lambda belongs to no part of the template, so the copy's event calls the same one
        // and fired goes from 0 to 1.
        ch.onFire.Invoke();
        Assert.Equal(1, fired);
        ch.onFire.AddListener(() => fired += 100);
        ch.onValue.AddListener(_ => { });
        Assert.Equal(1, h.onFire.ListenerCount);
        Assert.Equal(0, h.onValue.ListenerCount);

        // The template still points at its own parts.
        Assert.Same(child.transform, h.childRef);
        Assert.Same(h2, h.sibling);
        Assert.Equal(new[] { child, outside }, h.list);
        Assert.Equal(new[] { child, template }, h.array);
        Assert.Equal(1, template.transform.childCount);
        ch.list.Clear();
        Assert.Equal(2, h.list.Count);
    }

    [Fact]
    public void InstantiateRunsTheLifecycleOfTheCopyOnlyWhenItIsActive()
    {
        var engine = new HeadlessHost();
        var template = new SceneObject("tpl");
        template.AddComponent<Probe>();
        engine.Frame();
        Probe.log.Clear();
        var copy = SceneObject.Instantiate(template);
        // The logged name shows that the "(Clone)" suffix is set before OnEnable runs.
        Assert.Equal(new[] { "tpl(Clone).OnEnable" }, Probe.log);

        template.SetActive(false);
        Probe.log.Clear();
        // The inactive flag is copied too, so the copy is created off and gets no callback.
        var dormant = SceneObject.Instantiate(template);
        Assert.False(dormant.activeSelf);
        Assert.Empty(Probe.log);
        Assert.True(template.transform.childCount == 0 && !template.activeSelf);
    }
    /// <summary>
    /// A struct that holds references: plain assignment would share the event and the marker with
    /// the template, so a copy has to go through its fields one by one.
    /// </summary>
    public struct Milestone { public float at; public SceneEvent reached; public Transform marker; }

    /// <summary>
    /// A plain class and no scene component; it has to be cloned as an object in its own right,
    /// while target is still remapped like a direct field.
    /// </summary>
    [Serializable]
    public class Binding { public string method; public SceneComponent target; }

    sealed class RecordHolder : SceneComponent
    {
        public Milestone single;
        public List<Milestone> milestones = new();
        public Binding binding = new();
    }

    [Fact]
    public void InstantiateCopiesPlainRecordsInsideComponents()
    {
        var engine = new HeadlessHost();
        var template = new SceneObject("bar");
        var marker = new SceneObject("marker", template.transform);
        var h = template.AddComponent<RecordHolder>();
        h.single = new Milestone { at = 0.5f, reached = new SceneEvent(), marker = marker.transform };
        h.milestones.Add(new Milestone { at = 1f, reached = new SceneEvent(), marker = marker.transform });
        // The target is the holder itself, so the copied record has to point back to the copied
        // holder.
        h.binding.method = "Go"; h.binding.target = h;

        var c = SceneObject.Instantiate(template).GetComponent<RecordHolder>();
        var copyMarker = c.transform.Find("marker");

        Assert.Equal(0.5f, c.single.at);
        Assert.Same(copyMarker, c.single.marker);
        Assert.Same(copyMarker, c.milestones[0].marker);
        Assert.NotSame(h.single.reached, c.single.reached);
        Assert.NotSame(h.milestones[0].reached, c.milestones[0].reached);
        Assert.NotSame(h.binding, c.binding);
        Assert.Equal("Go", c.binding.method);
        Assert.Same(c, c.binding.target);

        c.milestones[0].reached.AddListener(() => { });
        Assert.Equal(0, h.milestones[0].reached.ListenerCount);
        Assert.Same(marker.transform, h.single.marker);
        Assert.Same(h, h.binding.target);
    }

    sealed class Bell : SceneComponent
    {
        public static readonly List<string> calls = new();
        /// <summary>
        /// The name is read when the listener fires, so a bell renamed after copying logs its new
        /// name.
        /// </summary>
        public void Ring() => calls.Add(name + ".Ring");
        public void Count(int n) => calls.Add(name + ".Count" + n);
    }

    [Fact]
    public void ACopysSceneEventListenersThatTargetTheTemplateAreRetargetedToTheCopy()
    {
        var engine = new HeadlessHost();
        var calls = Bell.calls;
        calls.Clear();
        var outside = new SceneObject("outside").AddComponent<Bell>();
        var template = new SceneObject("tpl");
        var h = template.AddComponent<Holder>();
        var inner = new SceneObject("bell", template.transform).AddComponent<Bell>();
        // A method listener carries its object as the delegate's target. inner is in the template
        // and gets swapped for its copy; outside is not, and the lambda's target is no part of the
        // template either, so those two stay.
        h.onFire.AddListener(inner.Ring);
        h.onFire.AddListener(outside.Ring);
        h.onFire.AddListener(() => calls.Add("closure"));
        h.onValue.AddListener(inner.Count);

        var copy = SceneObject.Instantiate(template);
        // Instantiate renames the root alone, so the copied bell is still "bell" and needs a new
        // name to be told from the first.
        copy.transform.Find("bell").sceneObject.name = "copied bell";
        var ch = copy.GetComponent<Holder>();
        ch.onFire.Invoke();
        ch.onValue.Invoke(3);
        Assert.Equal(new[] { "copied bell.Ring", "outside.Ring", "closure", "copied bell.Count3" }, calls);

        calls.Clear();
        h.onFire.Invoke();
        Assert.Equal(new[] { "bell.Ring", "outside.Ring", "closure" }, calls);
    }
}
