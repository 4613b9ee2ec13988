using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>
/// Merges the static mesh renderers under a root into as few renderers as possible, to cut draw calls.
/// Renderers group by what a single material cannot vary (texture, lit, transparent, emission); within a group
/// each material colour becomes the vertex colour of its part and the group's material is white.
/// </summary>
public static class StaticBatcher
{
    /// <summary>
    /// Combines every active, enabled <see cref="MeshRenderer"/> with <c>isStatic</c> under <paramref name="root"/>
    /// (skinned renderers and meshes with blend shapes stay as they are). The sources are disabled; the combined
    /// renderers live on new children named "StaticBatch" under the root at identity, so moving the root moves them.
    /// Returns the new renderers (one per material group, split further past <see cref="MeshBuilder.MaxVertices"/>).
    /// </summary>
    public static MeshRenderer[] Combine(SceneObject root)
    {
        if (root == null) return Array.Empty<MeshRenderer>();
        var toRoot = root.transform.worldToLocalMatrix;
        var groups = new Dictionary<(Texture, bool, bool, Color), List<MeshRenderer>>();
        var order = new List<(Texture, bool, bool, Color)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.isStatic || !r.enabled || r is SkinnedMeshRenderer || r.mesh == null || r.mesh.blendShapes.Count > 0) continue;
            var m = r.material;
            var key = (m?.mainTexture, m?.lit ?? true, m?.transparent ?? false, m?.emission ?? Color.black);
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<MeshRenderer>(); order.Add(key); }
            list.Add(r);
        }

        var result = new List<MeshRenderer>();
        var builder = new MeshBuilder();
        foreach (var key in order)
        {
            var list = groups[key];
            var template = list[0].material;
            foreach (var r in list)
            {
                if (builder.vertexCount > 0 && builder.vertexCount + r.mesh.vertexCount > MeshBuilder.MaxVertices)
                    result.Add(Emit(root, builder, template));
                var local = r.transform.localToWorldMatrix * toRoot;
                builder.Add(r.mesh, local, r.material?.color ?? Color.white);
                r.enabled = false;
            }
            if (builder.vertexCount > 0) result.Add(Emit(root, builder, template));
        }
        return result.ToArray();
    }

    static MeshRenderer Emit(SceneObject root, MeshBuilder builder, Material template)
    {
        var o = new SceneObject("StaticBatch", root.transform) { layer = root.layer };
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = builder.ToMesh("StaticBatch");
        var m = template != null ? new Material(template) : new Material("StaticBatch");
        m.name = "StaticBatch";
        m.color = Color.white;
        r.material = m;
        r.isStatic = true;
        builder.Clear();
        return r;
    }
}
