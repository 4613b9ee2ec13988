/*
 * Holds the data a character is modelled from: a frame gives proportions in body space, with y = 0
 * at the hips, and a look gives colours, torso, hair and extras. CharacterMeshes combines the two
 * into a body, while the eye and limb shapes depend on the frame alone. Frames define no equality
 * of their own, so the mesh caches tell them apart by reference, and changing a frame after its
 * first use leaves cached meshes as they were.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

public enum TorsoShape { Regular, Round, Slim, Pear, Skirt, Stocky, Coat }
public enum HairStyle { Bowl, Spiky, Ponytail, Pigtails, Puffs, Mohawk, Bun, Long, Quiff, Curly, Receding, SideSwept }

[Flags]
public enum Extras
{
    None = 0, Glasses = 1, BowTie = 2, Tie = 4, Collar = 8, Backpack = 16, Freckles = 32, Overalls = 64,
    Scarf = 128, Beard = 256, Buttons = 512, Belt = 1024, Stripes = 2048, Badge = 4096, Moustache = 8192,
}

/// <summary>Proportions of a character model. The body meshes of one frame fit its fixed head, shoulders and hips.</summary>
public sealed class CharacterFrame
{
    public float hipY, torsoTop, torsoRadius, headY, headR, shoulderX, shoulderY, armLen, armR, legLen, legR, hipX;

    /// <summary>
    /// In both frames hipY is legLen plus 0.015, so longer legs need the hips raised by the same
    /// amount to keep the feet at the ground.
    /// </summary>
    public static readonly CharacterFrame Student = new()
    {
        torsoTop = 0.62f, torsoRadius = 0.27f, headY = 0.88f, headR = 0.31f, shoulderX = 0.285f, shoulderY = 0.53f,
        armLen = 0.40f, armR = 0.075f, legLen = 0.44f, legR = 0.095f, hipX = 0.12f, hipY = 0.455f,
    };

    public static readonly CharacterFrame Teacher = new()
    {
        torsoTop = 0.82f, torsoRadius = 0.31f, headY = 1.09f, headR = 0.3f, shoulderX = 0.33f, shoulderY = 0.72f,
        armLen = 0.56f, armR = 0.082f, legLen = 0.64f, legR = 0.105f, hipX = 0.14f, hipY = 0.655f,
    };

    /// <summary>Point on the head's surface, <paramref name="dx"/> right and <paramref name="dy"/> up from its centre (body space).</summary>
    public Vector3 Face(float dx, float dy, float lift = 0)
    {
        float r = headR + lift;
        // Lift changes only z, since dx and dy are kept. An offset beyond the radius would give a
        // negative root, so it is held at zero and the point lands on the head's middle plane.
        float z = MathF.Sqrt(MathF.Max(0, r * r - dx * dx - dy * dy));
        return new Vector3(dx, headY + dy, z);
    }

    public Vector3 Head => new(0, headY, 0);
    public float EyeX => headR * 0.34f;
    public float EyeY => headY + headR * 0.08f;
}

/// <summary>The authored look of one character: colours, torso, hair and extras.</summary>
public sealed class CharacterLook
{
    public string name;
    public Color shirt, skin, hair, legs, accent, eyes;
    public TorsoShape torso;
    public HairStyle hairStyle;
    public Extras extras;

    public CharacterLook(string name, string shirt, string skin, string hair, string legs, string accent, string eyes,
        TorsoShape torso, HairStyle hairStyle, Extras extras = Extras.None)
    {
        this.name = name;
        this.shirt = Art.Hex(shirt); this.skin = Art.Hex(skin); this.hair = Art.Hex(hair);
        this.legs = Art.Hex(legs); this.accent = Art.Hex(accent); this.eyes = Art.Hex(eyes);
        this.torso = torso; this.hairStyle = hairStyle; this.extras = extras;
    }
}
