namespace Slatebrook.Engine;

/// <summary>Base of box and sphere colliders. (Filled in by physics-lite.)</summary>
public abstract class Collider : SceneComponent
{
    public bool isTrigger;
}
