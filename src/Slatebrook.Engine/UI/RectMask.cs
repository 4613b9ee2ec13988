using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Clips its children to its rectangle when drawn.</summary>
public sealed class RectMask : SceneComponent { }
