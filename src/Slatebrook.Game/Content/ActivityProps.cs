using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.UI.Pools;

namespace Slatebrook.Game.Content;

/// <summary>The globe on its stand, as the geography class uses it.</summary>
public sealed class GlobeProp
{
    public Transform stand, rotationAxis, globe;
    public SpinningGlobeGameplayController.Flag[] flags;

    /// <summary>
    /// Builds the stand at <paramref name="position"/> with the globe (of radius <paramref name="radius"/>) on its
    /// axis. The globe's direct children are the pins' groups, one pin each, named for its country.
    /// </summary>
    public static GlobeProp Build(Transform parent, Vector3 position, float radius)
    {
        var p = new GlobeProp();
        var stand = new SceneObject("GlobeStand", parent);
        stand.transform.position = position;
        p.stand = stand.transform;
        float size = radius / GlobeContent.GLOBE_RADIUS;
        var wood = Art.Hex("#8C5A3C"); var brass = Art.Hex("#D4A63A");
        var standMesh = Art.Compose("Globe Stand", b =>
        {
            b.Add(Art.Cylinder, Art.TRS(new Vector3(0, 0.03f, 0), new Vector3(radius * 1.3f, 0.06f, radius * 1.3f)), wood);
            b.Add(Art.Cylinder, Art.TRS(new Vector3(0, radius * 0.5f, 0), new Vector3(0.05f, radius, 0.05f)), wood);
            b.Add(Art.ThinTorus, Art.TRS(new Vector3(0, radius * 1.3f, 0), new Vector3(90, 0, 23), new Vector3(radius * 2.3f)), brass);
        });
        Art.Prop("Stand", stand.transform, standMesh, Art.VertexColored("Globe Stand"));

        var axis = new SceneObject("RotationAxis", stand.transform);
        axis.transform.localPosition = new Vector3(0, radius * 1.3f, 0);
        p.rotationAxis = axis.transform;

        var globe = Art.Prop("Globe", axis.transform, GlobeContent.GlobeMesh, Art.VertexColored("Globe"));
        globe.transform.localScale = new Vector3(size);
        p.globe = globe.transform;

        var pinMaterial = Art.VertexColored("Flag Pin");
        var flags = new List<SpinningGlobeGameplayController.Flag>();
        foreach (var (code, lat, lon, wrong) in GlobeContent.Pins)
        {
            string name = GlobeContent.NameOf(code);
            var group = new SceneObject("Pin " + code, globe.transform);
            var pin = new SceneObject(name, group.transform);
            var dir = GlobeContent.Direction(lat, lon);
            pin.transform.localPosition = dir * GlobeContent.GLOBE_RADIUS;
            pin.transform.localRotation = Rotations.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            var r = pin.AddComponent<MeshRenderer>();
            r.mesh = GlobeContent.PinMesh;
            // The second material shows the flag on the cloth.
            var cloth = new Material("Flag " + code, Color.white) { lit = false };
            r.materials = new[] { pinMaterial, cloth };
            var quad = Art.Prop("Cloth", pin.transform, FlagCloth, cloth);
            var slot = quad.AddComponent<BodyMaterialSlot>(); slot.source = r; slot.index = 1;
            flags.Add(new SpinningGlobeGameplayController.Flag
            {
                transform = pin.transform,
                wrongOptions = wrong.Select(GlobeContent.NameOf).ToArray(),
                flagTexture = GlobeContent.FlagTexture(code),
            });
        }
        p.flags = flags.ToArray();
        return p;
    }

    static Mesh cloth;

    /// <summary>A flag of 3:2 at the top of the pin, in its XZ plane and facing +Y, its top edge up (+Z).</summary>
    static Mesh FlagCloth => cloth ??= BuildCloth();

    static Mesh BuildCloth()
    {
        const float w = 0.3f, h = 0.2f, top = GlobeContent.PIN_HEIGHT;
        var m = new Mesh
        {
            name = "Flag Cloth",
            vertices = new[] { new Vector3(0, 0.005f, top - h), new Vector3(0, 0.005f, top), new Vector3(w, 0.005f, top), new Vector3(w, 0.005f, top - h) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            uv = new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) },
        };
        // Front-facing towards +Y, and drawn from behind as well so a turning pin never shows a gap.
        m.triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 };
        return m;
    }
}

/// <summary>The volcano class's props: each student's three model volcanoes, the two tubes and the fluid column.</summary>
public static class VolcanoProps
{
    public const float TUBE_LENGTH = 0.26f, TUBE_RADIUS = 0.045f;
    public const int POOL_SIZE = 30;

