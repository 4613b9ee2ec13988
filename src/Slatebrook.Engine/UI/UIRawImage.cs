using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Draws a texture (also a render texture) with a UV rectangle.</summary>
public sealed class UIRawImage : UIGraphic
{
    public Texture texture;
    public Rect uvRect = new(0, 0, 1, 1);
}
