using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>A flat textured quad in the world (sprites, billboards).</summary>
public sealed class SpriteRenderer : SceneComponent
{
    public Texture sprite;
    public Color color = Color.white;
    /// <summary>Drawn size in world units.</summary>
    public Vector2 size = Vector2.One;
    public bool billboard;
}
