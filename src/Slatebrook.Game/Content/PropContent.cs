/*
 * Turns two tables of props into the item settings and store entries that GameContent keeps. Each
 * row holds an id, a name, a price, a tile colour and a callback that composes the mesh from
 * coloured primitives; classroom rows add a position and a yaw. The two Build methods walk their
 * table in order, get each mesh through Cached, wrap it in a template and pair the item with its
 * store entry. ClassroomMeshSteps fills the same mesh cache ahead of time, under the same keys.
 * Nothing here empties that cache, so settings rebuilt after a world reset use the meshes already
 * composed.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Economy.Store;

namespace Slatebrook.Game.Content;

/// <summary>Wearables for the head anchor and the classroom items.</summary>
public static class PropContent
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);
    static Color H(string s) => Art.Hex(s);
    static readonly Dictionary<string, Mesh> meshes = new();
    /// <summary>
    /// Runs the callback only when the name is new; for a known name the callback is ignored and
    /// the first mesh comes back. The "Wearable " and "Classroom " prefixes keep equal ids in the
    /// two tables apart.
    /// </summary>
    static Mesh Cached(string name, Action<MeshBuilder> build) =>
        meshes.TryGetValue(name, out var m) ? m : meshes[name] = Art.Compose(name, build);

    /// <summary>The wearables that cover the crown: hair rising over it is tucked in under them.</summary>
    public static bool TucksHair(string wearableId) => wearableId is "cap" or "tophat" or "beanie" or "partyhat" or "wizard";

    // The head anchor sits near the top of the head; the head's centre is this far below it.
    const float HeadDrop = 0.267f, HeadR = 0.31f;

    /// <summary>
    /// Shapes are placed relative to the head anchor, with +Z to the front and +Y up. TucksHair
    /// matches on these ids, so a renamed or added hat that covers the crown needs a change there
    /// too. The price goes into the store entry unchanged, -1 included.
    /// </summary>
    static readonly (string id, string name, int price, string tile, Action<MeshBuilder> build)[] wearables =
    {
        ("cap", "Ball Cap", 150, "#E63946", b =>
        {
            b.Add(Art.Sphere, Art.TRS(V(0, -0.04f, -0.01f), V(0.68f, 0.4f, 0.68f)), H("#E63946"));
            b.Add(Art.Cylinder, Art.TRS(V(0, -0.07f, 0.24f), V(0.46f, 0.03f, 0.36f)), H("#B8232F"));
            // The button's height is the dome's centre plus half its height: -0.04 + 0.2 = 0.16.
            // Move it along if the dome changes.
            b.Add(Art.LowSphere, Art.TRS(V(0, 0.16f, -0.01f), V(0.06f, 0.05f, 0.06f)), H("#F1FAEE"));
            b.Add(Art.Box, Art.TRS(V(0, 0.03f, 0.31f), V(-20, 0, 0), V(0.14f, 0.1f, 0.02f)), H("#F1FAEE"));
        }),
        ("tophat", "Top Hat", 400, "#2B2D42", b =>
        {
            b.Add(Art.Cylinder, Art.TRS(V(0, -0.04f, 0), V(0.68f, 0.035f, 0.68f)), H("#22223B"));
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.17f, 0), V(0.42f, 0.4f, 0.42f)), H("#2B2D42"));
            // The band is 0.43 wide against the hat's 0.42, so it shows outside the cylinder
            // instead of sharing its surface.
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.02f, 0), V(0.43f, 0.07f, 0.43f)), H("#D62828"));
        }),
        ("crown", "Crown", -1, "#F2C94C", b =>
        {
            var gold = H("#F2C94C");
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.0f, 0), V(0.5f, 0.13f, 0.5f)), gold);
            for (int i = 0; i < 6; i++)
            {
                // Six points 60 degrees apart. Sine goes to X and cosine to Z, so the first one
                // stands at the front.
                float a = i * MathF.PI / 3;
                b.Add(Art.Cone, Art.TRS(V(MathF.Sin(a) * 0.21f, 0.13f, MathF.Cos(a) * 0.21f), V(0.1f, 0.15f, 0.1f)), gold);
                b.Add(Art.LowSphere, Art.TRS(V(MathF.Sin(a) * 0.21f, 0.21f, MathF.Cos(a) * 0.21f), V(0.04f, 0.04f, 0.04f)), H("#FFF3B0"));
            }
            b.Add(Art.LowSphere, Art.TRS(V(0, 0.0f, 0.25f), V(0.07f, 0.07f, 0.04f)), H("#E63946"));
            // The side jewels sit on the band's rim like the front one: (0.17, 0.18) is about 0.25
            // from the axis, half the band's width of 0.5.
            b.Add(Art.LowSphere, Art.TRS(V(0.17f, 0.0f, 0.18f), V(0.05f, 0.05f, 0.03f)), H("#3A86FF"));
            b.Add(Art.LowSphere, Art.TRS(V(-0.17f, 0.0f, 0.18f), V(0.05f, 0.05f, 0.03f)), H("#2EC4B6"));
        }),
        ("beanie", "Beanie", 200, "#2A9D8F", b =>
        {
            b.Add(Art.Sphere, Art.TRS(V(0, -0.07f, -0.01f), V(0.7f, 0.56f, 0.7f)), H("#2A9D8F"));
            b.Add(Art.Torus, Art.TRS(V(0, -0.13f, -0.01f), V(0.66f, 0.55f, 0.66f)), H("#F4A261"));
            b.Add(Art.Sphere, Art.TRS(V(0, 0.22f, -0.01f), V(0.17f, 0.17f, 0.17f)), H("#F4A261"));
        }),
        ("headphones", "Headphones", 300, "#3A86FF", b =>
        {
            // Everything here hangs from the head's centre instead of the anchor, so the hoop goes
            // round the head and the cups land at its sides.
            var head = V(0, -HeadDrop, 0.016f);
            b.Add(Art.ThinTorus, Art.TRS(head, V(90, 0, 0), V(0.74f, 0.74f, 0.74f)), H("#2B2D42"));
            for (int k = -1; k <= 1; k += 2)
            {
                // The quarter turn about Z points the cylinder's axis along X, flat side to the
                // ear. The cup reaches out to 0.33 + 0.045 = 0.375, and the pale cap at 0.38
                // sticks out just beyond it.
                b.Add(Art.Cylinder, Art.TRS(head + V(k * 0.33f, -0.02f, 0), V(0, 0, 90), V(0.22f, 0.09f, 0.22f)), H("#3A86FF"));
                b.Add(Art.Cylinder, Art.TRS(head + V(k * 0.38f, -0.02f, 0), V(0, 0, 90), V(0.16f, 0.04f, 0.16f)), H("#F1FAEE"));
            }
        }),
        ("partyhat", "Party Hat", 150, "#F15BB5", b =>
        {
            b.Add(Art.Cone, Art.TRS(V(0, 0.16f, 0), V(0.36f, 0.44f, 0.36f)), H("#F15BB5"));
            // The rings narrow from 0.29 to 0.17 as they climb, following the cone's taper; one
            // moved up or down needs a new width as well.
            b.Add(Art.Torus, Art.TRS(V(0, 0.07f, 0), V(0.29f, 0.2f, 0.29f)), H("#FEE440"));
            b.Add(Art.Torus, Art.TRS(V(0, 0.2f, 0), V(0.17f, 0.2f, 0.17f)), H("#00BBF9"));
            b.Add(Art.Sphere, Art.TRS(V(0, 0.39f, 0), V(0.11f, 0.11f, 0.11f)), H("#FEE440"));
        }),
        ("flowers", "Flower Crown", 250, "#8AC926", b =>
        {
            b.Add(Art.Torus, Art.TRS(V(0, -0.06f, -0.01f), V(0.6f, 0.4f, 0.6f)), H("#6A994E"));
            string[] petals = { "#FF8FAB", "#FFD166", "#FFFFFF", "#B497E7" };
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                var p = V(MathF.Sin(a) * 0.3f, -0.04f, MathF.Cos(a) * 0.3f - 0.01f);
                // Eight blossoms share four colours, so each has the same colour as the one
                // opposite it.
                b.Add(Art.LowSphere, Art.TRS(p, V(0.11f, 0.08f, 0.11f)), H(petals[i % 4]));
                b.Add(Art.LowSphere, Art.TRS(p + V(0, 0.03f, 0), V(0.045f, 0.045f, 0.045f)), H("#F4A261"));
            }
        }),
        ("wizard", "Wizard Hat", 500, "#5E3C99", b =>
        {
            b.Add(Art.Cylinder, Art.TRS(V(0, -0.05f, 0), V(0.74f, 0.035f, 0.74f)), H("#4B2E83"));
            b.Add(Art.Cone, Art.TRS(V(0.02f, 0.25f, -0.02f), V(-8, 0, -8), V(0.46f, 0.62f, 0.46f)), H("#5E3C99"));
            // The stars lie on the front of a sloping cone, so their z shrinks from 0.19 to 0.06
            // as they rise; a z left unchanged would make a higher star float.
            b.Add(Art.LowSphere, Art.TRS(V(0.1f, 0.1f, 0.19f), V(0.06f, 0.06f, 0.03f)), H("#FEE440"));
            b.Add(Art.LowSphere, Art.TRS(V(-0.08f, 0.25f, 0.13f), V(0.045f, 0.045f, 0.03f)), H("#FEE440"));
            b.Add(Art.LowSphere, Art.TRS(V(0.05f, 0.38f, 0.06f), V(0.035f, 0.035f, 0.02f)), H("#FEE440"));
        }),
    };

    /// <summary>
    /// Item i and store entry i come from row i, and the entry points at the very same ItemSettings
    /// object as the collection. Both results therefore belong together: taking one from a
    /// different call would pair entries with other item objects.
    /// </summary>
    public static WearableSettings BuildWearables(out StoreItemCollectionSettings store)
    {
        var items = new ItemSettings[wearables.Length];
        var entries = new StoreItemSettings[wearables.Length];
        for (int i = 0; i < wearables.Length; i++)
        {
            var (id, name, price, tile, build) = wearables[i];
            var template = ContentTemplates.Mesh("Wearable " + id, Cached("Wearable " + id, build));
            items[i] = new ItemSettings { name = name, id = id, itemObject = template };
            entries[i] = new StoreItemSettings { name = name, item = items[i], price = price, icon = Art.Icon(name, H(tile), H("#FFFFFF")) };
        }
        store = new StoreItemCollectionSettings { name = "Wearable Store", items = entries };
        return new WearableSettings { name = "Wearables", items = items };
    }

    /// <summary>
    /// Classroom items carry their own spots in a 10 × 8 room centred on the parent they are placed under:
    /// side walls at x = ±5, the back wall at z = +4, the floor at y = 0.
    /// </summary>
    static readonly (string id, string name, int price, string tile, Vector3 at, float yaw, Action<MeshBuilder> build)[] classroom =
    {
        ("plant", "Potted Plant", 120, "#6A994E", V(-4.3f, 0, 3.3f), 0, b =>
        {
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.25f, 0), V(0.55f, 0.5f, 0.55f)), H("#E76F51"));
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.5f, 0), V(0.62f, 0.08f, 0.62f)), H("#D35D43"));
            for (int i = 0; i < 7; i++)
            {
                float a = i * 2 * MathF.PI / 7;
                // Leaf heights cycle through 0.85, 1.03 and 1.21, which keeps the seven leaves
                // from forming a flat ring.
                b.Add(Art.LowSphere, Art.TRS(V(MathF.Sin(a) * 0.22f, 0.85f + 0.18f * (i % 3), MathF.Cos(a) * 0.22f), V(0, i * 40, 30), V(0.22f, 0.6f, 0.12f)), i % 2 == 0 ? H("#6A994E") : H("#8AC926"));
            }
            b.Add(Art.LowSphere, Art.TRS(V(0, 1.15f, 0), V(0.3f, 0.5f, 0.3f)), H("#55883B"));
        }),
        ("globe", "Globe Stand", 200, "#3A86FF", V(4.1f, 0, 2.8f), -20, b =>
        {
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.03f, 0), V(0.5f, 0.06f, 0.5f)), H("#8C5A3C"));
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.5f, 0), V(0.06f, 0.95f, 0.06f)), H("#8C5A3C"));
            b.Add(Art.Sphere, Art.TRS(V(0, 1.25f, 0), V(0.62f, 0.62f, 0.62f)), H("#4EA8DE"));
            b.Add(Art.LowSphere, Art.TRS(V(0.12f, 1.35f, 0.2f), V(0.28f, 0.3f, 0.22f)), H("#7BD389"));
            b.Add(Art.LowSphere, Art.TRS(V(-0.2f, 1.15f, 0.12f), V(0.22f, 0.26f, 0.3f)), H("#7BD389"));
            b.Add(Art.LowSphere, Art.TRS(V(0.05f, 1.05f, -0.24f), V(0.3f, 0.2f, 0.16f)), H("#7BD389"));
            b.Add(Art.ThinTorus, Art.TRS(V(0, 1.25f, 0), V(90, 0, 20), V(0.76f, 0.76f, 0.76f)), H("#F2C94C"));
        }),
        ("clock", "Wall Clock", 150, "#F4A261", V(2.4f, 2.9f, 3.92f), 0, b =>
        {
            // The origin here is the clock's centre, not the floor, since the row places it 2.9
            // up. It faces -Z, into the room, so face, marks and hands are layered at ever smaller
            // z to stay visible over each other.
            b.Add(Art.Cylinder, Art.TRS(V(0, 0, 0), V(90, 0, 0), V(0.8f, 0.08f, 0.8f)), H("#F4A261"));
            b.Add(Art.Cylinder, Art.TRS(V(0, 0, -0.03f), V(90, 0, 0), V(0.68f, 0.06f, 0.68f)), H("#FFFDF5"));
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6;
                // The turn of -i * 30 degrees matches the angle a, so each mark points at the
                // centre. Every third one is longer.
                b.Add(Art.Box, Art.TRS(V(MathF.Sin(a) * 0.28f, MathF.Cos(a) * 0.28f, -0.07f), V(0, 0, -i * 30), V(0.02f, i % 3 == 0 ? 0.07f : 0.04f, 0.02f)), H("#2B2D42"));
            }
            // The hand's centre is about 0.085 out along the diagonal and its half length is 0.1,
            // so its inner end lands just past the clock's middle.
            b.Add(Art.Box, Art.TRS(V(0.06f, 0.06f, -0.08f), V(0, 0, -45), V(0.03f, 0.2f, 0.02f)), H("#2B2D42"));
            b.Add(Art.Box, Art.TRS(V(0, -0.1f, -0.09f), V(0, 0, 0), V(0.025f, 0.22f, 0.02f)), H("#E63946"));
        }),
        ("bookshelf", "Bookshelf", 300, "#8C5A3C", V(-4.6f, 0, 0.4f), 90, b =>
        {
            var wood = H("#A0653E");
            b.Add(Art.Box, Art.TRS(V(0, 1.0f, -0.18f), V(1.6f, 2.0f, 0.06f)), Art.Shade(wood, 0.8f));
            for (int k = -1; k <= 1; k += 2) b.Add(Art.Box, Art.TRS(V(k * 0.78f, 1.0f, 0), V(0.06f, 2.0f, 0.42f)), wood);
            string[] books = { "#E63946", "#3A86FF", "#FFD166", "#2A9D8F", "#F15BB5", "#8AC926", "#F4A261", "#B497E7" };
            for (int s = 0; s < 4; s++)
            {
                b.Add(Art.Box, Art.TRS(V(0, 0.04f + s * 0.5f, 0), V(1.6f, 0.06f, 0.42f)), wood);
                float x = -0.68f;
                // Books are added until x reaches 0.6, and the last may run past that. On the
                // lowest shelf x goes from -0.68 to 0.595, then one more book ends at 0.735. The
                // other shelves stop earlier, and the side board's inner face is at 0.75, so
                // recheck this when changing the widths.
                for (int n = 0; x < 0.6f; n++)
                {
                    // Width and height come from the book and shelf numbers, not from chance, so
                    // the shelf looks the same on every build. The tallest book is 0.4, under the
                    // 0.44 between boards.
                    float w = 0.09f + ((n * 7 + s * 3) % 4) * 0.025f, h = 0.3f + ((n * 5 + s) % 3) * 0.05f;
                    // Boxes are placed by their centre, hence the half width and half height; 0.07
                    // is the top of the lowest board. The 0.92 leaves a gap between books.
                    b.Add(Art.Box, Art.TRS(V(x + w / 2, 0.07f + s * 0.5f + h / 2, 0.02f), V(0, 0, (n + s) % 5 == 0 ? 8 : 0), V(w * 0.92f, h, 0.3f)), H(books[(n + s * 3) % books.Length]));
                    x += w;
                }
            }
            b.Add(Art.Box, Art.TRS(V(0, 2.02f, 0), V(1.7f, 0.06f, 0.46f)), wood);
        }),
        ("lamp", "Floor Lamp", 180, "#FEE440", V(4.3f, 0, -1.6f), 0, b =>
        {
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.03f, 0), V(0.5f, 0.06f, 0.5f)), H("#2B2D42"));
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.85f, 0), V(0.05f, 1.6f, 0.05f)), H("#2B2D42"));
            b.Add(Art.Cone, Art.TRS(V(0, 1.75f, 0), V(0.6f, 0.4f, 0.6f)), H("#FEE440"));
            b.Add(Art.LowSphere, Art.TRS(V(0, 1.58f, 0), V(0.16f, 0.16f, 0.16f)), H("#FFFBE0"));
        }),
        ("trophy", "Trophy", -1, "#F2C94C", V(-2.6f, 0, 3.4f), 0, b =>
        {
            b.Add(Art.Box, Art.TRS(V(0, 0.45f, 0), V(0.6f, 0.9f, 0.6f)), H("#F1FAEE"));
            b.Add(Art.Box, Art.TRS(V(0, 0.93f, 0), V(0.34f, 0.08f, 0.34f)), H("#2B2D42"));
            var gold = H("#F2C94C");
            b.Add(Art.Cylinder, Art.TRS(V(0, 1.05f, 0), V(0.07f, 0.16f, 0.07f)), gold);
            // Turned upside down, the cone opens upwards as a cup. The parts are stacked by
            // height, with the stem from 0.97 to 1.13 and the cup from there, so a change to the
            // plinth moves everything above it.
            b.Add(Art.Cone, Art.TRS(V(0, 1.3f, 0), V(180, 0, 0), V(0.36f, 0.34f, 0.36f)), gold);
            for (int k = -1; k <= 1; k += 2) b.Add(Art.ThinTorus, Art.TRS(V(k * 0.2f, 1.34f, 0), V(90, 0, 0), V(0.18f, 0.18f, 0.18f)), gold);
            b.Add(Art.LowSphere, Art.TRS(V(0, 1.28f, 0.15f), V(0.08f, 0.08f, 0.03f)), H("#E63946"));
        }),
    };

    /// <summary>One step per classroom item that composes its mesh (for the boot's warm-up, a few a frame).</summary>
    public static IEnumerable<Action> ClassroomMeshSteps()
    {
        // Enumerating only hands out the steps; a mesh is composed when its step is invoked. The
        // key must stay equal to the one in BuildClassroomItems, or the meshes would be composed a
        // second time there.
        foreach (var (id, _, _, _, _, _, build) in classroom) yield return () => Cached("Classroom " + id, build);
    }

    public static StoreClassItemCollectionSettings BuildClassroomItems()
    {
        var entries = new StoreItemSettings[classroom.Length];
        for (int i = 0; i < classroom.Length; i++)
        {
            var (id, name, price, tile, at, yaw, build) = classroom[i];
            // The row's position and yaw go into the template, while the cached mesh stays in the
            // item's own space.
            var template = ContentTemplates.Mesh("Classroom " + id, Cached("Classroom " + id, build), at, yaw);
            var item = new ItemSettings { name = name, id = id, itemObject = template };
            entries[i] = new StoreItemSettings { name = name, item = item, price = price, icon = Art.Icon(name, H(tile), H("#FFFFFF")) };
        }
        return new StoreClassItemCollectionSettings { name = "Classroom Items", items = entries };
    }
}
