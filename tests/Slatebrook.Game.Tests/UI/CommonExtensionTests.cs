/*
 * Checks the small setters that change one component of a transform, UI rect, sprite or colour,
 * and the helper that destroys a transform's children. The setter tests share a pattern: note the
 * values, call one setter, then compare everything with the old values in which a single component
 * was replaced. NewChild supplies a transform whose local and world values differ, so mixing up
 * the two spaces shows. Near and Same compare with a tolerance, as world values pass through the
 * parent's rotation and scale.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.UI;
using Xunit;

namespace Slatebrook.Game.Tests.UI;

public class CommonExtensionTests
{
    /// <summary>
    /// Near uses this as an absolute tolerance for vectors up to length 1 and scales it with the
    /// expected length beyond that: a vector of length 10 may be off by 0.01.
    /// </summary>
    const float Eps = 1e-3f;

    // A child under a moved, rotated and scaled parent, so that local and world values differ.
    static Transform NewChild()
    {
        // The engine host comes before the scene objects; no reference is kept because the setters
        // take effect without a frame.
        new HeadlessHost();
        var parent = new SceneObject("parent").transform;
        parent.localPosition = new Vector3(10, -4, 7);
        parent.localRotation = Rotations.Euler(15, 40, -25);
        parent.localScale = new Vector3(2, 3, 0.5f);
        var t = new SceneObject("child", parent).transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.localRotation = Rotations.Euler(10, 20, 30);
        t.localScale = new Vector3(4, 5, 6);
        return t;
    }

    static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps * MathF.Max(1, expected.Length()), $"{what}: expected {expected}, got {actual}");
    }

    static void Same(Quaternion expected, Quaternion actual, string what)
    {
        // A quaternion and its negative stand for the same rotation, so the dot product may be
        // near 1 or -1, hence Abs. Both are normalised because the limit only has meaning for unit
        // length; 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 0.99999f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The vector is a struct passed by value, so changing it here leaves the caller's copy alone.
    /// Axis 0 is X, 1 is Y, and any other value means Z.
    /// </summary>
    static Vector3 With(Vector3 v, int axis, float value) { if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value; return v; }

    [Theory]
    [InlineData(0, -8.5f)]
    [InlineData(1, 12f)]
    [InlineData(2, 0f)]
    public void LocalPositionSetterKeepsTheOtherAxesAndTheRest(int axis, float value)
    {
        var t = NewChild();
        // The tuple holds copies of the values, so the setter cannot change what the test compares
        // with.
        var before = (t.localPosition, t.localRotation, t.localScale);
        if (axis == 0) t.SetLocalPositionX(value); else if (axis == 1) t.SetLocalPositionY(value); else t.SetLocalPositionZ(value);
        Near(With(before.localPosition, axis, value), t.localPosition, "localPosition");
        Same(before.localRotation, t.localRotation, "localRotation");
        Near(before.localScale, t.localScale, "localScale");
    }

    [Theory]
    [InlineData(0, -8.5f)]
    [InlineData(1, 12f)]
    [InlineData(2, 0f)]
    public void WorldPositionSetterKeepsTheOtherWorldAxes(int axis, float value)
    {
        var t = NewChild();
        // With a rotated parent, moving along one world axis changes several local coordinates.
        // Keeping the other local values instead of the world ones would fail the position check.
        var before = (t.position, t.localRotation);
        if (axis == 0) t.SetPositionX(value); else if (axis == 1) t.SetPositionY(value); else t.SetPositionZ(value);
        Near(With(before.position, axis, value), t.position, "position");
        Same(before.localRotation, t.localRotation, "localRotation");
    }

    [Theory]
    [InlineData(0, 35f)]
    [InlineData(1, 200f)]
    [InlineData(2, -60f)]
    public void WorldRotationSetterKeepsTheOtherWorldAngles(int axis, float value)
    {
        var t = NewChild();
        // The angles are read before the call, and the expected rotation is built from them with
        // one replaced. Comparing rotations rather than angles matters, as one rotation can be
        // written with different Euler angles, for example 200 or -160 degrees.
        var e = t.eulerAngles;
        var pos = t.position;
        if (axis == 0) t.SetRotationX(value); else if (axis == 1) t.SetRotationY(value); else t.SetRotationZ(value);
        Same(Rotations.Euler(With(e, axis, value)), t.rotation, "rotation");
        Near(pos, t.position, "position");
    }

    [Theory]
    [InlineData(0, 35f)]
    [InlineData(1, 200f)]
    [InlineData(2, -60f)]
    public void LocalRotationSetterUsesTheOtherTwoWorldAngles(int axis, float value)
    {
        var t = NewChild();
        // SetLocalRotationX and its siblings take the two untouched angles from the world rotation
        // and write the result as the local one. The last check makes sure of this: a dot product
        // under 0.999 means more than about five degrees away from the rotation that keeping the
        // local angles would give.
        var worldEuler = t.eulerAngles;
        var localEuler = t.localEulerAngles;
        if (axis == 0) t.SetLocalRotationX(value); else if (axis == 1) t.SetLocalRotationY(value); else t.SetLocalRotationZ(value);
        Same(Rotations.Euler(With(worldEuler, axis, value)), t.localRotation, "localRotation");
        // The rotated parent makes this differ from keeping the local angles.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(With(localEuler, axis, value)), t.localRotation)) < 0.999f);
    }

    [Fact]
    public void LocalScaleYKeepsXAndZ()
    {
        var t = NewChild();
        t.SetLocalScaleY(0.25f);
        Near(new Vector3(4, 0.25f, 6), t.localScale, "localScale");
    }

    [Theory]
    [InlineData("AnchorPosX", -7, 2, 3, 50, 60)]
    [InlineData("AnchorPosY", 1, -7, 3, 50, 60)]
    [InlineData("AnchorPosZ", 1, 2, -7, 50, 60)]
    [InlineData("SizeX", 1, 2, 3, -7, 60)]
    [InlineData("SizeY", 1, 2, 3, 50, -7)]
    public void RectSetterKeepsTheOtherComponents(string setter, float ex, float ey, float ez, float ew, float eh)
    {
        new HeadlessHost();
        var r = (UIRect)SceneObject.CreateUI("r").transform;
        // Anchors and pivot get distinct values so that the last assertion notices a setter that
        // writes to them.
        r.anchorMin = new Vector2(0.2f, 0.3f); r.anchorMax = new Vector2(0.6f, 0.9f); r.pivot = new Vector2(0, 1);
        r.anchoredPosition3D = new Vector3(1, 2, 3);
        r.sizeDelta = new Vector2(50, 60);
        // Every row expects -7 in the one slot its setter writes, so a name that matches no case
        // would leave the start values and fail.
        switch (setter)
        {
            case "AnchorPosX": r.SetAnchorPosX(-7); break;
            case "AnchorPosY": r.SetAnchorPosY(-7); break;
            case "AnchorPosZ": r.SetAnchorPosZ(-7); break;
            case "SizeX": r.SetSizeX(-7); break;
            case "SizeY": r.SetSizeY(-7); break;
        }
        Near(new Vector3(ex, ey, ez), r.anchoredPosition3D, "anchoredPosition3D");
        Assert.Equal(new Vector2(ew, eh), r.sizeDelta);
        Assert.Equal((new Vector2(0.2f, 0.3f), new Vector2(0.6f, 0.9f), new Vector2(0, 1)), (r.anchorMin, r.anchorMax, r.pivot));
    }

    [Fact]
    public void SpriteSizeSettersKeepTheOtherAxis()
    {
        new HeadlessHost();
        var s = new SceneObject("s").AddComponent<SpriteRenderer>();
        s.size = new Vector2(3, 4);
        s.SetSizeX(9);
        Assert.Equal(new Vector2(9, 4), s.size);
        // This runs on the result of the call before, so the 9 must survive: (3, 4) becomes (9, 4)
        // and then (9, 0.5).
        s.SetSizeY(0.5f);
        Assert.Equal(new Vector2(9, 0.5f), s.size);
    }

    [Theory]
    [InlineData("image")]
    [InlineData("raw image")]
    [InlineData("text")]
    [InlineData("sprite")]
    public void SetAlphaKeepsTheColour(string kind)
    {
        new HeadlessHost();
        var o = SceneObject.CreateUI("o");
        var start = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // The components are of different types, so each case leaves behind a function that reads
        // its own colour. It runs after SetAlpha and sees the current value, not the one at the
        // time it was made.
        Func<Color> read;
        switch (kind)
        {
            case "image": { var g = o.AddComponent<UIImage>(); g.color = start; g.SetAlpha(0.75f); read = () => g.color; break; }
            case "raw image": { var g = o.AddComponent<UIRawImage>(); g.color = start; g.SetAlpha(0.75f); read = () => g.color; break; }
            case "text": { var g = o.AddComponent<UIText>(); g.color = start; g.SetAlpha(0.75f); read = () => g.color; break; }
            default: { var g = o.AddComponent<SpriteRenderer>(); g.color = start; g.SetAlpha(0.75f); read = () => g.color; break; }
        }
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.75f), read());
    }

    [Fact]
    public void SetAlphaOfAColourReturnsTheNewColour()
    {
        // For a plain colour the result is the return value, whereas the component versions write
        // to the component.
        var c = new Color(1, 0.5f, 0.25f, 1);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0), c.SetAlpha(0));
    }

    /// <summary>
    /// Counts destroyed components. The counter is static so that it can be read after the
    /// instances are gone, which is also why the test must reset it first.
    /// </summary>
    sealed class Probe : SceneComponent
    {
        public static int destroyed;
        protected override void OnDestroy() => destroyed++;
    }

    [Fact]
    public void DestroyAllChildrenDestroysEveryChildAndTheirChildrenAtTheEndOfTheFrame()
    {
        var engine = new HeadlessHost();
        Probe.destroyed = 0;
        var parent = new SceneObject("parent");
        parent.AddComponent<Probe>();
        var kids = new List<SceneObject>();
        // Three kids with one grandkid each carry six probes, and the parent carries a seventh.
        // The expected count of 6 thus also shows that the parent was spared.
        for (int i = 0; i < 3; i++)
        {
            var k = new SceneObject("kid" + i, parent.transform);
            k.AddComponent<Probe>();
            new SceneObject("grandkid" + i, k.transform).AddComponent<Probe>();
            kids.Add(k);
        }
        kids[1].SetActive(false); // inactive children go too

        parent.transform.DestroyAllChildren();
        Assert.Equal(3, parent.transform.childCount); // deferred to the end of the frame
        engine.Frame();

        Assert.Equal(0, parent.transform.childCount);
        Assert.All(kids, k => Assert.True(k.IsDestroyed));
        Assert.False(parent.IsDestroyed);
        Assert.Equal(6, Probe.destroyed); // every kid and grandkid, the deactivated branch included
        parent.transform.DestroyAllChildren(); // no children: nothing happens
        engine.Frame();
        Assert.False(parent.IsDestroyed);
    }
}
