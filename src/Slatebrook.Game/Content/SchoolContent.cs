/*
 * Builds the meshes and store data for a school whose five parts can each be bought at four
 * levels. The parts table drives everything: BuildSchool and MeshSteps both walk it and call
 * PartMesh, which composes a mesh on first request and keeps it in the meshes dictionary. Each
 * part's builder adds coloured primitives to a MeshBuilder around its own local origin, and the
 * table's offset is applied only when BuildSchool makes the template. Levels run from 0 to 3, and
 * builders mostly add detail through "level >= n" tests, so a higher level keeps much of what the
 * lower ones had.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Economy.Store;

namespace Slatebrook.Game.Content;

/// <summary>The "Brenwyck" school: five upgradable parts, four levels each, laid out around the school's origin.</summary>
public static class SchoolContent
{
    public const string DEVICE_KEY_PREFIX = "Brenwyck_";
    static Vector3 V(float x, float y, float z) => new(x, y, z);
    static Color H(string s) => Art.Hex(s);
    /// <summary>
    /// Composed meshes by "School {name} {level}". Nothing here removes an entry, so repeated
    /// BuildSchool calls hand out the same Mesh objects.
    /// </summary>
    static readonly Dictionary<string, Mesh> meshes = new();

    static readonly Color Wall = H("#F4E3C1"), Roof = H("#D9544D"), Trim = H("#FFFFFF"), Glass = H("#8ECAE6"), Stone = H("#C9C3B8"),
        Wood = H("#A0653E"), Grass = H("#7BC96F"), Leaf = H("#55A84B"), Paving = H("#E6DCCB");

    /// <summary>A row of framed windows on the wall at <paramref name="z"/>; the glass stands out on the wall's outer side.</summary>
    static void Windows(MeshBuilder b, Vector3 centre, float width, float y, int count, float z)
    {
        // The sign of z tells front from back: the glass moves 0.01 away from the wall on either
        // side, so its face never lies in the same plane as the frame's. Only centre.X is read;
        // height and depth come from y and z.
        float outward = MathF.Sign(z);
        for (int i = 0; i < count; i++)
        {
            // Splits the width into equal cells and centres a window in each. A width of 1.7 with
            // 3 windows gives x = -0.57, 0 and 0.57.
            float x = centre.X - width / 2 + width * (i + 0.5f) / count;
            b.Add(Art.Box, Art.TRS(V(x, y, z), V(0.28f, 0.34f, 0.04f)), Trim);
            b.Add(Art.Box, Art.TRS(V(x, y, z + 0.01f * outward), V(0.22f, 0.28f, 0.04f)), Glass);
        }
    }

    /// <summary>Windows down both side walls at <paramref name="x"/> = ± half the width.</summary>
    static void SideWindows(MeshBuilder b, float halfWidth, float depth, float y, int count)
    {
        for (int k = -1; k <= 1; k += 2)
            for (int i = 0; i < count; i++)
            {
                float z = -depth / 2 + depth * (i + 0.5f) / count;
                b.Add(Art.Box, Art.TRS(V(k * halfWidth, y, z), V(0.04f, 0.34f, 0.28f)), Trim);
                // The 0.01 is added before multiplying by k, so the glass moves outward on both
                // the left and the right wall.
                b.Add(Art.Box, Art.TRS(V(k * (halfWidth + 0.01f), y, z), V(0.04f, 0.28f, 0.22f)), Glass);
            }
    }

    static void Tree(MeshBuilder b, Vector3 at, float size)
    {
        // The trunk is 0.5 * size tall and centred at half that, so "at" is the point where the
        // tree meets the ground.
        b.Add(Art.Cylinder, Art.TRS(at + V(0, 0.25f * size, 0), V(0.12f * size, 0.5f * size, 0.12f * size)), Wood);
        b.Add(Art.Cone, Art.TRS(at + V(0, 0.8f * size, 0), V(0.7f * size, 0.8f * size, 0.7f * size)), Leaf);
        b.Add(Art.Cone, Art.TRS(at + V(0, 1.15f * size, 0), V(0.5f * size, 0.6f * size, 0.5f * size)), Art.Shade(Leaf, 1.15f));
    }

    /// <summary>
    /// The slab's top lies at 0.06, which is why Hall, Tower and Library raise their walls by 0.06.
    /// </summary>
    static void Pad(MeshBuilder b, float w, float d, Color c) => b.Add(Art.Box, Art.TRS(V(0, 0.03f, 0), V(w, 0.06f, d)), c);

    static void Hall(MeshBuilder b, int level)
    {
        Pad(b, 3.2f, 2.4f, Paving);
        // Width and depth grow steadily, but height jumps from 1.0 to 1.7 at level 2, making room
        // for the second row of windows at y = 1.25. Level 0 is 1.8 x 1.0 x 1.4, level 3 is 2.7 x
        // 1.7 x 1.7.
        float w = 1.8f + 0.3f * level, h = level >= 2 ? 1.7f : 1.0f, d = 1.4f + 0.1f * level;
        b.Add(Art.Box, Art.TRS(V(0, h / 2 + 0.06f, 0), V(w, h, d)), Wall);
        if (level == 0) { b.Add(Art.Box, Art.TRS(V(0, h + 0.1f, 0), V(w + 0.1f, 0.08f, d + 0.1f)), Stone); }
        else
        {
            // A pitched roof from a squashed four-sided cone.
            b.Add(Art.Cylinder, Art.TRS(V(0, h + 0.06f, 0), V(w + 0.14f, 0.06f, d + 0.14f)), Trim);
            var roof = MeshFactory.Cone(0.5f, 1f, 4);
            // A square inscribed in a circle of radius 0.5 has sides of about 0.71, so the factor
            // 1.42 turns a wanted side length into a scale.
            b.Add(roof, Art.TRS(V(0, h + 0.4f, 0), V(0, 45, 0), V((w + 0.3f) * 1.42f, 0.7f, (d + 0.3f) * 1.42f)), Roof);
            // Every side has windows: the school turns at home and its back is seen too.
            foreach (float z in new[] { d / 2 + 0.01f, -d / 2 - 0.01f })
            {
                Windows(b, Vector3.Zero, w - 0.4f, 0.55f, level + 2, z);
                if (level >= 2) Windows(b, Vector3.Zero, w - 0.4f, 1.25f, level + 2, z);
            }
            SideWindows(b, w / 2 + 0.01f, d - 0.3f, 0.55f, 2);
            if (level >= 2) SideWindows(b, w / 2 + 0.01f, d - 0.3f, 1.25f, 2);
        }
        b.Add(Art.Box, Art.TRS(V(0, 0.32f, d / 2 + 0.02f), V(0.34f, 0.52f, 0.04f)), Wood);
        // A back door, smaller than the front one.
        b.Add(Art.Box, Art.TRS(V(w * 0.3f, 0.28f, -d / 2 - 0.02f), V(0.28f, 0.44f, 0.04f)), Wood);
        if (level >= 3)
        {
            // Five columns from x = -0.9 to 0.9. They reach y = 1.15, just inside the beam whose
            // underside is at 1.14, so no gap shows.
            for (int i = -2; i <= 2; i++) b.Add(Art.Cylinder, Art.TRS(V(i * 0.45f, 0.6f, d / 2 + 0.25f), V(0.14f, 1.1f, 0.14f)), Trim);
            b.Add(Art.Box, Art.TRS(V(0, 1.2f, d / 2 + 0.25f), V(2.2f, 0.12f, 0.4f)), Trim);
            b.Add(Art.Cylinder, Art.TRS(V(0, h + 0.55f, d / 2 + 0.12f), V(90, 0, 0), V(0.4f, 0.05f, 0.4f)), H("#FFFDF5"));
        }
    }

    static void Tower(MeshBuilder b, int level)
    {
        Pad(b, 1.0f, 1.0f, Paving);
        // The early return means everything below can count on level >= 1; the roof's height is
        // multiplied by level and would be zero at level 0.
        if (level == 0) { b.Add(Art.Cylinder, Art.TRS(V(0, 0.5f, 0), V(0.12f, 1f, 0.12f)), Wood); b.Add(Art.Box, Art.TRS(V(0, 1.0f, 0), V(0.5f, 0.3f, 0.06f)), Trim); return; }
        float h = 0.9f + 0.5f * level;
        b.Add(Art.Box, Art.TRS(V(0, h / 2 + 0.06f, 0), V(0.6f, h, 0.6f)), level >= 2 ? Stone : Wall);
        b.Add(Art.Box, Art.TRS(V(0, h + 0.25f, 0), V(0.7f, 0.4f, 0.7f)), Trim);
        if (level >= 2) b.Add(Art.Cone, Art.TRS(V(0, h + 0.2f, 0), V(180, 0, 0), V(0.3f, 0.3f, 0.3f)), H("#F2C94C"));
        var roof = MeshFactory.Cone(0.5f, 1f, 4);
        // The roof is 0.6 * level tall and placed by its middle, so its base stays at h + 0.45,
        // the top of the white block, at every level. At level 3, h is 2.4, roofY 3.75 and apex
        // 4.65.
        float roofY = h + 0.45f + 0.3f * level, apex = roofY + 0.3f * level;
        b.Add(roof, Art.TRS(V(0, roofY, 0), V(0, 45, 0), V(1.0f, 0.6f * level, 1.0f)), Roof);
        if (level >= 3)
        {
            // The pole rises from the spire's tip and the flag hangs from its top: inside the spire it looked afloat.
            const float pole = 0.7f;
            b.Add(Art.Cylinder, Art.TRS(V(0, apex - 0.1f + pole / 2, 0), V(0.03f, pole, 0.03f)), H("#2B2D42"));
            // The flag's inner edge is at x = 0.01, within the pole's thickness, and its top ends
            // 0.01 below the pole's. Move the two together.
            b.Add(Art.Box, Art.TRS(V(0.17f, apex - 0.1f + pole - 0.11f, 0), V(0.32f, 0.2f, 0.02f)), H("#3A86FF"));
        }
    }

    static void Field(MeshBuilder b, int level)
    {
        b.Add(Art.Box, Art.TRS(V(0, 0.04f, 0), V(2.4f, 0.08f, 1.6f)), Grass);
        if (level >= 1)
        {
            for (int k = -1; k <= 1; k += 2)
            {
                b.Add(Art.Box, Art.TRS(V(k * 1.05f, 0.3f, -0.3f), V(0.04f, 0.45f, 0.04f)), Trim);
                b.Add(Art.Box, Art.TRS(V(k * 1.05f, 0.3f, 0.3f), V(0.04f, 0.45f, 0.04f)), Trim);
                b.Add(Art.Box, Art.TRS(V(k * 1.05f, 0.52f, 0), V(0.04f, 0.04f, 0.64f)), Trim);
            }
            // The line spans y = 0.08 to 0.09, resting on the top of the grass; any lower and the
            // grass would hide it.
            b.Add(Art.Box, Art.TRS(V(0, 0.085f, 0), V(0.03f, 0.01f, 1.5f)), Trim);
        }
        if (level >= 2) b.Add(Art.Torus, Art.TRS(V(0, 0.06f, 0), V(3.0f, 0.12f, 2.2f)), H("#E07A5F"));
        // Three tiers behind the field, each 0.18 higher and 0.18 further back. A tier is 0.2
        // deep, so neighbours overlap by 0.02 in depth.
        if (level >= 3)
            for (int r = 0; r < 3; r++)
                b.Add(Art.Box, Art.TRS(V(0, 0.15f + r * 0.18f, -1.05f - r * 0.18f), V(2.2f, 0.18f, 0.2f)), r % 2 == 0 ? H("#3A86FF") : Trim);
    }

    static void Library(MeshBuilder b, int level)
    {
        Pad(b, 1.8f, 1.6f, Paving);
        // Depth stays 1.0 at every level, so the windows below can use a fixed 0.51. At level 3
        // the width is 1.65 and the roof slab 1.8, exactly as wide as the pad.
        float w = 0.9f + 0.25f * level, h = 0.7f + 0.2f * level;
        b.Add(Art.Box, Art.TRS(V(0, h / 2 + 0.06f, 0), V(w, h, 1.0f)), level == 0 ? Wood : H("#B7D3F2"));
        if (level == 0) { b.Add(Art.Box, Art.TRS(V(0, h + 0.1f, 0), V(0, 0, 8), V(w + 0.15f, 0.06f, 1.1f)), Art.Shade(Wood, 0.8f)); return; }
        b.Add(Art.Box, Art.TRS(V(0, h + 0.1f, 0), V(w + 0.15f, 0.1f, 1.1f)), Trim);
        Windows(b, Vector3.Zero, w - 0.2f, h * 0.55f, level + 1, 0.51f);
        Windows(b, Vector3.Zero, w - 0.2f, h * 0.55f, level + 1, -0.51f);
        if (level >= 2)
        {
            string[] books = { "#E63946", "#FFD166", "#2A9D8F" };
            // The books lean by -6, 0 and 6 degrees.
            for (int i = 0; i < 3; i++) b.Add(Art.Box, Art.TRS(V(-0.2f + i * 0.2f, h + 0.3f, 0.45f), V(0, 0, i * 6 - 6), V(0.16f, 0.32f, 0.06f)), H(books[i]));
        }
        // The sphere's lower part sinks into the building, leaving a dome that rises to h + 0.55.
        if (level >= 3) b.Add(Art.Sphere, Art.TRS(V(0, h + 0.2f, -0.1f), V(0.8f, 0.7f, 0.8f)), H("#6FB1A0"));
    }

    static void Garden(MeshBuilder b, int level)
    {
        b.Add(Art.Box, Art.TRS(V(0, 0.04f, 0), V(2.0f, 0.08f, 1.8f)), Grass);
        Tree(b, V(-0.6f, 0.08f, -0.5f), 0.5f + 0.25f * level);
        if (level >= 1) { Tree(b, V(0.65f, 0.08f, -0.55f), 0.7f); Tree(b, V(-0.7f, 0.08f, 0.55f), 0.55f); }
        if (level >= 2)
        {
            b.Add(Art.Cylinder, Art.TRS(V(0.2f, 0.14f, 0.3f), V(0.7f, 0.14f, 0.7f)), Stone);
            // The water is narrower than the basin but its top is 0.02 higher (0.23 against 0.21),
            // so it shows with a stone rim around it.
            b.Add(Art.Cylinder, Art.TRS(V(0.2f, 0.2f, 0.3f), V(0.56f, 0.06f, 0.56f)), Glass);
            b.Add(Art.Cylinder, Art.TRS(V(0.2f, 0.35f, 0.3f), V(0.08f, 0.3f, 0.08f)), Stone);
            string[] flowers = { "#FF8FAB", "#FFD166", "#B497E7", "#FFFFFF" };
            for (int i = 0; i < 8; i++) b.Add(Art.LowSphere, Art.TRS(V(-0.85f + i * 0.24f, 0.14f, 0.8f), V(0.12f, 0.12f, 0.12f)), H(flowers[i % 4]));
        }
        if (level >= 3)
        {
            for (int i = 0; i < 4; i++)
            {
                // Angles of 45, 135, 225 and 315 degrees put the four posts on the corners of a
                // square about 0.4 wide, under the cone.
                float a = i * MathF.PI / 2 + MathF.PI / 4;
                b.Add(Art.Cylinder, Art.TRS(V(0.55f + MathF.Sin(a) * 0.28f, 0.4f, -0.3f + MathF.Cos(a) * 0.28f), V(0.05f, 0.65f, 0.05f)), Trim);
            }
            b.Add(Art.Cone, Art.TRS(V(0.55f, 0.9f, -0.3f), V(0.9f, 0.4f, 0.9f)), Roof);
        }
    }

    /// <summary>
    /// Names must differ, because they form the mesh cache key: two parts with one name would share
    /// the first one's mesh. The id is the first character of each item's id, and the order here is
    /// the order of the store's items.
    /// </summary>
    static readonly (char id, string name, Vector3 at, Action<MeshBuilder, int> build)[] parts =
    {
        ('a', "Main Hall", V(0, 0, 0), Hall),
        ('b', "Bell Tower", V(-2.3f, 0, 0.2f), Tower),
        ('c', "Sports Field", V(0.4f, 0, 2.3f), Field),
        ('d', "Library", V(-1.9f, 0, -1.9f), Library),
        ('e', "Garden", V(2.2f, 0, -1.0f), Garden),
    };

    public const int LEVELS = 4;

    static Mesh PartMesh(string name, int level, Action<MeshBuilder, int> build)
    {
        string key = $"School {name} {level}";
        // The builder runs only on a miss, so a change to level geometry has no effect on a mesh
        // already cached.
        if (!meshes.TryGetValue(key, out var mesh)) meshes[key] = mesh = Art.Compose(key, b => build(b, level));
        return mesh;
    }

    /// <summary>One step per part and level that composes its mesh (for the boot's warm-up, a few a frame).</summary>
    public static IEnumerable<Action> MeshSteps()
    {
        foreach (var (_, name, _, build) in parts)
            for (int level = 0; level < LEVELS; level++)
            {
                // A for loop has one variable for all its turns. Without this copy, an action run
                // after the loop has moved on would compose the wrong level.
                int l = level;
                yield return () => PartMesh(name, l, build);
            }
    }

    public static StoreUpgradesCollectionSettings BuildSchool()
    {
        var items = new UpgradableItems[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var (id, name, at, build) = parts[i];
            var ups = new StoreItemSettings[LEVELS];
            for (int level = 0; level < LEVELS; level++)
            {
                string key = $"School {name} {level}";
                // Finds the mesh in the cache if MeshSteps' actions have run, and composes it now
                // if not, so the warm-up is optional.
                var mesh = PartMesh(name, level, build);
                var template = ContentTemplates.Mesh(key, mesh, at);
                // The shown name counts from 1 and the id from 0: the first hall is "Main Hall 1"
                // with id "a0".
                var item = new ItemSettings { name = $"{name} {level + 1}", id = $"{id}{level}", itemObject = template };
                // Prices are 100, 150, 200 and 250, the same for each part.
                ups[level] = new StoreItemSettings { name = item.name, item = item, price = 100 + 50 * level };
            }
            items[i] = new UpgradableItems { id = id, upgrades = ups };
        }
        return new StoreUpgradesCollectionSettings
        {
            name = StoreUpgradesCollectionSettings.SCHOOL_COLLECTION,
            collectionID = StoreUpgradesCollectionSettings.SCHOOL_COLLECTION,
            deviceKeyPrefix = DEVICE_KEY_PREFIX,
            items = items,
        };
    }
}
