namespace Slatebrook.Engine;

/// <summary>Backend copies of destroyed meshes and textures, waiting for the backend to free them.</summary>
public static class GpuReleases
{
    static readonly List<object> pending = new();
    static readonly object gate = new();

    /// <summary>Nothing is queued for a resource no backend has uploaded (headless runs queue nothing).</summary>
    internal static void Queue(object handle)
    {
        if (handle == null) return;
        lock (gate) pending.Add(handle);
    }

    /// <summary>Moves the queued handles into <paramref name="into"/>; the backend calls it once a frame.</summary>
    public static void Drain(List<object> into)
    {
        lock (gate) { into.AddRange(pending); pending.Clear(); }
    }
}
