using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>A mesh renderer whose mesh has blend shapes (faces, bodies).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer { }
