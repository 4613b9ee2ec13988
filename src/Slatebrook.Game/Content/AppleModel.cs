/*
 * Builds the apple as a small object tree, with stem and leaf parented to the sphere so that
 * moving the returned object moves them too. The three meshes are made on the first call and
 * shared by later apples, while materials are new per call, so recolouring one apple leaves the
 * others alone.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>The flying apple: a red sphere with a small stem and leaf.</summary>
public static class AppleModel
{
    static Mesh sphere, stem, leaf;

    public static SceneObject Create(string name, Transform parent)
    {
        sphere ??= MeshFactory.Sphere(0.22f, 14, 10);
        stem ??= MeshFactory.Cylinder(0.025f, 0.12f, 6);
        leaf ??= MeshFactory.Sphere(0.07f, 8, 6);
        var o = new SceneObject(name, parent);
        o.AddComponent<MeshRenderer>().Set(sphere, new Material("Apple", new Color(0.86f, 0.12f, 0.14f, 1)));
        var s = new SceneObject("Stem", o.transform);
        s.transform.localPosition = new Vector3(0, 0.24f, 0);
        s.AddComponent<MeshRenderer>().Set(stem, new Material("Stem", new Color(0.4f, 0.26f, 0.12f, 1)));
        var l = new SceneObject("Leaf", o.transform);
        l.transform.localPosition = new Vector3(0.07f, 0.26f, 0);
        // Squashes the 0.07 sphere into a flat blade with half-extents of about 0.084, 0.025 and
        // 0.042.
        l.transform.localScale = new Vector3(1.2f, 0.35f, 0.6f);
        l.transform.localEulerAngles = new Vector3(0, 0, -25);
        l.AddComponent<MeshRenderer>().Set(leaf, new Material("Leaf", new Color(0.3f, 0.72f, 0.25f, 1)));
        return o;
    }

    static void Set(this MeshRenderer r, Mesh m, Material mat) { r.mesh = m; r.material = mat; }
}
