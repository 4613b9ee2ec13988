/*
 * Tests three pieces of presentation on a headless host: camera moves to the pose of a marker, the
 * random idles of a group of students, and blend shape keys carried from a component to its mesh
 * renderer. Each test creates the host first, builds its objects in code, sets the component
 * fields that a scene would otherwise fill, and then steps frames or seconds and reads back poses,
 * animator states or weights.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI.Presentation;

namespace Slatebrook.Game.Tests.Presentation;

public class CameraControllerTests
{
    static Camera Cam(string name, Vector3 at, Vector3 euler)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.transform.position = at;
        c.transform.rotation = Rotations.Euler(euler);
        return c;
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the absolute value of the dot
    /// product is compared. The limit of 0.9999 allows about 1.6 degrees of difference, and
    /// positions may differ by 0.001 units.
    /// </summary>
    static void AssertPose(Transform t, Vector3 position, Quaternion rotation)
    {
        Assert.True(Vector3.Distance(t.position, position) < 1e-3f, $"position {t.position} vs {position}");
        Assert.True(MathF.Abs(Quaternion.Dot(t.rotation, rotation)) > 0.9999f, $"rotation {t.rotation} vs {rotation}");
    }

    [Fact]
    public void ATransitionWithTimeZeroPutsTheCameraOnTheMarkerAtOnce()
    {
        var host = new HeadlessHost();
        var ctl = new SceneObject("Cameras").AddComponent<CameraController>();
        ctl.mainCamera = Cam("Main", new Vector3(0, 5, -10), new Vector3(20, 0, 0));
        var marker = Cam("Success", new Vector3(3, 2, 1), new Vector3(10, 40, 0));
        // Differs from the main camera's 60, so a copied field of view would show.
        marker.fieldOfView = 20;
        ctl.levelSuccessState = new CameraState { referenceCamera = marker, transitionTime = 0 };
        host.Frame();

        ctl.LevelSuccessCamera();
        host.Frame();
        AssertPose(ctl.mainCamera.transform, marker.transform.position, marker.transform.rotation);
        Assert.Equal(60f, ctl.mainCamera.fieldOfView); // only the pose is taken over
    }

    [Fact]
    public void MovingTheMarkerAfterTheStartDoesNotChangeWhereTheMoveEnds()
    {
        var host = new HeadlessHost();
        var ctl = new SceneObject("Cameras").AddComponent<CameraController>();
        ctl.mainCamera = Cam("Main", Vector3.Zero, Vector3.Zero);
        var marker = Cam("Ingame", new Vector3(0, 4, -6), new Vector3(30, 0, 0));
        ctl.ingameLevelState = new CameraState { referenceCamera = marker, transitionTime = 1f };
        // These are value types, so the tuple keeps the marker's first pose when the marker moves
        // later. It is where the move must end, not where the camera starts.
        var start = (marker.transform.position, marker.transform.rotation);

        ctl.IngameCamera();
        host.Seconds(0.5f);
        Assert.True(Vector3.Distance(ctl.mainCamera.transform.position, start.position) > 0.1f, "still on its way");
        marker.transform.position = new Vector3(9, 9, 9);
        marker.transform.rotation = Rotations.Euler(0, 90, 0);
        // With the half second before, this makes 1.2 s, enough for the transition of 1 s to
        // finish.
        host.Seconds(0.7f);
        AssertPose(ctl.mainCamera.transform, start.position, start.rotation);
    }
}

public class IdleGroupTests
{
    [Fact]
    public void ThreeAnimatorsAndFiveChildrenGiveThreeRoutinesAndFiveDressedStudents()
    {
        var host = new GameTestHost(seed: 11).LoadedPlayer();
        var group = new SceneObject("Idle Group");
        // All five start from the same settings, so the five different meshes found later can only
        // come from Init.
        var children = Enumerable.Range(0, 5).Select(i => CharacterFactory.CreateStudent(group.transform, GameContent.Students.studentsSettings[0])).ToList();
        var ctl = group.AddComponent<AnimatorIdleGroupController>();
        ctl.studentCollectionSettings = GameContent.Students;
        ctl.animators = children.Take(3).Select(CharacterFactory.GetAnimator).ToArray();
        // Switched off first, so that the check after Init proves that Init switches the group on.
        group.SetActive(false);
        host.Frame();

        int before = World.CoroutineCount;
        ctl.Init();
        Assert.True(group.activeSelf);
        Assert.Equal(before + 3, World.CoroutineCount);
        Assert.Equal(5, GameContent.Students.unusedStudents.Count);
        var meshes = children.Select(c => StudentCollectionSettings.BodyRenderer(c.transform).mesh).ToList();
        Assert.Equal(5, meshes.Distinct().Count());
        // The idle pose shows frozen first, then comes to life.
        Assert.All(ctl.animators, a => { Assert.Equal("Idle 0", a.GetCurrentStateName()); Assert.Equal(0f, a.speed); });
        host.Seconds(0.3f);
        Assert.All(ctl.animators, a => Assert.Equal(1f, a.speed));
    }

    [Fact]
    public void IdsStayInOneToElevenAndPausesAreWholeSecondsFromFourToSeven()
    {
        var host = new HeadlessHost(5);
        var group = new SceneObject("Idle Group");
        // Bare animators, so nothing consumes the switch but this test.
        var animators = Enumerable.Range(0, 3).Select(i => new SceneObject("A" + i, group.transform).AddComponent<Animator>()).ToArray();
        foreach (var a in animators) a.AddState("Idle 0", 1, true, null);
        var ctl = group.AddComponent<AnimatorIdleGroupController>();
        ctl.animators = animators;
        ctl.Init();

        var ids = new HashSet<int>();
        var pauses = new HashSet<double>();
        // Null until an animator's first switch, which has no earlier one to measure a pause from.
        var last = new float?[animators.Length];
        // 43,200 frames are 12 minutes at 60 frames a second. With pauses of 4 to 7 s each
        // animator switches about 130 times, so every id and every pause length has ample chance
        // to turn up, and the fixed seed makes the run repeatable.
        for (int frame = 0; frame < 60 * 60 * 12; frame++)
        {
            host.Frame();
            for (int i = 0; i < animators.Length; i++)
            {
                if (!animators[i].GetBool("switch")) continue;
                // Left set, the switch would be seen again on the next frame as a pause of 1/60 s,
                // which rounds to 0 and would spoil the set of pauses.
                animators[i].SetBool("switch", false);
                ids.Add(animators[i].GetInteger("id"));
                if (last[i] is float t)
                {
                    float pause = Time.time - t;
                    // A switch is only noticed on a frame, so the tolerance is a little more than
                    // one frame of 0.0167 s.
                    Assert.True(MathF.Abs(pause - MathF.Round(pause)) < 0.02f, $"pause {pause}");
                    pauses.Add(Math.Round(pause));
                }
                last[i] = Time.time;
            }
        }
        // Comparing the whole ordered set catches both an id outside the range, such as 0, and one
        // that never came up.
        Assert.Equal(Enumerable.Range(1, 11), ids.OrderBy(x => x));
        Assert.Equal(new double[] { 4, 5, 6, 7 }, pauses.OrderBy(x => x));
    }

    [Fact]
    public void AStudentAnimatorTakesTheSwitchIntoThatIdleAndComesBack()
    {
        var host = new HeadlessHost();
        var a = CharacterFactory.GetAnimator(CharacterFactory.CreateStudent(null));
        host.Frame();
        Assert.Equal("Idle 0", a.GetCurrentStateName());
        a.SetInteger("id", 7);
        a.SetBool("switch", true);
        host.Frame();
        Assert.Equal("Idle 7", a.GetCurrentStateName());
        // The transition must use up the switch, or the animator would leave Idle 0 again as soon
        // as it came back.
        Assert.False(a.GetBool("switch"));
        host.Seconds(a.currentState.length + 0.1f);
        Assert.Equal("Idle 0", a.GetCurrentStateName());
    }
}

public class BlendShapeTests
{
    // Stands in for an animation clip writing the key during the frame's updates.
    sealed class Clip : SceneComponent
    {
        public BodyBlendShape target;
        public float weight;
        /// <summary>
        /// Reaches 100 on the tenth frame and stays there, so the twelve frames of the test cover
        /// both the rise and the cap.
        /// </summary>
        protected override void Update() { weight = MathF.Min(100, weight + 10); target.key_3 = weight; }
    }

    [Fact]
    public void BodyKeysFollowTheAnimationOnTheSameFrame()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Body");
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.mesh = GameContent.Students.studentsSettings[0].bodyMesh;
        var keys = o.AddComponent<BodyBlendShape>();
        keys.key_0 = 25;
        var clip = new SceneObject("Clip").AddComponent<Clip>();
        clip.target = keys;
        for (int f = 0; f < 12; f++)
        {
            host.Frame();
            // Compared after every frame: a copy that ran before the clip's update would be one
            // step, or 10, behind during the rise.
            Assert.Equal(clip.weight, r.GetBlendShapeWeight(3));
            // Key 0 is set once and never animated, so it shows that writing key 3 leaves the
            // other keys alone.
            Assert.Equal(25, r.GetBlendShapeWeight(0));
        }
        Assert.True(keys.inited);
        // The test never assigns the renderer; the component has to find the one on its own
        // object.
        Assert.Same(r, keys.skinnedMeshRenderer);
        Assert.Equal(100, r.GetBlendShapeWeight(3));
    }

    [Fact]
    public void TheEyeKeyDrivesTheBlink()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Eyes");
        var r = o.AddComponent<SkinnedMeshRenderer>();
        var eye = o.AddComponent<EyeBlendShape>();
        eye.eyeKey_0 = 80;
        host.Frame();
        Assert.Equal(80, r.GetBlendShapeWeight(0));
    }
}
