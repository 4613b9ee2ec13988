using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>A texture the backend draws into, for cameras that target it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height) : base(name) { this.width = width; this.height = height; }
}
