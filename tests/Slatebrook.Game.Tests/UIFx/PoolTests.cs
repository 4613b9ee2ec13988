/*
 * Checks which copy an ObjectPool hands out, when it grows and what removal does. NewPool builds a
 * pool of inactive copies, and the tests mark a copy as taken by activating it, because handing it
 * out does not reserve it.
 */
using Slatebrook.Engine;
using Xunit;
using Slatebrook.Game.UI.Pools;

namespace Slatebrook.Game.Tests.UIFx;

public class PoolTests
{
    static (HeadlessHost host, ObjectPool pool) NewPool(int amount)
    {
        var host = new HeadlessHost();
        var template = new SceneObject("Drop");
        template.SetActive(false);
        var poolObj = new SceneObject("Pool");
        var pool = poolObj.AddComponent<ObjectPool>();
        pool.template = template;
        pool.parentTr = poolObj.transform;
        pool.amountToPool = amount;
        host.Frame(); // the copies are made on the pool's first frame
        return (host, pool);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(0)]
    public void GrowsByOneCopyWhenEveryCopyIsInUse(int start)
    {
        var (_, pool) = NewPool(start);
        Assert.Equal(start, pool.PooledObjects.Count);
        foreach (var o in pool.PooledObjects) o.SetActive(true);

        var extra = pool.GetPooledObject();

        Assert.Equal(start + 1, pool.amountToPool);
        Assert.Equal(start + 1, pool.PooledObjects.Count);
        Assert.Same(extra, pool.PooledObjects[^1]);
        Assert.False(extra.activeSelf);
        Assert.Same(pool.transform, extra.transform.parent);
        // Not taken yet: asking again hands out the same copy.
        Assert.Same(extra, pool.GetPooledObject());
        Assert.Equal(start + 1, pool.amountToPool);
    }

    [Fact]
    public void ReusesTheOldestFreeCopyFirstAndNeverHandsOutARemovedOne()
    {
        var (_, pool) = NewPool(10);
        // A separate array keeps the first ten reachable by index after removal and growth change
        // the pool's list.
        var copies = pool.PooledObjects.ToArray();
        foreach (var o in copies) o.SetActive(true);
        // Freed in the order 7, 3, so getting 3 first shows that list position decides, not the
        // time of release.
        copies[7].SetActive(false);
        copies[3].SetActive(false);

        var first = pool.GetPooledObject();
        Assert.Same(copies[3], first);
        first.SetActive(true);
        Assert.Same(copies[7], pool.GetPooledObject());

        // A removed copy stays as it is but is never handed out again, even when free.
        pool.RemoveObject(copies[7]);
        pool.RemoveObject(copies[7]);
        Assert.False(copies[7].IsDestroyed);
        var next = pool.GetPooledObject();
        Assert.NotSame(copies[7], next);
        // Growth raises the amount from 10 to 11 and removal does not lower it, while the list
        // itself holds 10 - 1 + 1.
        Assert.Equal(11, pool.amountToPool);
        Assert.Equal(10, pool.PooledObjects.Count);
    }

    [Fact]
    public void AFreeCopyUnderAnInactiveParentIsStillFree()
    {
        var (_, pool) = NewPool(2);
        pool.PooledObjects[0].SetActive(true);
        // The copies hang under the pool, so none is active in the hierarchy now. The choice has
        // to go by each copy's own active flag, or copy 0 would come back.
        pool.sceneObject.SetActive(false);
        Assert.Same(pool.PooledObjects[1], pool.GetPooledObject());
    }
}
