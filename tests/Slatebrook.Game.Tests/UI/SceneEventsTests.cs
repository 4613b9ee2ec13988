/*
 * Checks the typed serializable events and the fade notifications of screens. Events must pass
 * their arguments on unchanged, and a copied object must get events of its own that start with the
 * template's listeners. Fade notifications are interfaces that a component implements and that are
 * found through GetComponent on its object.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Tests.UI;

public class SceneEventsTests
{
    sealed class Relay : SceneComponent
    {
        public SerializableBoolEvent onBool = new();
        public SerializableVector3FloatEvent onPair = new();
        public SerializableTransformEvent onTransform = new();
    }

    [Fact]
    public void TypedEventsPassTheirArguments()
    {
        var got = new List<object>();
        var b = new SerializableBoolEvent(); b.AddListener(v => got.Add(v)); b.Invoke(true);
        var i = new SerializableIntVector3Event(); i.AddListener((n, v) => got.Add((n, v))); i.Invoke(3, Vector3.UnitY);
        var f = new SerializableVector3FloatEvent(); f.AddListener((v, x) => got.Add((v, x))); f.Invoke(Vector3.One, 0.5f);
        var v2 = new SerializableVector2Event(); v2.AddListener(v => got.Add(v)); v2.Invoke(new Vector2(1, 2));
        // The tuples and vectors compare by value, and the order of the list also shows that each
        // event called its listener during Invoke.
        Assert.Equal(new object[] { true, (3, Vector3.UnitY), (Vector3.One, 0.5f), new Vector2(1, 2) }, got);
    }

    [Fact]
    public void ATemplateCopyGetsItsOwnTypedEventWithTheSameListeners()
    {
        new HeadlessHost();
        var template = new SceneObject("template");
        var relay = template.AddComponent<Relay>();
        int calls = 0;
        relay.onBool.AddListener(_ => calls++);

        var copy = SceneObject.Instantiate(template).GetComponent<Relay>();
        Assert.IsType<SerializableBoolEvent>(copy.onBool);
        Assert.IsType<SerializableVector3FloatEvent>(copy.onPair);
        Assert.NotSame(relay.onBool, copy.onBool);
        // The listener was added to the template before copying, so it runs through the copy's
        // event as well.
        copy.onBool.Invoke(true);
        Assert.Equal(1, calls);

        // This listener adds 10 to set it apart: invoking the template must bring the count from 1
        // to 2, while a shared list would give 12.
        copy.onBool.AddListener(_ => calls += 10);
        relay.onBool.Invoke(false);
        Assert.Equal(2, calls); // the template's list did not grow
        Assert.Equal(1, relay.onBool.ListenerCount);
    }

    /// <summary>
    /// Implements two of the fade interfaces and leaves out IAfterCanvasScreenFadeIn, so that
    /// looking up the missing one must return null.
    /// </summary>
    sealed class Listener : SceneComponent, IBeforeCanvasScreenFadeIn, IAfterCanvasScreenFadeOut
    {
        public readonly List<string> log = new();
        public void OnBeforeCanvasScreenFadeIn() => log.Add("before in");
        public void OnAfterCanvasScreenFadeOut() => log.Add("after out");
    }

    [Fact]
    public void FadeNotificationsAreFoundOnTheObject()
    {
        new HeadlessHost();
        var o = new SceneObject("screen");
        var l = o.AddComponent<Listener>();
        o.GetComponent<IBeforeCanvasScreenFadeIn>().OnBeforeCanvasScreenFadeIn();
        o.GetComponent<IAfterCanvasScreenFadeOut>().OnAfterCanvasScreenFadeOut();
        Assert.Null(o.GetComponent<IAfterCanvasScreenFadeIn>());
        Assert.Equal(new[] { "before in", "after out" }, l.log);
    }
}
