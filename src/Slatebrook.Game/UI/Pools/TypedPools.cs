using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Pools;

/// <summary>Declared for typed pools; none of its operations has an effect.</summary>
public class ObjectPoolController<T> where T : SceneComponent
{
    T template;
    int poolIncreaseStep;
    Transform poolParent;
    Stack<T> pool;
    Transform anchor;

    public ObjectPoolController(Transform anchor) { }

    public void InitializePool(T template, int poolSize, int poolIncreaseStep) { }
    public void ReturnObjectToPool(T returningObject, bool setInactive) { }
    public void ReturnSceneObjectToPool(SceneObject sceneObject) { }
    public void AddTemplatesToPool(int amount) { }
    public T[] GetObjects(int amount) => null;
    public T[] GetEveryPoolObjectComponent() => null;
    public T GetObject() => null;
}

/// <summary>Names the template of a typed pool; the sizes are not used.</summary>
[Serializable]
public class PoolSettings<T> where T : SceneComponent
{
    public int startingPoolSize;
    public int poolIncreaseStep;
    public T template;

    public T Template => template;
    public int StartingPoolSize => 0;
    public int PoolIncreaseStep => 0;
    public void InitializePool(ObjectPoolController<T> poolController) { }
}
