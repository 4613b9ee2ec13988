namespace Slatebrook.Engine;

/// <summary>A component that an engine system (physics, animators, particles) keeps in its live list.</summary>
public abstract class SystemComponent : SceneComponent
{
    internal int registryIndex = -1;
}
