/*
 * Builds the school, trees and apple from simple coloured meshes, and paints a flat picture of a
 * hand. School, Tree and Apple each create a root object and hang pieces on it through Part, which
 * takes its material from Mat; School also calls Tree for the trees on its lawn. Pieces are placed
 * in the root's local space, so a caller can move, turn or scale the returned object as a whole.
 * Materials are shared by colour through a static table that is emptied when World raises
 * Resetting. The hand takes another path: PointingHand requests it from ArtCache by name and
 * supplies PaintHand to draw it.
 */
using Slatebrook.Game.Content;
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Scenes.Shared;

/// <summary>Small flat-shaded low-poly props for the scenes: the school, an apple, trees.</summary>
public static class Props
{
    static readonly Dictionary<Color, Material> materials = new();

    /// <summary>
    /// The static constructor runs before the first use of the class, so the handler is attached
    /// once and before Mat can store anything.
    /// </summary>
    static Props() => World.Resetting += materials.Clear;

    /// <summary>
    /// Parts of equal colour get the same material, so altering a returned one shows on all of
    /// them. Use a separate material for a part that must change alone.
    /// </summary>
    public static Material Mat(Color c)
    {
        if (!materials.TryGetValue(c, out var m)) materials[c] = m = new Material("Prop", c);
        return m;
    }

