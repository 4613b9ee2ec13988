/*
 * Holds the table of teacher skins and turns one entry into a jointed, animated model. Build makes
 * a body with torso, head and arms, hangs the legs on the root, and colours the pieces from the
 * skin through Props.Part. The joints are empty objects that carry the meshes as children, so
 * animation can turn them without touching mesh offsets. They are handed to a CharacterRig, which
 * the Animator then receives.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Scenes;

/// <summary>
/// The teacher skins the scenes offer and the 3D model of each. The one place that knows how a teacher
/// is built, so the scenes do not change when the skin catalogue and its character builder arrive.
/// </summary>
public static class TeacherLook
{
    public sealed class Skin
    {
        public string id;
        public string displayName;
        /// <summary>
        /// Hex colour strings that go to Props.Mat; pieces with the same string share a cache
        /// entry.
        /// </summary>
        public string suit, skin, hair, accent;
    }

    /// <summary>
    /// Here each id equals its index as text. The array reference is read-only, but the entries are
    /// mutable objects, so a change to one is seen by all users.
    /// </summary>
    public static readonly Skin[] Skins =
    {
        new() { id = "0", displayName = "Ms. Maple", suit = "#E46F5B", skin = "#F2C6A0", hair = "#6B3E26", accent = "#FFC93C" },
        new() { id = "1", displayName = "Mr. Birch", suit = "#5B8DEF", skin = "#E0AC7E", hair = "#2B2D42", accent = "#FFF8EC" },
        new() { id = "2", displayName = "Dr. Fern", suit = "#3FA66B", skin = "#A86F4C", hair = "#1E1B18", accent = "#F08BB4" },
        new() { id = "3", displayName = "Prof. Plum", suit = "#9B6BD6", skin = "#F5D3B8", hair = "#C9C3BA", accent = "#5FB3A8" },
    };

    /// <summary>A standing teacher, about 1.7 tall, feet at the origin, facing -Z, idling.</summary>
    public static SceneObject Build(Skin s, Transform parent)
    {
        var root = new SceneObject("Teacher " + s.id, parent);
        var t = root.transform;
        var body = new SceneObject("Body", t).transform;
        // Everything under the body is measured from this height: the head joint at 0.98 is 0.55 +
        // 0.98 = 1.53 above the feet.
        body.localPosition = new Vector3(0, 0.55f, 0);
        var capsule = MeshFactory.Shared.Capsule;
        var sphere = MeshFactory.Shared.Sphere;

        Props.Part(body, "Torso", capsule, s.suit, new Vector3(0, 0.38f, 0), new Vector3(0.62f, 0.36f, 0.46f));
        Props.Part(body, "Collar", MeshFactory.Shared.Cylinder, s.accent, new Vector3(0, 0.76f, -0.02f), new Vector3(0.3f, 0.06f, 0.3f));

        // The face, hair, eyes and smile hang on this joint, so they turn together; the tie and
        // collar belong to the body and stay put when the head moves.
        var head = new SceneObject("Head", body).transform;
        head.localPosition = new Vector3(0, 0.98f, 0);
        Props.Part(head, "Face", sphere, s.skin, Vector3.Zero, new Vector3(0.5f));
        Props.Part(head, "Hair", sphere, s.hair, new Vector3(0, 0.09f, 0.05f), new Vector3(0.54f, 0.42f, 0.52f));
        Props.Part(head, "Eye L", sphere, "#2B2D42", new Vector3(-0.09f, 0.0f, -0.22f), new Vector3(0.07f, 0.09f, 0.05f));
        Props.Part(head, "Eye R", sphere, "#2B2D42", new Vector3(0.09f, 0.0f, -0.22f), new Vector3(0.07f, 0.09f, 0.05f));
        Props.Part(head, "Smile", MeshFactory.Shared.Box, "#B5483E", new Vector3(0, -0.1f, -0.23f), new Vector3(0.12f, 0.025f, 0.02f));
        Props.Part(body, "Tie", MeshFactory.Shared.Box, s.accent, new Vector3(0, 0.52f, -0.22f), new Vector3(0.08f, 0.3f, 0.04f));

        // Puts an empty joint at the shoulder or hip and hangs the mesh below it by size.Y, so
        // turning the joint swings the limb from its top end. For a leg, the joint is at 0.58 and
        // the mesh origin at 0.58 - 0.28 = 0.30.
        Transform Limb(string name, Transform parent, Vector3 pivot, string hex, Vector3 size)
        {
            var joint = new SceneObject(name, parent).transform;
            joint.localPosition = pivot;
            Props.Part(joint, name + " mesh", capsule, hex, new Vector3(0, -size.Y, 0), size);
            return joint;
        }
        var leftArm = Limb("Left arm", body, new Vector3(-0.36f, 0.66f, 0), s.suit, new Vector3(0.16f, 0.2f, 0.16f));
        var rightArm = Limb("Right arm", body, new Vector3(0.36f, 0.66f, 0), s.suit, new Vector3(0.16f, 0.2f, 0.16f));
        // The legs are children of the root, not the body, so moving the body carries the head and
        // arms but leaves the feet in place. Left is negative x here.
        var leftLeg = Limb("Left leg", t, new Vector3(-0.14f, 0.58f, 0), "#3D4460", new Vector3(0.2f, 0.28f, 0.2f));
        var rightLeg = Limb("Right leg", t, new Vector3(0.14f, 0.58f, 0), "#3D4460", new Vector3(0.2f, 0.28f, 0.2f));

        var rig = root.AddComponent<CharacterRig>();
        rig.body = body; rig.head = head; rig.leftArm = leftArm; rig.rightArm = rightArm; rig.leftLeg = leftLeg; rig.rightLeg = rightLeg;
        // Keep this after the joints are placed and assigned, as the rest pose has to describe the
        // finished figure.
        rig.CaptureRestPose();
        var animator = root.AddComponent<Animator>();
        animator.rig = rig;
        return root;
    }
}
