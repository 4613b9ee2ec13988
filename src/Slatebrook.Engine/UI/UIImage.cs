using System.Numerics;

namespace Slatebrook.Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured or textured rectangle, optionally rounded, optionally partly filled.</summary>
public sealed class UIImage : UIGraphic
{
    public Texture sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0..1, for <see cref="ImageType.Filled"/>.</summary>
    public float fillAmount = 1f;
    /// <summary>Horizontal: 0 left, 1 right. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Corner radius in canvas units, 0 for square corners.</summary>
    public float cornerRadius;
    public bool preserveAspect;
    /// <summary>Outline drawn inside the edge, 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
}
