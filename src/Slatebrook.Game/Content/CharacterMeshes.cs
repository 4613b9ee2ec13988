/*
 * Turns a frame and a look into meshes by gathering coloured primitives in a MeshBuilder, merging
 * them, adding blend shapes and then dropping the faces hidden inside other pieces. The public
 * body and eye builders pass a private builder to WithLods, which runs it once at full detail and
 * once per entry of LodPixels; the private builder answers null when a level would repeat the
 * finer one. The order inside BuildBody matters: torso pieces come first, shapes are written by
 * vertex position, and hidden faces go last. Limbs are built once per frame and shared, while each
 * BuildBody or BuildEyes call makes new meshes.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>
/// Builds character meshes: a body (torso, head, face and hair in one flat-shaded mesh) with seven blend shapes that
/// reshape the torso only, an eye pair with a blink shape, and the limbs of a frame.
/// Body materials: 0 the body (white; colours are in the vertices), 1 sleeves, 2 skin (hands), 3 legs.
/// </summary>
public static class CharacterMeshes
{
    /// <summary>
    /// The position of a name here is the index of its shape: AddBodyShapes fills shapes[0] to
    /// shapes[6] in this order, so reordering the names without the formulas gives shapes the wrong
    /// names.
    /// </summary>
    public static readonly string[] BodyKeys = { "Wide", "Belly", "Slim", "Hips", "Shoulders", "Chest", "Lean" };
    public const string BlinkKey = "Blink";
    /// <summary>The body shape after the torso keys: hair that rises over the crown (a crest, puffs, a bun) drawn into the head, for a hat that covers it.</summary>
    public const string HatTuckKey = "HatTuck";
    public static readonly Color Ink = Art.Hex("#2B2230");

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The order is a contract with CharacterFactory, whose limbs pick slot 1 for sleeves, 2 for
    /// hands and 3 for legs. A coat is drawn in the accent colour, so its sleeves take that colour
    /// too.
    /// </summary>
    public static Material[] BodyMaterials(CharacterLook look) => new[]
    {
        Art.VertexColored(look.name + " Body"),
        Art.Lit(look.name + " Sleeves", look.torso == TorsoShape.Coat ? look.accent : look.shirt),
        Art.Lit(look.name + " Skin", look.skin),
        Art.Lit(look.name + " Legs", look.legs),
    };

    public static Material[] EyeMaterials(CharacterLook look) => new[] { Art.Unlit(look.name + " Eyes", look.eyes) };

    /// <summary>Pixels per unit at which coarser bodies and eyes are made, for characters far off; finest first.</summary>
    static readonly float[] LodPixels = { 270, 180, 120, 80, 50 };

    public static Mesh BuildBody(CharacterFrame f, CharacterLook look) => WithLods(ppu => BuildBody(f, look, ppu));

    public static Mesh BuildEyes(CharacterFrame f) => WithLods(ppu => BuildEyes(f, ppu));

    /// <summary>The mesh as authored, with the coarser ones that differ from it as its levels of detail.</summary>
    static Mesh WithLods(Func<float, Mesh> build)
    {
        // Infinity asks for the pieces as authored, and neither private builder returns null for
        // it, so the full mesh can be used without a check.
        var full = build(float.PositiveInfinity);
        var lods = new List<MeshLod>();
        int fewest = full.triangles.Length;
        foreach (var ppu in LodPixels)
        {
            var m = build(ppu);
            // A level is kept only if it has fewer triangle indices than the last one kept. With a
            // full mesh of 3000 and levels giving null, 2400, 2400, 1500 and null, the 180 and 80
            // levels stay.
            if (m == null || m.triangles.Length >= fewest) continue;
            fewest = m.triangles.Length;
            m.shared = full.shared;
            lods.Add(new MeshLod(ppu, m));
        }
        // LodPixels runs finest first, so the reversal leaves the coarsest level first: 80 and
        // then 180 in a mesh that kept those two.
        lods.Reverse();
        full.lods = lods.Count > 0 ? lods.ToArray() : null;
        return full;
    }

    /// <summary>The same pieces, each round one as coarse as <paramref name="pixelsPerUnit"/> allows (see <see cref="Art.Rounder"/>).</summary>
    static MeshBuilder AtDetail(MeshBuilder b, float pixelsPerUnit)
    {
        // At full detail the caller's own builder is returned, not a copy. Otherwise each piece is
        // re-added in its old order, so part i of the result is still part i of the source, which
        // BuildBody depends on.
        if (float.IsPositiveInfinity(pixelsPerUnit)) return b;
        var o = new MeshBuilder();
        foreach (var p in b.parts) o.Add(Art.Rounder(p.mesh, p.local, pixelsPerUnit), p.local, p.color);
        return o;
    }

    /// <summary>Whether some round piece of <paramref name="b"/> is coarser at <paramref name="pixelsPerUnit"/> than at <paramref name="finer"/>: if none is, that level would be the same mesh.</summary>
    static bool Coarser(MeshBuilder b, float pixelsPerUnit, float finer) =>
        b.parts.Exists(p => !ReferenceEquals(Art.Rounder(p.mesh, p.local, pixelsPerUnit), Art.Rounder(p.mesh, p.local, finer)));

    static Mesh BuildBody(CharacterFrame f, CharacterLook look, float pixelsPerUnit)
    {
        var torso = new MeshBuilder();
        var authored = new MeshBuilder();
        AddTorso(torso, f, look);
        AddHead(authored, f, look);
        var tucked = new List<(int start, int end)>();
        AddHair(authored, f, look, tucked);
        // Each level is compared with its next finer neighbour, 180 with 270 for example, and 270
        // with the authored pieces. Both torso and head must be unchanged before the level is
        // given up, as either one alone can make it cheaper.
        if (!float.IsPositiveInfinity(pixelsPerUnit) && !Coarser(torso, pixelsPerUnit, Finer(pixelsPerUnit)) && !Coarser(authored, pixelsPerUnit, Finer(pixelsPerUnit))) return null;
        torso = AtDetail(torso, pixelsPerUnit);
        var head = AtDetail(authored, pixelsPerUnit);
        // The same pieces in the same order: the tucked ones by their place among the parts.
        var tuck = new List<(int start, int end)>();
        // The ranges in tucked count triangle indices of the authored pieces. Coarser pieces have
        // fewer, so those numbers don't fit head, and the part's place in the list is carried over
        // instead.
        var tuckedParts = new List<int>();
        for (int i = 0; i < authored.parts.Count; i++)
        {
            var p = authored.parts[i];
            // Ranges are half-open and may span several parts. For a range 1200 to 1500, parts
            // 1200–1400 and 1400–1500 both match, while a part ending at 1200 doesn't.
            if (tucked.Exists(r => p.firstIndex < r.end && r.start < p.endIndex)) tuckedParts.Add(i);
        }
        // Puffs brings eleven tucked pieces, Mohawk five and Bun two, so they are merged here. The
        // other styles bring none and leave tuck empty.
        if (tuckedParts.Count > 1)
        {
            // The tuck draws every tucked piece in alike (a scaling about the head's centre), so what one hides of another
            // stays hidden at any weight: merged into one piece, those faces go.
            var together = new MeshBuilder();
            var inside = new List<ConvexSolid>();
            foreach (var i in tuckedParts)
            {
                var p = head.parts[i];
                together.Add(p.mesh, p.local, p.color);
                inside.Add(ConvexSolid.Of(p.mesh, p.local));
            }
            var merged = together.ToMesh();
            EnclosedFaces.Remove(merged, inside);
            var rebuilt = new MeshBuilder();
            for (int i = 0; i < head.parts.Count; i++)
                if (!tuckedParts.Contains(i)) rebuilt.Add(head.parts[i].mesh, head.parts[i].local, head.parts[i].color);
            // The merged hair already carries its placement and colours, so it is added as it is.
            // Going last makes it the final part, and its range can be read from there.
            rebuilt.Add(merged);
            head = rebuilt;
            // These offsets count from the start of head, not of the whole body; AddHatTuck adds
            // the torso's length to them.
            tuck.Add((head.parts[^1].firstIndex, head.parts[^1].endIndex));
        }
        else foreach (var i in tuckedParts) tuck.Add((head.parts[i].firstIndex, head.parts[i].endIndex));
        // Torso first, so its triangles (and their faceted vertices) come first.
        var src = torso.ToMesh();
        var h = head.ToMesh();
        var all = new MeshBuilder().Add(src).Add(h).ToMesh(look.name + " Body");
        // Faceting gives each triangle corner its own vertex, so vertex i belongs to triangle
        // index i. Both shape methods rely on that to tell torso, head and tucked hair apart, so
        // it must happen before them.
        var mesh = MeshFactory.Faceted(all);
        mesh.name = look.name + " Body";
        int torsoTriangleIndices = src.triangles.Length;
        AddBodyShapes(mesh, f, torsoTriangleIndices);
        AddHatTuck(mesh, f, torsoTriangleIndices, tuck);
        // What lies inside the head and hair is never seen. Only pieces no shape moves hide others: not the torso, not tucked hair.
        var solids = new List<ConvexSolid>();
        // Tucked hair moves when a hat goes on. If it were allowed to hide faces of the head,
        // those faces would be missing once the hair was drawn in.
        foreach (var p in head.parts)
            if (!tuck.Exists(r => p.firstIndex < r.end && r.start < p.endIndex)) solids.Add(ConvexSolid.Of(p.mesh, p.local));
        // This comes after both shapes are written, because they find their vertices by counting
        // triangle indices in the untrimmed mesh.
        EnclosedFaces.Remove(mesh, solids);
        return mesh;
    }

    /// <summary>
    /// Doubling headR turns the sphere's unit diameter into the head's. AddHead draws the head with
    /// this matrix and BuildEyes trims the eyes against it, so the two agree on where the surface
    /// is.
    /// </summary>
    static Matrix4x4 HeadAt(CharacterFrame f) => Art.TRS(f.Head, V(f.headR * 2, f.headR * 2, f.headR * 2));

    static void AddTorso(MeshBuilder b, CharacterFrame f, CharacterLook look)
    {
        // Scales details sized for a torso radius of 0.27: s is 1 for the student frame and about
        // 1.15 for the teacher's 0.31.
        float r = f.torsoRadius, top = f.torsoTop, s = r / 0.27f;
        var shirt = look.shirt; var accent = look.accent;
        void Cap(float radius, float y0, float y1, Color c, float sx = 1, float sz = 1)
        {
            // The height is never less than the diameter, and any extra grows evenly about the
            // middle. For a regular student y runs from -0.02 to 0.70, so the height is 0.72
            // against a diameter of 0.54.
            float h = MathF.Max(y1 - y0, 2 * radius);
            // The capsule primitive is two units tall, hence half the height as its y scale, but
            // one unit wide, hence twice the radius.
            b.Add(Art.Capsule, Art.TRS(V(0, (y0 + y1) / 2, 0), V(radius * 2 * sx, h / 2, radius * 2 * sz)), c);
        }
        switch (look.torso)
        {
            case TorsoShape.Round:
                // Torsos end 0.08 above torsoTop so that they run up into the head. In the student
                // frame the torso stops at 0.70 while the head's underside is at 0.57, which
                // leaves no gap at the neck.
                Cap(r * 0.95f, -0.02f, top + 0.08f, shirt);
                b.Add(Art.Sphere, Art.TRS(V(0, top * 0.38f, 0.03f), V(r * 2.4f, r * 2.2f, r * 2.3f)), shirt);
                break;
            case TorsoShape.Slim:
                Cap(r * 0.8f, -0.02f, top + 0.08f, shirt, 1, 0.9f);
                break;
            case TorsoShape.Pear:
                Cap(r * 0.85f, -0.02f, top + 0.08f, shirt);
                b.Add(Art.Sphere, Art.TRS(V(0, top * 0.2f, 0), V(r * 2.5f, r * 1.9f, r * 2.2f)), shirt);
                break;
            case TorsoShape.Skirt:
                Cap(r * 0.9f, 0.05f, top + 0.08f, shirt);
                b.Add(Art.Cone, Art.TRS(V(0, 0.07f * s, 0), V(r * 2.9f, 0.34f * s, r * 2.7f)), accent);
                break;
            case TorsoShape.Stocky:
                Cap(r * 1.12f, -0.02f, top + 0.08f, shirt, 1.05f, 0.95f);
                break;
            case TorsoShape.Coat:
                Cap(r * 0.98f, -0.02f, top + 0.08f, shirt);
                // An open coat over the shirt, reaching below the hips.
                b.Add(Art.Cylinder, Art.TRS(V(0, top * 0.42f - 0.06f, -0.02f), V(r * 2.25f, top * 0.95f, r * 2.0f)), accent);
                b.Add(Art.Capsule, Art.TRS(V(0, top * 0.6f, -0.02f), V(r * 2.2f, top * 0.45f, r * 1.95f)), accent);
                // A shirt-coloured panel set at the front of the coat makes it look open, with no
                // gap cut in the coat itself.
                b.Add(Art.Box, Art.TRS(V(0, top * 0.45f, r * 0.93f), V(r * 0.55f, top * 0.85f, 0.06f)), shirt);
                break;
            default:
                Cap(r, -0.02f, top + 0.08f, shirt);
                break;
        }
        var e = look.extras;
        // How far forward the chest lies, for placing extras. It follows the widths used above:
        // Slim is 0.8 × 0.9 = 0.72 of r, and Stocky 1.12 × 0.95, about 1.06. A torso resized in
        // the first switch needs its factor changed here as well.
        float front = look.torso switch { TorsoShape.Round => r * 1.12f, TorsoShape.Slim => r * 0.72f, TorsoShape.Stocky => r * 1.06f, TorsoShape.Pear => r * 0.84f, _ => r * 0.95f };
        float neck = top - 0.02f;
        if (e.HasFlag(Extras.Stripes))
            for (int i = 0; i < 3; i++)
                b.Add(Art.Cylinder, Art.TRS(V(0, top * (0.28f + 0.2f * i), 0), V(front * 2.04f, 0.05f, front * 2.04f)), accent);
        if (e.HasFlag(Extras.Collar))
            b.Add(Art.Torus, Art.TRS(V(0, neck, 0), V(r * 1.35f, 0.9f, r * 1.35f)), Color.white);
        if (e.HasFlag(Extras.Tie))
        {
            b.Add(Art.Box, Art.TRS(V(0, neck - 0.2f * s, front + 0.01f), V(-8, 0, 0), V(0.08f, 0.34f * s, 0.03f)), accent);
            // The knot covers the tie's upper end. For a student the tie spans about 0.23 to 0.57
            // in height and the knot about 0.545 to 0.615.
            b.Add(Art.Box, Art.TRS(V(0, neck - 0.02f, front - 0.01f), V(0.1f, 0.07f, 0.05f)), Art.Shade(accent, 0.85f));
        }
        if (e.HasFlag(Extras.BowTie))
        {
            b.Add(Art.Cone, Art.TRS(V(-0.055f, neck - 0.03f, front - 0.02f), V(0, 0, 90), V(0.09f, 0.1f, 0.06f)), accent);
            b.Add(Art.Cone, Art.TRS(V(0.055f, neck - 0.03f, front - 0.02f), V(0, 0, -90), V(0.09f, 0.1f, 0.06f)), accent);
            b.Add(Art.LowSphere, Art.TRS(V(0, neck - 0.03f, front - 0.005f), V(0.045f, 0.045f, 0.045f)), Art.Shade(accent, 0.8f));
        }
        if (e.HasFlag(Extras.Buttons))
            for (int i = 0; i < 3; i++)
                b.Add(Art.LowSphere, Art.TRS(V(0, top * (0.25f + 0.18f * i), front + 0.005f), V(0.035f, 0.035f, 0.02f)), accent);
        if (e.HasFlag(Extras.Belt))
        {
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.06f, 0), V(front * 2.06f, 0.05f, front * 2.06f)), Art.Hex("#4A3426"));
            b.Add(Art.Box, Art.TRS(V(0, 0.06f, front + 0.01f), V(0.07f, 0.055f, 0.02f)), Art.Hex("#F2C94C"));
        }
        if (e.HasFlag(Extras.Overalls))
        {
            b.Add(Art.Box, Art.TRS(V(0, top * 0.35f, front - 0.02f), V(r * 1.1f, top * 0.5f, 0.06f)), look.legs);
            b.Add(Art.Cylinder, Art.TRS(V(0, 0.08f, 0), V(front * 2.05f, 0.2f, front * 2.05f)), look.legs);
            for (int k = -1; k <= 1; k += 2)
                b.Add(Art.Box, Art.TRS(V(k * r * 0.4f, top * 0.72f, front * 0.55f), V(-35 * 0, 0, 0), V(0.05f, top * 0.5f, front * 1.1f)), look.legs);
        }
        if (e.HasFlag(Extras.Backpack))
        {
            b.Add(Art.Capsule, Art.TRS(V(0, top * 0.5f, -front - 0.06f), V(r * 1.5f, top * 0.28f, 0.2f)), accent);
            b.Add(Art.Box, Art.TRS(V(0, top * 0.35f, -front - 0.15f), V(r * 1.0f, top * 0.25f, 0.06f)), Art.Shade(accent, 0.8f));
            // The straps are a little longer than the chest is deep and centred slightly forward,
            // so each runs from the pack's side of the body through to the front.
            for (int k = -1; k <= 1; k += 2)
                b.Add(Art.Box, Art.TRS(V(k * r * 0.45f, top * 0.65f, front * 0.2f), V(0.05f, 0.05f, front * 2.05f)), Art.Shade(accent, 0.7f));
        }
        if (e.HasFlag(Extras.Scarf))
        {
            b.Add(Art.Torus, Art.TRS(V(0, neck + 0.01f, 0), V(r * 1.45f, 1.6f, r * 1.45f)), accent);
            b.Add(Art.Box, Art.TRS(V(r * 0.35f, neck - 0.16f, front + 0.02f), V(0, 0, 6), V(0.1f, 0.28f, 0.04f)), accent);
        }
        if (e.HasFlag(Extras.Badge))
            b.Add(Art.Cylinder, Art.TRS(V(-r * 0.45f, top * 0.7f, front * 0.9f), V(90, 0, 0), V(0.09f, 0.02f, 0.09f)), Art.Hex("#F2C94C"));
    }

    static void AddHead(MeshBuilder b, CharacterFrame f, CharacterLook look)
    {
        float r = f.headR;
        var skin = look.skin;
        b.Add(Art.Sphere, HeadAt(f), skin);
        // Ears, nose, cheeks and a smile.
        for (int k = -1; k <= 1; k += 2)
            b.Add(Art.LowSphere, Art.TRS(f.Head + V(k * r * 0.97f, -r * 0.05f, -r * 0.05f), V(r * 0.22f, r * 0.3f, r * 0.2f)), Art.Shade(skin, 0.95f));
        // A negative lift puts the centre just under the skin, so the piece is partly sunk in the
        // head and doesn't float before it.
        b.Add(Art.LowSphere, Art.TRS(f.Face(0, -r * 0.1f, -0.01f), V(r * 0.16f, r * 0.14f, r * 0.16f)), Art.Shade(skin, 0.92f));
        var cheek = Color.Lerp(skin, Art.Hex("#FF7A8A"), 0.45f);
        for (int k = -1; k <= 1; k += 2)
            b.Add(Art.LowSphere, Art.TRS(f.Face(k * r * 0.52f, -r * 0.22f, -0.012f), V(r * 0.2f, r * 0.12f, r * 0.06f)), cheek);
        // A beard would bury this mouth, so bearded looks skip it and get another one below,
        // lifted 0.02 to sit further forward.
        if (!look.extras.HasFlag(Extras.Beard))
        {
            b.Add(Art.LowSphere, Art.TRS(f.Face(0, -r * 0.38f, -0.01f), V(0, 0, 0), V(r * 0.28f, r * 0.1f, r * 0.08f)), Art.Hex("#7A2E3A"));
            b.Add(Art.LowSphere, Art.TRS(f.Face(0, -r * 0.36f, -0.004f), V(r * 0.2f, r * 0.05f, r * 0.04f)), Color.white);
        }
        if (look.extras.HasFlag(Extras.Freckles))
            for (int k = -1; k <= 1; k += 2)
                for (int i = 0; i < 3; i++)
                    b.Add(Art.LowSphere, Art.TRS(f.Face(k * r * (0.38f + 0.1f * i), -r * (0.12f + 0.05f * (i % 2)), -0.004f), V(0.018f, 0.018f, 0.01f)), Art.Hex("#B5653E"));
        if (look.extras.HasFlag(Extras.Glasses))
        {
            var frame = Art.Hex("#262633");
            // The rims share the eyes' centre from BuildEyes, EyeX across and 0.08 of r up, but
            // are lifted 0.03 where the eyes have 0.004, which keeps them in front.
            for (int k = -1; k <= 1; k += 2)
                b.Add(Art.ThinTorus, Art.TRS(f.Face(k * f.EyeX, r * 0.08f, 0.03f), V(90, k * 12, 0), V(r * 0.44f, r * 0.44f, r * 0.44f)), frame);
            b.Add(Art.Box, Art.TRS(f.Face(0, r * 0.12f, 0.035f), V(r * 0.25f, 0.018f, 0.018f)), frame);
        }
        if (look.extras.HasFlag(Extras.Beard))
        {
            b.Add(Art.Sphere, Art.TRS(f.Head + V(0, -r * 0.42f, r * 0.42f), V(r * 1.5f, r * 1.0f, r * 1.0f)), look.hair);
            b.Add(Art.LowSphere, Art.TRS(f.Face(0, -r * 0.3f, 0.02f), V(r * 0.3f, r * 0.09f, r * 0.08f)), Art.Hex("#7A2E3A"));
        }
        if (look.extras.HasFlag(Extras.Moustache))
            for (int k = -1; k <= 1; k += 2)
                b.Add(Art.LowSphere, Art.TRS(f.Face(k * r * 0.15f, -r * 0.24f, 0.01f), V(0, 0, k * -15), V(r * 0.32f, r * 0.12f, r * 0.12f)), look.hair);
    }

    /// <summary>
    /// Adds hair to the builder that already holds the head, so the recorded ranges start after the
    /// head's own triangles. Only styles that call Tucked add to the list, and one call gives one
    /// range however many pieces it adds.
    /// </summary>
    static void AddHair(MeshBuilder b, CharacterFrame f, CharacterLook look, List<(int start, int end)> tuck)
    {
        float r = f.headR;
        var H = f.Head; var c = look.hair;
        // Pieces added inside a Tucked call rise through a hat: the tuck shape draws them in.
        void Tucked(Action add) { int at = b.triangleIndexCount; add(); tuck.Add((at, b.triangleIndexCount)); }
        void Ball(Vector3 p, float size, Color? col = null) => b.Add(Art.Sphere, Art.TRS(p, V(size, size, size)), col ?? c);
        // The cap is larger than the head but moved up and back, so it covers the crown and leaves
        // the face bare. At the default scale its front passes behind the skin about 0.6 of r
        // above the head's centre, which makes the hairline.
        void Bowl(float scale = 1.07f) => b.Add(Art.Sphere, Art.TRS(H + V(0, r * 0.24f, -r * 0.2f), V(r * 2 * scale, r * 2 * scale * 0.98f, r * 2 * scale)), c);
        switch (look.hairStyle)
        {
            case HairStyle.Bowl:
                Bowl();
                b.Add(Art.Box, Art.TRS(H + V(0, r * 0.62f, r * 0.62f), V(-30, 0, 0), V(r * 1.5f, r * 0.25f, r * 0.5f)), c);
                break;
            case HairStyle.Spiky:
                Bowl(1.04f);
                for (int i = 0; i < 7; i++)
                {
                    float a = -60 + 20 * i;
                    // The offset direction and the cone use the same angles, so each spike points
                    // away along its own offset. Change one and the other must follow.
                    var dir = Vector3.Transform(Vector3.UnitY, Rotations.Euler(i % 2 == 0 ? -25 : 5, 0, a));
                    b.Add(Art.Cone, Art.TRS(H + V(0, r * 0.15f, -r * 0.1f) + dir * r * 0.95f, V(i % 2 == 0 ? -25 : 5, 0, a), V(r * 0.45f, r * 0.7f, r * 0.45f)), c);
                }
                break;
            case HairStyle.Ponytail:
                Bowl();
                b.Add(Art.Capsule, Art.TRS(H + V(0, -r * 0.1f, -r * 1.18f), V(-25, 0, 0), V(r * 0.55f, r * 0.55f, r * 0.55f)), c);
                Ball(H + V(0, r * 0.32f, -r * 1.0f), r * 0.35f, look.accent);
                break;
            case HairStyle.Pigtails:
                Bowl();
                for (int k = -1; k <= 1; k += 2)
                {
                    Ball(H + V(k * r * 1.12f, -r * 0.15f, -r * 0.2f), r * 0.75f);
                    Ball(H + V(k * r * 0.92f, r * 0.12f, -r * 0.2f), r * 0.3f, look.accent);
                }
                break;
            case HairStyle.Puffs:
                Bowl(1.06f);
                for (int i = 0; i < 11; i++)
                {
                    // Azimuth 0 is the back of the head, because z takes the negated cosine. The
                    // steps run from -150 to 150 degrees and so leave out 180, straight ahead,
                    // which keeps the forehead clear.
                    float az = (-150 + 30 * i) * Mathf.Deg2Rad, el = (i % 2 == 0 ? 35 : 60) * Mathf.Deg2Rad;
                    var d = V(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), -MathF.Cos(az) * MathF.Cos(el));
                    Tucked(() => Ball(H + V(0, r * 0.15f, -r * 0.12f) + d * r * 0.98f, r * 0.78f));
                }
                break;
            case HairStyle.Mohawk:
                b.Add(Art.Sphere, Art.TRS(H + V(0, r * 0.2f, -r * 0.22f), V(r * 2.04f, r * 1.95f, r * 2.04f)), Color.Lerp(c, look.skin, 0.55f));
                // A broad crest over the crown only: reaching down to the forehead or the nape it read as a seam and a mark.
                for (int i = 0; i < 5; i++)
                {
                    // The angle is measured from straight up, positive towards the face, and runs
                    // from -30 to 40 degrees in five steps.
                    float a = (-30 + 17.5f * i) * Mathf.Deg2Rad;
                    var d = V(0, MathF.Cos(a), MathF.Sin(a));
                    Tucked(() => b.Add(Art.Cone, Art.TRS(H + V(0, r * 0.12f, -r * 0.08f) + d * r * 0.98f, V(a * Mathf.Rad2Deg, 0, 0), V(r * 0.42f, r * 0.7f, r * 0.6f)), c));
                }
                break;
            case HairStyle.Bun:
                Bowl();
                // The bun and its band go in through one call, so the band is drawn in together
                // with the bun.
                Tucked(() =>
                {
                    Ball(H + V(0, r * 1.15f, -r * 0.3f), r * 0.72f);
                    b.Add(Art.ThinTorus, Art.TRS(H + V(0, r * 0.95f, -r * 0.25f), V(-15, 0, 0), V(r * 0.6f, r * 0.6f, r * 0.6f)), look.accent);
                });
                break;
            case HairStyle.Long:
                Bowl(1.08f);
                b.Add(Art.Capsule, Art.TRS(H + V(0, -r * 0.55f, -r * 0.55f), V(r * 2.1f, r * 0.75f, r * 0.9f)), c);
                for (int k = -1; k <= 1; k += 2)
                    b.Add(Art.Capsule, Art.TRS(H + V(k * r * 0.92f, -r * 0.45f, -r * 0.05f), V(r * 0.5f, r * 0.55f, r * 0.8f)), c);
                break;
            case HairStyle.Quiff:
                Bowl(1.04f);
                b.Add(Art.Sphere, Art.TRS(H + V(r * 0.12f, r * 0.88f, r * 0.38f), V(-20, 0, -12), V(r * 1.5f, r * 0.75f, r * 1.1f)), c);
                break;
            case HairStyle.Curly:
                Bowl(1.03f);
                for (int i = 0; i < 14; i++)
                {
                    float az = (-160 + 23 * i) * Mathf.Deg2Rad, el = (20 + (i % 3) * 22) * Mathf.Deg2Rad;
                    var d = V(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), -MathF.Cos(az) * MathF.Cos(el));
                    b.Add(Art.LowSphere, Art.TRS(H + V(0, r * 0.2f, -r * 0.15f) + d * r * 1.02f, V(r * 0.5f, r * 0.5f, r * 0.5f)), c);
                }
                break;
            case HairStyle.Receding:
                // There is no Bowl here: the side and back pieces reach less than 0.6 of r above
                // the head's centre, so the crown stays bare.
                for (int k = -1; k <= 1; k += 2)
                    b.Add(Art.Sphere, Art.TRS(H + V(k * r * 0.78f, r * 0.05f, -r * 0.35f), V(r * 0.8f, r * 1.0f, r * 1.1f)), c);
                b.Add(Art.Sphere, Art.TRS(H + V(0, r * 0.02f, -r * 0.62f), V(r * 1.6f, r * 1.1f, r * 1.0f)), c);
                break;
            case HairStyle.SideSwept:
                Bowl(1.06f);
                b.Add(Art.Sphere, Art.TRS(H + V(-r * 0.35f, r * 0.7f, r * 0.42f), V(-15, 0, 25), V(r * 1.35f, r * 0.6f, r * 0.9f)), c);
                b.Add(Art.Capsule, Art.TRS(H + V(r * 0.9f, -r * 0.2f, -r * 0.05f), V(r * 0.45f, r * 0.45f, r * 0.75f)), c);
                break;
        }
    }

    // Torso-only shapes; the head, face and hair keep still so eyes and hats stay put.
    static void AddBodyShapes(Mesh mesh, CharacterFrame f, int torsoCount)
    {
        var v = mesh.vertices;
        float top = f.torsoTop;
        var shapes = new Vector3[BodyKeys.Length][];
        // The arrays cover the whole mesh, as a shape needs a delta per vertex. Entries past the
        // torso are left at zero, and that is what holds the head still.
        for (int k = 0; k < shapes.Length; k++) shapes[k] = new Vector3[v.Length];
        // A tent that is 1 at the given height and falls evenly to 0 at the given width on either
        // side. For the belly, centred on 0.35 with width 0.45, t = 0.575 gives 0.5 and t = 0.8
        // gives 0.
        static float Bump(float t, float at, float width) => MathF.Max(0, 1 - MathF.Abs(t - at) / width);
        for (int i = 0; i < torsoCount && i < v.Length; i++)
        {
            var p = v[i];
            // Height as a share of the torso, held between 0 at the hips and 1 at torsoTop.
            // Vertices below or above count as the nearest end, so no formula grows beyond its
            // range.
            float t = Math.Clamp(p.Y / top, 0, 1);
            // Zero for the back half, so Belly and Chest push the front out without moving the
            // back.
            float front = MathF.Max(0, p.Z);
            shapes[0][i] = new Vector3(p.X * 0.25f, 0, p.Z * 0.15f);
            shapes[1][i] = new Vector3(p.X * 0.08f * Bump(t, 0.35f, 0.45f), 0, front * 0.45f * Bump(t, 0.35f, 0.45f));
            shapes[2][i] = new Vector3(-p.X * 0.2f, 0, -p.Z * 0.2f);
            shapes[3][i] = new Vector3(p.X * 0.28f * (1 - t), 0, p.Z * 0.1f * (1 - t));
            shapes[4][i] = new Vector3(p.X * 0.22f * t * t, 0, 0);
            shapes[5][i] = new Vector3(0, 0, front * 0.3f * Bump(t, 0.72f, 0.3f));
            shapes[6][i] = new Vector3(0, 0, 0.08f * t);
        }
        for (int k = 0; k < shapes.Length; k++) mesh.blendShapes.Add(new BlendShape { name = BodyKeys[k], deltaVertices = shapes[k] });
    }

    /// <summary>The tuck shape: every tucked piece pulled halfway to the head's centre, where the head and hair hide it.</summary>
    static void AddHatTuck(Mesh mesh, CharacterFrame f, int torsoCount, List<(int start, int end)> tuck)
    {
        var v = mesh.vertices;
        // Vertices outside the tucked ranges keep a zero delta. A tucked vertex 1.5 head radii
        // from the centre ends at 0.75, inside the head.
        var d = new Vector3[v.Length];
        var centre = f.Head;
        // The faceted mesh has one vertex per triangle index, torso first.
        foreach (var (start, end) in tuck)
            for (int i = torsoCount + start; i < torsoCount + end && i < v.Length; i++) d[i] = (centre - v[i]) * 0.5f;
        // Added even when nothing is tucked, so each body has this shape after the seven torso
        // ones and FitHair can look it up by name whatever the hair style.
        mesh.blendShapes.Add(new BlendShape { name = HatTuckKey, deltaVertices = d });
    }

    /// <summary>The next finer level's pixels per unit (infinite above the finest).</summary>
    static float Finer(float pixelsPerUnit)
    {
        // The exact float match works because levels are passed straight from LodPixels. 80 gives
        // 120; both 270, at index 0, and infinity, at index -1, give infinity.
        int i = Array.IndexOf(LodPixels, pixelsPerUnit);
        return i > 0 ? LodPixels[i - 1] : float.PositiveInfinity;
    }

    static Mesh BuildEyes(CharacterFrame f, float pixelsPerUnit)
    {
        float r = f.headR;
        // The eyes are placed in body space, as the factory hangs them on the body with no offset
        // of their own. Each is turned 18 degrees to its side to follow the curve of the head.
        Matrix4x4 Eye(int k) => Art.TRS(f.Face(k * f.EyeX, r * 0.08f, 0.004f), V(0, k * 18, 0), V(r * 0.27f, r * 0.36f, r * 0.16f));
        // Testing one eye is enough, since the other is its mirror image at the same size. At full
        // detail the two sides are always the same mesh, so infinity has to be let through.
        if (ReferenceEquals(Art.Rounder(Art.Sphere, Eye(1), pixelsPerUnit), Art.Rounder(Art.Sphere, Eye(1), Finer(pixelsPerUnit)))
            && !float.IsPositiveInfinity(pixelsPerUnit)) return null;
        var mesh = Art.Compose("Eyes", b =>
        {
            for (int k = -1; k <= 1; k += 2) b.Add(Art.Rounder(Art.Sphere, Eye(k), pixelsPerUnit), Eye(k), Color.white);
        });
        float cy = f.EyeY;
        var d = new Vector3[mesh.vertices.Length];
        // Each vertex moves nine tenths of the way to the eye's middle height, which leaves a thin
        // line a tenth as tall instead of nothing at full blink.
        for (int i = 0; i < d.Length; i++) d[i] = new Vector3(0, -(mesh.vertices[i].Y - cy) * 0.9f, 0);
        mesh.blendShapes.Add(new BlendShape { name = BlinkKey, deltaVertices = d });
        // The backs of the eyes sit in the head, which the body always draws.
        EnclosedFaces.Remove(mesh, new[] { ConvexSolid.Of(Art.Sphere, HeadAt(f)) });
        return mesh;
    }

    public sealed class Limbs { public Mesh sleeve, hand, leg, shoe; }
    /// <summary>
    /// Keyed by the frame object itself. Characters of one frame get the same four meshes, so
    /// changing one in place would change it for them all.
    /// </summary>
    static readonly Dictionary<CharacterFrame, Limbs> limbs = new();

    public static Limbs LimbsOf(CharacterFrame f)
    {
        if (limbs.TryGetValue(f, out var l)) return l;
        // The matrices are relative to the shoulder or hip pivot, with the limb hanging down -Y so
        // that turning the pivot swings it. The sleeve runs from 0.08 of armLen above the pivot to
        // 0.92 below, ending at the hand's centre so the joint stays closed.
        Matrix4x4 sleeve = Art.TRS(V(0, -f.armLen * 0.42f, 0), V(f.armR * 2, f.armLen * 0.5f, f.armR * 2)),
            hand = Art.TRS(V(0, -f.armLen * 0.92f, 0.01f), V(f.armR * 2.4f, f.armR * 2.5f, f.armR * 2.3f)),
            leg = Art.TRS(V(0, -f.legLen * 0.45f, 0), V(f.legR * 2, f.legLen * 0.55f, f.legR * 2)),
            shoe = Art.TRS(V(0, -f.legLen + 0.035f, 0.04f), V(f.legR * 2.1f, 0.09f, f.legR * 3.2f)),
            sole = Art.TRS(V(0, -f.legLen - 0.005f, 0.04f), V(f.legR * 2.2f, 0.025f, f.legR * 3.3f));
        l = new Limbs
        {
            sleeve = Art.Compose("Sleeve", b => b.Add(Art.Capsule, sleeve, Color.white)),
            hand = Art.Compose("Hand", b => b.Add(Art.LowSphere, hand, Color.white)),
            leg = Art.Compose("Leg", b => b.Add(Art.Capsule, leg, Color.white)),
            shoe = Art.Compose("Shoe", b =>
            {
                b.Add(Art.Box, shoe, Color.white);
                b.Add(Art.Box, sole, Art.Hex("#F4F1EA"));
            }),
        };
        // A limb's two pieces hang from one pivot and are drawn together: what one holds inside the other is never seen.
        EnclosedFaces.Remove(l.sleeve, new[] { ConvexSolid.Of(Art.LowSphere, hand) });
        // The solids are made from whole primitives and their matrices, not from the meshes being
        // trimmed, so the order of these four calls doesn't affect the result.
        EnclosedFaces.Remove(l.hand, new[] { ConvexSolid.Of(Art.Capsule, sleeve) });
        EnclosedFaces.Remove(l.leg, new[] { ConvexSolid.Of(Art.Box, shoe), ConvexSolid.Of(Art.Box, sole) });
        EnclosedFaces.Remove(l.shoe, new[] { ConvexSolid.Of(Art.Capsule, leg) });
        limbs[f] = l;
        return l;
    }
}
