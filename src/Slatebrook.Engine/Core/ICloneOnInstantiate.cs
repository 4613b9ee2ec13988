using System.Collections;
using System.Reflection;

namespace Slatebrook.Engine;

/// <summary>Implemented by field values that a template copy must duplicate instead of share (event lists, buffers).</summary>
public interface ICloneOnInstantiate
{
    object CloneForInstantiate(Func<object, object> remap);
}
