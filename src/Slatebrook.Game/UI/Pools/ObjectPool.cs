using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Pools;

/// <summary>
/// Reuses copies of a template. A copy is free while its own active flag is off; deactivating it returns it.
/// The pool grows one copy per request that finds none free and never shrinks or destroys anything.
/// </summary>
public class ObjectPool : SceneComponent
{
    public SceneObject template;
    public Transform parentTr;
    /// <summary>Starting copies; afterwards always the number of copies made.</summary>
    public int amountToPool = 30;
    List<SceneObject> pooledObjects;

    /// <summary>Every copy made, oldest first, minus the removed ones. Null before the first frame.</summary>
    public IReadOnlyList<SceneObject> PooledObjects => pooledObjects;

    protected override void Start()
    {
        pooledObjects = new List<SceneObject>();
        for (int i = 0; i < amountToPool; i++) CreateOne(false);
    }

    /// <summary>The oldest free copy, or a new one; returned inactive for the caller to place and activate.</summary>
    public SceneObject GetPooledObject()
    {
        for (int i = 0; i < pooledObjects.Count; i++)
            if (!pooledObjects[i].activeSelf) return pooledObjects[i];
        return CreateOne(true);
    }

    SceneObject CreateOne(bool increase)
    {
        if (increase) amountToPool++;
        var copy = SceneObject.Instantiate(template, parentTr);
        copy.SetActive(false);
        pooledObjects.Add(copy);
        return copy;
    }

    /// <summary>Forgets <paramref name="obj"/> (first occurrence); the object itself is left as it is.</summary>
    public void RemoveObject(SceneObject obj) => pooledObjects?.Remove(obj);
}
