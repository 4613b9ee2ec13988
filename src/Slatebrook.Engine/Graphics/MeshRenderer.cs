using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Draws a mesh with materials at its transform.</summary>
public class MeshRenderer : SceneComponent
{
    public Mesh mesh;
    public Material[] materials = Array.Empty<Material>();
    /// <summary>Blend-shape weights 0..100, by index into the mesh's blend shapes.</summary>
    public float[] blendShapeWeights = Array.Empty<float>();
    public bool castShadows = true;
    /// <summary>Drawn through a combined static batch instead of one draw per renderer.</summary>
    public bool isStatic;
    /// <summary>The level of detail of <see cref="mesh"/> the backend picked last (see <see cref="MeshLod"/>; -1: the mesh itself).</summary>
    public int lodLevel = -1;

    public Material material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { if (materials.Length == 0) materials = new[] { value }; else materials[0] = value; }
    }
    public Material sharedMaterial { get => material; set => material = value; }

    public float GetBlendShapeWeight(int i) => i >= 0 && i < blendShapeWeights.Length ? blendShapeWeights[i] : 0;
    public void SetBlendShapeWeight(int i, float w)
    {
        if (i < 0) return;
        if (i >= blendShapeWeights.Length) Array.Resize(ref blendShapeWeights, i + 1);
        blendShapeWeights[i] = w;
    }

    protected internal override void OnCloned(SceneComponent source) => blendShapeWeights = (float[])blendShapeWeights.Clone();
}