    public static SceneObject Part(Transform parent, string name, Mesh mesh, Color color, Vector3 pos, Vector3 scale, Vector3 euler = default)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.material = Mat(color);
        o.transform.localPosition = pos; o.transform.localScale = scale; o.transform.localRotation = Rotations.Euler(euler);
        return o;
    }

    static Mesh Box => MeshFactory.Shared.Box;
    static Mesh Sphere => MeshFactory.Shared.Sphere;
    static Mesh Cylinder => MeshFactory.Shared.Cylinder;
    static Mesh pyramid;
    /// <summary>
    /// Built on first use and then kept, unlike the three shared meshes above, which are read from
    /// the factory each time.
    /// </summary>
    static Mesh Pyramid => pyramid ??= MeshFactory.Faceted(MeshFactory.Cone(0.5f, 1f, 4));

    /// <summary>A little red-brick school with a clock tower, on a round lawn. Faces -Z (towards a default camera).</summary>
    public static SceneObject School(Transform parent = null)
    {
        var root = new SceneObject("School", parent);
        var t = root.transform;
        // The top of the lawn is at y = 0 (centre -0.1 plus half of 0.2), the ground level for
        // everything else here. The path rises 0.02 above it so that the two surfaces do not
        // coincide.
        Part(t, "Lawn", Cylinder, Palette.Grass, new Vector3(0, -0.1f, 0), new Vector3(7.2f, 0.2f, 7.2f));
        Part(t, "Path", Box, Palette.Sand, new Vector3(0, 0.01f, -2.4f), new Vector3(1.1f, 0.02f, 2.6f));

        // The walls end at x = -2.1 and 2.1, and at z = -0.7 and 1.5. Doors, windows and sills are
        // placed from these planes, so moving or resizing the hall means moving them too.
        Part(t, "Hall", Box, Palette.Brick, new Vector3(0, 0.9f, 0.4f), new Vector3(4.2f, 1.8f, 2.2f));
        Part(t, "Trim", Box, Palette.Plaster, new Vector3(0, 1.82f, 0.4f), new Vector3(4.35f, 0.08f, 2.3f));
        // A box turned 45 degrees about its length: the half above the walls is a gable roof. Its ends stay just
        // inside the end walls, so from the side only the gable shows, not the whole square.
        Part(t, "Roof", Box, Palette.Slate, new Vector3(0, 1.86f, 0.4f), new Vector3(4.14f, 1.65f, 1.65f), new Vector3(45, 0, 0));
        Part(t, "Tower", Box, Palette.Salmon, new Vector3(0, 2.2f, -0.35f), new Vector3(1.1f, 1.8f, 1.1f));
        // Sits at the top of the tower: 2.2 + 1.8 / 2 = 3.1.
        Part(t, "Tower roof", Pyramid, Palette.Slate, new Vector3(0, 3.1f, -0.35f), new Vector3(1.6f, 0.9f, 1.6f), new Vector3(0, 45, 0));
        // Turned 90 degrees about X so that the flat end of the cylinder faces the front. Its face
        // is at z = -0.95, and the hands start just in front of it at -0.955.
        Part(t, "Clock", Cylinder, Palette.Cream, new Vector3(0, 2.45f, -0.92f), new Vector3(0.7f, 0.06f, 0.7f), new Vector3(90, 0, 0));
        Part(t, "Hand", Box, Palette.Ink, new Vector3(0.0f, 2.55f, -0.97f), new Vector3(0.05f, 0.26f, 0.03f));
        Part(t, "Hand 2", Box, Palette.Ink, new Vector3(0.08f, 2.45f, -0.97f), new Vector3(0.2f, 0.05f, 0.03f));
        Part(t, "Door", Box, Palette.Bark, new Vector3(0, 0.45f, -0.72f), new Vector3(0.7f, 0.9f, 0.06f));
        Part(t, "Steps", Box, Palette.Stone, new Vector3(0, 0.05f, -0.95f), new Vector3(1.2f, 0.1f, 0.5f));
        for (int i = 0; i < 4; i++)
        {
            // Two windows on each side of the door: x is -1.55, -0.85, 0.85 and 1.55. The wider
            // middle gap leaves room for the door, which reaches 0.35 either way.
            float x = i < 2 ? -1.55f + i * 0.7f : 0.85f + (i - 2) * 0.7f;
            Part(t, "Window", Box, Palette.Sky, new Vector3(x, 1.05f, -0.72f), new Vector3(0.45f, 0.5f, 0.05f));
            Part(t, "Sill", Box, Palette.Plaster, new Vector3(x, 0.77f, -0.74f), new Vector3(0.55f, 0.07f, 0.08f));
        }
        // The back and the sides have windows too, and a back door: the school turns at home.
        for (int i = 0; i < 4; i++)
        {
            float x = i < 2 ? -1.55f + i * 0.7f : 0.85f + (i - 2) * 0.7f;
            Part(t, "Back window", Box, Palette.Sky, new Vector3(x, 1.05f, 1.52f), new Vector3(0.45f, 0.5f, 0.05f));
            Part(t, "Back sill", Box, Palette.Plaster, new Vector3(x, 0.77f, 1.54f), new Vector3(0.55f, 0.07f, 0.08f));
        }
        Part(t, "Back door", Box, Palette.Bark, new Vector3(0, 0.4f, 1.52f), new Vector3(0.55f, 0.8f, 0.06f));
        for (int k = -1; k <= 1; k += 2)
            for (int i = 0; i < 2; i++)
            {
                // Gives z = -0.15 and 0.95, evenly spaced about the hall's centre at 0.4. The thin
                // side of these boxes is X, since they lie on the end walls.
                float z = -0.15f + i * 1.1f;
                Part(t, "Side window", Box, Palette.Sky, new Vector3(k * 2.12f, 1.05f, z), new Vector3(0.05f, 0.5f, 0.45f));
                Part(t, "Side sill", Box, Palette.Plaster, new Vector3(k * 2.14f, 0.77f, z), new Vector3(0.08f, 0.07f, 0.55f));
            }
        Tree(t, new Vector3(-2.7f, 0, -1.0f), 1.0f);
        Tree(t, new Vector3(2.8f, 0, -0.6f), 0.85f);
        Tree(t, new Vector3(2.3f, 0, 2.2f), 1.1f);
        // The cylinder is centred: the pole stands on the lawn and its top holds the flag.
        Part(t, "Flag pole", Cylinder, Palette.Stone, new Vector3(-1.6f, 1.1f, -1.9f), new Vector3(0.06f, 2.2f, 0.06f));
        // Its left edge, -1.33 - 0.25 = -1.58, lies inside the pole, so no gap shows between them.
        Part(t, "Flag", Box, Palette.Sun, new Vector3(-1.33f, 1.95f, -1.9f), new Vector3(0.5f, 0.32f, 0.03f));
        return root;
    }

    /// <summary>
    /// The position is the foot of the trunk. Size multiplies offsets as well as scales, so the
    /// trunk still starts at the ground: at 0.85 its centre is 0.2975 and its height 0.595. The
    /// crown begins at 0.5 and the trunk ends at 0.7, times size, so they overlap.
    /// </summary>
    public static SceneObject Tree(Transform parent, Vector3 pos, float size)
    {
        var tree = new SceneObject("Tree", parent);
        tree.transform.localPosition = pos;
        Part(tree.transform, "Trunk", Cylinder, Palette.Bark, new Vector3(0, 0.35f, 0) * size, new Vector3(0.2f, 0.7f, 0.2f) * size);
        Part(tree.transform, "Crown", MeshFactory.Faceted(MeshFactory.Sphere(0.5f, 7, 5)), Palette.Leaf, new Vector3(0, 1.0f, 0) * size, new Vector3(1.0f, 1.0f, 1.0f) * size);
        return tree;
    }

    /// <summary>A shiny red apple, about one unit across.</summary>
    public static SceneObject Apple(Transform parent, Vector3 pos, float size = 1)
    {
        var apple = new SceneObject("Apple", parent);
        apple.transform.localPosition = pos;
        // Scaling the root resizes fruit, stem and leaf together. The position is the middle of
        // the fruit, so an apple resting on a surface must be raised by 0.46 times its size.
        apple.transform.localScale = new Vector3(size);
        Part(apple.transform, "Fruit", MeshFactory.Faceted(MeshFactory.Sphere(0.5f, 12, 9)), Palette.Apple, Vector3.Zero, new Vector3(1f, 0.92f, 1f));
        Part(apple.transform, "Stem", Cylinder, Palette.Walnut, new Vector3(0, 0.42f, 0), new Vector3(0.07f, 0.3f, 0.07f), new Vector3(0, 0, 12));
        Part(apple.transform, "Leaf", Sphere, Palette.Leaf, new Vector3(0.16f, 0.56f, 0), new Vector3(0.34f, 0.06f, 0.18f), new Vector3(0, 0, 25));
        return apple;
    }

    /// <summary>A cartoon hand pointing down, for tutorials.</summary>
    public static Texture PointingHand() => ArtCache.Texture("PointingHand", PaintHand);

    /// <summary>
    /// Each shape is drawn twice, first in the edge colour and then in the skin colour 6 pixels
    /// further in, which leaves an outline. The finger comes after the palm so that its outline
    /// crosses the palm and sets it in front.
    /// </summary>
    static Texture PaintHand()
    {
        var t = new Texture("PointingHand", 170, 200);
        TexturePainter.Fill(t, Palette.Clear);
        TexturePainter.FillRoundedRect(t, 18, 6, 134, 112, 40, Palette.HandEdge);
        TexturePainter.FillRoundedRect(t, 24, 12, 122, 100, 36, Palette.HandSkin);
        TexturePainter.FillRoundedRect(t, 62, 80, 46, 116, 22, Palette.HandEdge);
        TexturePainter.FillRoundedRect(t, 68, 86, 34, 104, 17, Palette.HandSkin);
        // Three creases at x = 40, 70 and 100, ending at y = 62, before the finger starts at 80.
        for (int i = 0; i < 3; i++) TexturePainter.Line(t, new Vector2(40 + i * 30, 24), new Vector2(40 + i * 30, 62), 4, Palette.HandEdge);
        t.MarkChanged();
        return t;
    }
}
