using System.Collections;
using System.Reflection;

namespace Slatebrook.Engine;

/// <summary>Marks a field that a template copy leaves shared as-is and never remaps.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedOnCopyAttribute : Attribute { }
