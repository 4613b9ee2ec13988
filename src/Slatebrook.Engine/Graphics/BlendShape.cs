/*
 * Holds one named set of mesh vertex offsets.
 */
using System.Numerics;

namespace Slatebrook.Engine;

public sealed class BlendShape
{
    public string name;
    /// <summary>
    /// Indexed like Mesh.vertices; EnclosedFaces takes null as no movement.
    /// </summary>
    public Vector3[] deltaVertices;
}
