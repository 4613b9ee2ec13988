/*
 * Builds the class scene's students and teacher from primitive meshes, gives them their animation
 * states and moves the camera. CreateCharacter assembles the body, rig and animator for both
 * kinds; CreateTeacher then adds the teacher's own motions on top. Dresser later turns an existing
 * student into another member of the cast through Apply, which finds parts by object name and by
 * their place in the hierarchy. Part names and the root, Model, Body and Head structure are
 * therefore a contract between building and dressing.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Activities;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>
/// The characters and camera moves the class scene uses. Kept in one place so that the collection's own student
/// models, teacher and camera controller can take over without touching the scene layout.
/// </summary>
public static class ClassCast
{
    /// <summary>
    /// width and height scale the body only, and the arms with it, since they hang from the body;
    /// head and legs keep their size. hair_style 0 is a cap, 1 adds spikes, and any other value
    /// gives a cap with a tail.
    /// </summary>
    public sealed record Look(string name, Color skin, Color shirt, Color pants, Color hair, float width, float height, int hair_style);

    /// <summary>
    /// Dresser draws from this list by index, so looks can be added freely, but entry 0 must exist:
    /// CreateStudent uses it as the first look.
    /// </summary>
    public static readonly Look[] Students =
    {
        new("Maya", new(0.96f, 0.8f, 0.66f, 1), new(0.95f, 0.38f, 0.42f, 1), new(0.25f, 0.3f, 0.5f, 1), new(0.35f, 0.2f, 0.1f, 1), 1.0f, 1.0f, 0),
        new("Theo", new(0.78f, 0.57f, 0.4f, 1), new(0.3f, 0.6f, 0.95f, 1), new(0.3f, 0.3f, 0.32f, 1), new(0.1f, 0.08f, 0.06f, 1), 1.15f, 1.05f, 1),
        new("Iris", new(0.99f, 0.86f, 0.75f, 1), new(0.98f, 0.8f, 0.25f, 1), new(0.45f, 0.25f, 0.55f, 1), new(0.95f, 0.7f, 0.3f, 1), 0.92f, 0.95f, 2),
        new("Omar", new(0.55f, 0.38f, 0.26f, 1), new(0.35f, 0.75f, 0.45f, 1), new(0.2f, 0.22f, 0.3f, 1), new(0.08f, 0.06f, 0.05f, 1), 1.05f, 1.1f, 1),
        new("Lena", new(0.93f, 0.76f, 0.62f, 1), new(0.65f, 0.45f, 0.9f, 1), new(0.2f, 0.45f, 0.55f, 1), new(0.7f, 0.25f, 0.12f, 1), 0.95f, 1.0f, 2),
        new("Kai", new(0.86f, 0.68f, 0.5f, 1), new(1f, 0.55f, 0.2f, 1), new(0.15f, 0.3f, 0.25f, 1), new(0.2f, 0.2f, 0.25f, 1), 1.25f, 0.92f, 0),
        new("Zoe", new(0.7f, 0.5f, 0.36f, 1), new(0.2f, 0.8f, 0.8f, 1), new(0.5f, 0.2f, 0.25f, 1), new(0.15f, 0.1f, 0.08f, 1), 0.9f, 1.08f, 2),
        new("Finn", new(1f, 0.88f, 0.8f, 1), new(0.9f, 0.9f, 0.95f, 1), new(0.2f, 0.25f, 0.6f, 1), new(0.98f, 0.85f, 0.5f, 1), 1.0f, 1.12f, 1),
        new("Nia", new(0.45f, 0.3f, 0.2f, 1), new(0.95f, 0.45f, 0.75f, 1), new(0.3f, 0.3f, 0.3f, 1), new(0.05f, 0.04f, 0.04f, 1), 1.1f, 0.98f, 0),
        new("Ravi", new(0.72f, 0.52f, 0.35f, 1), new(0.55f, 0.35f, 0.2f, 1), new(0.55f, 0.6f, 0.65f, 1), new(0.1f, 0.08f, 0.1f, 1), 1.2f, 1.15f, 1),
    };

    /// <summary>A student model: the root stands on the floor, its first child carries the animator and rig.</summary>
    public static SceneObject CreateStudent(string name, Transform parent) => CreateCharacter(name, parent, Students[0], 1.0f, false);

    /// <summary>The teacher with the verdict states "Right", "Wrong", "Pay", "FuckOff" and the bool "Challenge".</summary>
    public static Animator CreateTeacher(Transform parent)
    {
        // Two factors add up here: the look makes the body 1.25 times as tall, and the scale of
        // 1.25 passed below enlarges the whole model.
        var look = new Look("Teacher", new(0.94f, 0.78f, 0.64f, 1), new(0.22f, 0.42f, 0.68f, 1), new(0.2f, 0.2f, 0.26f, 1), new(0.3f, 0.18f, 0.1f, 1), 1.15f, 1.25f, 0);
        var o = CreateCharacter("Teacher", parent, look, 1.25f, true);
        // CreateCharacter has already given this animator the student states, so the teacher's are
        // added to those.
        var a = SpawnedLineController.AnimatorOf(o.transform);
        TeacherStates(a);
        return a;
    }

    /// <summary>Dresses a model as a student of the cast, never twice in one class.</summary>
    public sealed class Dresser : IStudentCollection
    {
        /// <summary>
        /// Indices into Students not yet handed out since the last refill. Each Dresser has its own
        /// bag, so two of them can pick the same look.
        /// </summary>
        readonly List<int> bag = new();

        public string UpdateRandomStudent(Transform student)
        {
            // Refilled only when empty, so the first ten draws all differ; an eleventh starts a
            // new round and may repeat any look.
            if (bag.Count == 0) for (int i = 0; i < Students.Length; i++) bag.Add(i);
            // Relies on the upper bound being exclusive: with ten entries k runs from 0 to 9.
            int k = Engine.Random.Range(0, bag.Count);
            var look = Students[bag[k]];
            bag.RemoveAt(k);
            Apply(student, look);
            return look.name;
        }
    }

    // ---- models ----

    static readonly Color White = new(0.98f, 0.98f, 0.98f, 1), Pupil = new(0.1f, 0.1f, 0.12f, 1);

    /// <summary>
    /// Feet are at the root's origin and the front faces +z. Limbs hang from empty pivot objects,
    /// so turning a pivot swings the limb from its joint. The rig's limbs must all be assigned
    /// before CaptureRestPose runs.
    /// </summary>
    static SceneObject CreateCharacter(string name, Transform parent, Look look, float scale, bool adult)
    {
        var root = new SceneObject(name, parent);
        var model = new SceneObject("Model", root.transform);
        var rig = model.AddComponent<CharacterRig>();
        var body = Part("Body", model.transform, MeshFactory.Shared.Capsule, new Vector3(0, 0.78f, 0), new Vector3(0.42f, 0.3f, 0.34f), look.shirt);
        rig.body = body.transform;
        var legs = new[] { -0.1f, 0.1f };
        for (int i = 0; i < 2; i++)
        {
            var hip = new SceneObject(i == 0 ? "LeftLeg" : "RightLeg", model.transform);
            // The hip is 0.5 above the floor and the shoe 0.48 below the hip, so the shoe's centre
            // ends up 0.02 above the ground.
            hip.transform.localPosition = new Vector3(legs[i], 0.5f, 0);
            Part("Leg", hip.transform, MeshFactory.Shared.Capsule, new Vector3(0, -0.25f, 0), new Vector3(0.15f, 0.14f, 0.15f), look.pants);
            Part("Shoe", hip.transform, MeshFactory.Shared.Box, new Vector3(0, -0.48f, 0.04f), new Vector3(0.14f, 0.06f, 0.22f), new Color(0.2f, 0.15f, 0.12f, 1));
            if (i == 0) rig.leftLeg = hip.transform; else rig.rightLeg = hip.transform;
        }
        for (int i = 0; i < 2; i++)
        {
            var shoulder = new SceneObject(i == 0 ? "LeftArm" : "RightArm", body.transform);
            // Offsets here are in the body's scaled space: 0.62 times 0.42 puts the shoulder about
            // 0.26 to the side. A wider look pushes the arms outward by itself.
            shoulder.transform.localPosition = new Vector3(i == 0 ? -0.62f : 0.62f, 0.45f, 0);
            Part("Arm", shoulder.transform, MeshFactory.Shared.Capsule, new Vector3(0, -0.55f, 0), new Vector3(0.24f, 0.3f, 0.3f), look.shirt);
            // The uneven scale offsets the body's own: 0.3 x 0.42, 0.34 x 0.3 and 0.36 x 0.34 come
            // to about 0.13, 0.10 and 0.12, so the hand looks nearly round.
            Part("Hand", shoulder.transform, MeshFactory.Shared.Sphere, new Vector3(0, -1.15f, 0), new Vector3(0.3f, 0.34f, 0.36f), look.skin);
            if (i == 0) rig.leftArm = shoulder.transform; else rig.rightArm = shoulder.transform;
        }
        var head = new SceneObject("Head", model.transform);
        // Parented to the model and not to the body, so that a wide or tall look does not stretch
        // the face.
        head.transform.localPosition = new Vector3(0, 1.32f, 0);
        rig.head = head.transform;
        Part("Face", head.transform, MeshFactory.Shared.Sphere, Vector3.Zero, new Vector3(0.46f, 0.46f, 0.44f), look.skin);
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -0.09f : 0.09f;
            Part("Eye", head.transform, MeshFactory.Shared.Sphere, new Vector3(x, 0.03f, 0.19f), new Vector3(0.09f, 0.1f, 0.06f), White);
            // Set 0.03 further forward than the white of the eye, or it would be hidden inside it.
            Part("Pupil", head.transform, MeshFactory.Shared.Sphere, new Vector3(x, 0.03f, 0.22f), new Vector3(0.045f, 0.05f, 0.03f), Pupil);
        }
        if (adult) Part("Tie", body.transform, MeshFactory.Shared.Box, new Vector3(0, 0.1f, 0.48f), new Vector3(0.12f, 0.8f, 0.05f), new Color(0.85f, 0.2f, 0.2f, 1));
        var anim = model.AddComponent<Animator>();
        StudentStates(anim);
        rig.CaptureRestPose();
        Apply(root.transform, look);
        // Scaling the model leaves the root at scale 1 for the caller. The model's origin is at
        // floor level, so the feet stay on the ground at any size.
        model.transform.localScale = new Vector3(scale);
        return root;
    }

    static SceneObject Part(string name, Transform parent, Mesh mesh, Vector3 pos, Vector3 scale, Color c)
    {
        // The name does two jobs: it labels the material, and Apply uses it to decide which colour
        // the part gets.
        var o = new SceneObject(name, parent);
        o.transform.localPosition = pos;
        o.transform.localScale = scale;
        o.AddComponent<MeshRenderer>().mesh = mesh;
        o.GetComponent<MeshRenderer>().material = new Material(name, c);
        return o;
    }

    /// <summary>Recolours and reshapes a model built by <see cref="CreateCharacter"/>.</summary>
    static void Apply(Transform root, Look look)
    {
        // Expects the root made by CreateCharacter, whose first child is the model.
        var model = root.GetChild(0);
        foreach (var r in model.sceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            // Names not listed, such as Shoe, Eye, Pupil and Tie, give null and keep the colour
            // they were built with.
            Color? c = r.sceneObject.name switch
            {
                "Body" or "Arm" => look.shirt,
                "Leg" => look.pants,
                "Face" or "Hand" => look.skin,
                _ => null,
            };
            // Copies of a model share its materials; each student gets its own.
            if (c.HasValue) r.material = new Material(r.material) { color = c.Value };
        }
        var body = model.Find("Body");
        // Worked out from the base size in CreateCharacter, not from the current scale, so
        // dressing a model again does not add up. Kai, 1.25 wide and 0.92 tall, gets (0.525,
        // 0.276, 0.425). Keep the base numbers the same in both places.
        body.localScale = new Vector3(0.42f * look.width, 0.3f * look.height, 0.34f * look.width);
        var head = model.Find("Head");
        var old = head.Find("Hair");
        // A newly built model has no hair yet; one being dressed again loses its old hair here.
        // All pieces hang under the one Hair object, so removing it removes them together.
        if (old != null) SceneObject.Destroy(old.sceneObject);
        var hair = new SceneObject("Hair", head);
        switch (look.hair_style)
        {
            case 0: Part("Cap", hair.transform, MeshFactory.Shared.Sphere, new Vector3(0, 0.1f, -0.02f), new Vector3(0.5f, 0.36f, 0.48f), look.hair); break;
            case 1: Part("Spikes", hair.transform, MeshFactory.Shared.Cone, new Vector3(0, 0.26f, 0), new Vector3(0.36f, 0.2f, 0.36f), look.hair);
                    Part("Cap", hair.transform, MeshFactory.Shared.Sphere, new Vector3(0, 0.12f, -0.03f), new Vector3(0.48f, 0.3f, 0.46f), look.hair); break;
            default:
                Part("Cap", hair.transform, MeshFactory.Shared.Sphere, new Vector3(0, 0.1f, -0.03f), new Vector3(0.5f, 0.36f, 0.5f), look.hair);
                Part("Tail", hair.transform, MeshFactory.Shared.Sphere, new Vector3(0, -0.05f, -0.26f), new Vector3(0.2f, 0.34f, 0.2f), look.hair); break;
        }
    }

    // ---- animator data ----

    static void StudentStates(Animator a)
    {
        // Reuses existing poses under other names and lengths. Laugh and Outraged are not added
        // here, so the animator must already have them.
        a.AddState("Laughing", 0.35f, true, a.GetState("Laugh").pose);
        a.AddState("Argue", 0.5f, true, a.GetState("Outraged").pose);
        // Walking needs a pair of transitions, one for each value of the bool. Arguing is entered
        // from Idle only, so a walking student has to stop first.
        a.AddBoolTransition("Idle", "Walk", SpawnedLineController.WALK, true);
        a.AddBoolTransition("Walk", "Idle", SpawnedLineController.WALK, false);
        a.AddBoolTransition("Idle", "Argue", TestGradingController.CHALLENGE, true);
        a.defaultState = "Idle";
    }

    /// <summary>The stamping, paying and dismissing motions; their moments are bound by the scene.</summary>
    static void TeacherStates(Animator a)
    {
        // Both verdicts share one stamping motion; the wrong one adds a shake of the head.
        a.AddState(TestGradingController.RIGHT, 1.1f, false, Stamp(false));
        a.AddState(TestGradingController.WRONG, 1.1f, false, Stamp(true));
        a.AddState(TestGradingController.PAY, 1.4f, false, (Animator _, float t, ref RigPose p) =>
        {
            // One raise and return that is over before the state ends: the arm peaks at t =
            // 0.3125, is back down at 0.625 and then stays there, because Min holds the sine's
            // input at half a turn.
            float up = MathF.Sin(MathF.Min(t * 1.6f, 1f) * MathF.PI);
            p.rightArmEuler = new Vector3(-70f * up, 0, 10f);
            p.headEuler = new Vector3(12f, 0, 0);
            p.bodyEuler = new Vector3(6f * up, 0, 0);
        });
        a.AddState(TestGradingController.FUCK_OFF, 1.4f, false, (Animator _, float t, ref RigPose p) =>
        {
            // Three full waves over the state. The arm's roll swings between -5 and 45 degrees
            // while the head turns up to 10 degrees in step with it.
            float wave = MathF.Sin(t * MathF.PI * 6f);
            p.rightArmEuler = new Vector3(-80f, 0, 20f + 25f * wave);
            p.headEuler = new Vector3(-8f, 10f * wave, 0);
        });
        a.AddState("Argue", 0.6f, true, a.GetState("Talk").pose);
        // These four play once and then return to Idle. Argue loops, so it is not in the list.
        foreach (var s in new[] { TestGradingController.RIGHT, TestGradingController.WRONG, TestGradingController.PAY, TestGradingController.FUCK_OFF })
            a.SetExitTransition(s, "Idle");
        a.AddBoolTransition("Idle", "Argue", TestGradingController.CHALLENGE, true);
        a.defaultState = "Idle";
    }

    static PoseFunction Stamp(bool shake) => (Animator _, float t, ref RigPose p) =>
    {
        // Raise the stamp, bring it down at 40 %, hold, lift.
        float arm = t < 0.3f ? t / 0.3f : t < 0.4f ? 1f - (t - 0.3f) / 0.1f * 1.4f : t < 0.6f ? -0.4f : -0.4f * (1f - (t - 0.6f) / 0.4f);
        // The arm value runs 0, 1, -0.4, 0, which gives -60 degrees at the start, -120 raised at t
        // = 0.3, -36 from 0.4 to 0.6 while the stamp is down, and -60 again at the end. At 1.1 s
        // per state the stamp lands after 0.44 s.
        p.rightArmEuler = new Vector3(-60f - 60f * arm, 0, 5f);
        p.bodyEuler = new Vector3(8f, 0, 0);
        // The shake waits until the stamp is down. At t = 1 the sine is back at zero, so the head
        // faces forward when Idle takes over.
        p.headEuler = shake && t > 0.45f ? new Vector3(14f, 18f * MathF.Sin(t * MathF.PI * 8f), 0) : new Vector3(18f, 0, 0);
    };

    // ---- camera ----

    /// <summary>Moves <paramref name="camera"/> to the marker's pose over <paramref name="time"/> seconds.</summary>
    public static void MoveCamera(Camera camera, Camera marker, float time)
    {
        // Only the marker's position and rotation are used, read once at the start, so moving the
        // marker later does not change the path.
        var t = camera.transform;
        var pos = marker.transform.position;
        var rot = marker.transform.rotation;
        // Zero or negative time is a cut: the pose is set at once and no tween is started.
        if (time <= 0) { t.SetPositionAndRotation(pos, rot); return; }
        // Position and rotation are separate tweens of equal length, so they arrive together; a
        // change to one duration must be made to both.
        t.DOMove(pos, time);
        t.DORotateQuaternion(rot, time);
    }
}
