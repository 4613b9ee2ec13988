using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Supplies input once per frame: the window, or a test driver.</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}