    /// <summary>Gives a student template its three model volcanoes, held at <paramref name="held"/> (root-local), with the tube markers and the column's bottom.</summary>
    public static StudentVolcanoController DressStudent(SceneObject student, Vector3 held)
    {
        var svc = student.AddComponent<StudentVolcanoController>();
        float s = VolcanoContent.MODEL_SCALE;
        foreach (var (name, back, front) in VolcanoContent.Models)
        {
            var model = new SceneObject("Volcano " + name, student.transform);
            model.transform.localPosition = held;
            model.transform.localScale = new Vector3(s);
            Art.Prop("section_01", model.transform, back, Art.VertexColored("Volcano back"));
            Art.Prop("section_02", model.transform, front, Art.VertexColored("Volcano front"));
            svc.volcanos.Add(model);
        }
        var bottom = new SceneObject("ColumnBottom", student.transform);
        bottom.transform.localPosition = held + new Vector3(0, VolcanoContent.COLUMN_BOTTOM * s, 0);
        bottom.transform.localScale = new Vector3(s);
        svc.volcanoTr = bottom.transform;
        float top = held.Y + VolcanoContent.CRATER_TOP * s;
        // Markers for the tubes: above the crater on either side, tilted in to pour into it. The class looks
        // at the volcano from the front (+Z), so the screen's left is the student's +X.
        // A marker is where its tube's mouth goes, just over the crater.
        svc.leftTubRenderer = Marker("LeftTubeMarker", student.transform, held + new Vector3(0.04f, top - held.Y + 0.09f, 0), -55);
        svc.rightTubRenderer = Marker("RightTubeMarker", student.transform, held + new Vector3(-0.04f, top - held.Y + 0.09f, 0), 55);
        svc.Initialize(0);
        return svc;
    }

    static MeshRenderer Marker(string name, Transform parent, Vector3 local, float tilt)
    {
        var o = Art.Prop(name, parent, VolcanoContent.Tube, Art.VertexColored(name), local);
        o.transform.localEulerAngles = new Vector3(0, 0, tilt);
        var r = o.GetComponent<MeshRenderer>();
        r.enabled = false;
        return r;
    }

    /// <summary>A pouring tube with its drop pool. Its origin is the mouth, pointing down its local -Y; the glass rises from there.</summary>
    public static PouringController Tube(string name, Transform parent, char suffix, Color fluid, Material dropMaterial, FillingController filling, Transform dropsParent)
    {
        var o = new SceneObject(name, parent);
        var body = Art.Prop("Glass", o.transform, VolcanoContent.Tube, VolcanoContent.Glass);
        // Mouth towards the crater: the tube is turned upside down inside the marker's frame.
        body.transform.localEulerAngles = new Vector3(0, 0, 180);
        body.transform.localScale = new Vector3(TUBE_RADIUS * 2, TUBE_LENGTH, TUBE_RADIUS * 2);
        body.transform.localPosition = new Vector3(0, TUBE_LENGTH, 0);
        var liquid = Art.Prop("Fluid", body.transform, VolcanoContent.TubeFluid, Art.Lit(name + " fluid", fluid));
        liquid.transform.localScale = new Vector3(1, 1, 1);
        var pivot = new SceneObject("PouringPivot", o.transform);
        pivot.transform.localPosition = new Vector3(0, -0.02f, 0);
        pivot.transform.localRotation = Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

        var template = new SceneObject(name + " Drop", o.transform);
        template.SetActive(false);
        var dr = template.AddComponent<MeshRenderer>();
        dr.mesh = VolcanoContent.Drop; dr.material = dropMaterial;
        template.transform.localScale = new Vector3(0.045f);
        var rb = template.AddComponent<RigidBody>();
        rb.drag = 0.5f;
        template.AddComponent<SphereCollider>().radius = 0.5f;

        var pool = o.AddComponent<ObjectPool>();
        pool.template = template;
        pool.parentTr = dropsParent;
        pool.amountToPool = POOL_SIZE;

        var pc = o.AddComponent<PouringController>();
        pc.poolSettings = new VolcanoPoolSettings { template = rb };
        pc.pouringPivot = pivot.transform;
        pc.fillingController = filling;
        pc.PouringSuffix = suffix;
        pc.objectPool = pool;
        return pc;
    }

    /// <summary>The fluid column: its layer template (left fluid; the right tube's layers get <see cref="VolcanoContent.RightFluid"/>) and the trigger at its surface.</summary>
    public static FillingController Filling(Transform parent, SpawnedLineController line)
    {
        var o = new SceneObject("Filling", parent);
        var fc = o.AddComponent<FillingController>();
        var template = Art.Prop("FluidLayer", o.transform, VolcanoContent.Column, VolcanoContent.LeftFluid);
        template.transform.localScale = new Vector3(VolcanoContent.COLUMN_RADIUS * 2, 1, VolcanoContent.COLUMN_RADIUS * 2);
        template.SetActive(false);
        fc.fluidTemplate = template.transform;
        var surface = new SceneObject("FluidSurface", o.transform);
        var trigger = surface.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.2f, 0.04f, 0.2f);
        surface.AddComponent<PouringPoolRestoringCollider>();
        fc.colliders = surface.transform;
        fc.pinkMats = new[] { VolcanoContent.RightFluid };
        fc.fillingThreashold = VolcanoContent.FILL_HEIGHT;
        fc.lineController = line;
        return fc;
    }

    /// <summary>A trigger that catches drops that miss the crater.</summary>
    public static void Catcher(Transform parent, Vector3 position, Vector3 size)
    {
        var o = new SceneObject("DropCatcher", parent);
        o.transform.position = position;
        var c = o.AddComponent<BoxCollider>();
        c.isTrigger = true; c.size = size;
        o.AddComponent<PouringPoolRestoringCollider>();
    }
}
