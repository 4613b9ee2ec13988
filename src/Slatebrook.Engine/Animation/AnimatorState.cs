using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>A named procedural pose or motion. One cycle lasts <see cref="length"/> seconds.</summary>
public sealed class AnimatorState
{
    public string name;
    public float length = 1f;
    public bool loop = true;
    public float speed = 1f;
    public PoseFunction pose;
}
