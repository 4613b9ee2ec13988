namespace Slatebrook.Engine;

/// <summary>
/// A per-frame engine system over its live members: joins the frame's system phase when its first member
/// registers, leaves it on a world reset, and steps every active member once per frame.
/// </summary>
internal sealed class MemberSystem<T> where T : SystemComponent
{
    readonly SystemList<T> live;
    readonly Action<T> step;
    readonly Action stepAll, reset;
    bool hooked;

    public MemberSystem(int capacity, Action<T> step)
    {
        live = new SystemList<T>(capacity);
        this.step = step;
        stepAll = Step;
        reset = OnReset;
    }

    public int Count => live.Count;

    public void Register(T member)
    {
        if (!hooked)
        {
            hooked = true;
            World.AfterUpdate += stepAll;
            World.Resetting += reset;
        }
        live.Add(member);
    }

    public void Unregister(T member) => live.Remove(member);

    void OnReset()
    {
        live.Clear();
        World.AfterUpdate -= stepAll; World.Resetting -= reset;
        hooked = false;
    }

    void Step()
    {
        var scratch = live.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var m = scratch[i];
            scratch[i] = null;
            if (m.IsDestroyed || !m.isActiveAndEnabled) continue;
            try { step(m); }
            catch (Exception e) when (!World.RethrowExceptions) { Log.Exception(e, m); }
        }
    }
}
