/*
 * Moves rigid bodies and turns collider overlaps into enter and exit callbacks. The first
 * registration subscribes to the World events; a reset empties the state and unsubscribes. A step
 * integrates bodies, compares current overlaps with the pairs remembered from the last step, and
 * only then runs the queued callbacks. Detection therefore sees the new positions, and callbacks
 * can change the registry without disturbing the scan.
 */
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>
/// Physics-lite: gravity on rigid bodies, an optional ground plane, and trigger enter/exit between colliders
/// (pairs where at least one collider is a trigger). Stepped once per frame after the late updates.
/// Overlaps use world AABBs for boxes (rotated boxes get their enclosing box) and exact spheres.
/// </summary>
public static class PhysicsWorld
{
    public static Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Height of a ground plane bodies rest on; null = no ground.</summary>
    public static float? groundY;

    static readonly SystemList<Collider> colliders = new(64);
    static readonly SystemList<RigidBody> bodies = new(64);
    /// <summary>
    /// Parallel to the collider list by index and refilled on each detection, so bounds are
    /// computed once per collider rather than once per pair.
    /// </summary>
    static Bounds[] boundsCache = new Bounds[64];
    /// <summary>
    /// Maps a pair key to its position in pairs; the two must change together.
    /// </summary>
    static readonly Dictionary<long, int> pairIndex = new(64);
    static readonly List<Pair> pairs = new(64);
    static readonly List<(Collider self, Collider other, bool enter)> events = new(32);
    /// <summary>
    /// Survives a reset, because colliders keep the ids they were given; 0 means not yet assigned.
    /// </summary>
    static int nextId;
    static bool hooked;

    struct Pair { public long key; public Collider a, b; public bool seen; }

    public static IReadOnlyList<Collider> allColliders => colliders.Items;
    public static IReadOnlyList<RigidBody> allBodies => bodies.Items;
    public static int activeTriggerPairs => pairs.Count;

    static void Hook()
    {
        // A second subscription would step the world twice a frame.
        if (hooked) return;
        hooked = true;
        World.AfterUpdate += OnAfterUpdate;
        World.Resetting += OnReset;
    }

    static void OnReset()
    {
        colliders.Clear(); bodies.Clear(); pairs.Clear(); pairIndex.Clear(); events.Clear();
        Array.Clear(boundsCache);
        groundY = null; gravity = new Vector3(0, -9.81f, 0);
        World.AfterUpdate -= OnAfterUpdate;
        World.Resetting -= OnReset;
        // Lets the next registration subscribe again.
        hooked = false;
    }

    static void OnAfterUpdate() => Step(Time.deltaTime);

    internal static void Register(Collider c)
    {
        Hook();
        if (c.registryIndex >= 0) return;
        // The id outlives disabling, so a collider switched off and on between steps continues its
        // pair with no exit or enter.
        if (c.physicsId == 0) c.physicsId = ++nextId;
        colliders.Add(c);
    }

    internal static void Unregister(Collider c)
    {
        // Its pairs are closed on the next step, telling the other side it left.
        colliders.Remove(c);
    }

    internal static void Register(RigidBody b)
    {
        Hook();
        bodies.Add(b);
    }

    internal static void Unregister(RigidBody b)
    {
        bodies.Remove(b);
    }

    /// <summary>Integrates the bodies over <paramref name="dt"/> seconds, then reports trigger changes.</summary>
    public static void Step(float dt)
    {
        // With dt at 0 no body moves, but overlaps are still compared, so colliders moved by other
        // code are reported.
        Integrate(dt);
        DetectTriggers();
        Dispatch();
    }

    static void Integrate(float dt)
    {
        var bodyScratch = bodies.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var b = bodyScratch[i];
            // Drops the reference once read, so the scratch array does not keep the body
            // reachable.
            bodyScratch[i] = null;
            if (b.IsDestroyed || !b.isActiveAndEnabled) continue;
            var acc = b.pendingAcceleration;
            // Cleared before the kinematic and dt checks, so acceleration queued while time stands
            // still is discarded instead of piling up.
            b.pendingAcceleration = Vector3.Zero;
            if (b.isKinematic || dt <= 0) continue;
            if (b.useGravity) acc += gravity;
            // Semi-implicit Euler: velocity first, then position.
            var v = b.velocity + acc * dt;
            // This factor stays between 0 and 1 however large the step, so drag cannot reverse the
            // motion: drag 2 over 0.5 s halves the speed.
            if (b.drag > 0) v *= 1f / (1f + b.drag * dt);
            b.velocity = v;
            var t = b.transform;
            t.position += v * dt;
            if (groundY.HasValue) RestOnGround(b, groundY.Value);
        }
    }

    /// <summary>
    /// Lifts a body by the depth it has sunk, measured from its enabled solid collider's lowest
    /// point, or from its position otherwise. With ground 0 and bottom -0.3 it rises 0.3. Upward
    /// velocity is kept, so a jump is not cancelled.
    /// </summary>
    static void RestOnGround(RigidBody b, float ground)
    {
        var t = b.transform;
        float bottom = t.position.Y;
        var c = b.GetComponent<Collider>();
        if (c != null && c.enabled && !c.isTrigger) bottom = c.bounds.min.Y;
        if (bottom >= ground) return;
        t.position += new Vector3(0, ground - bottom, 0);
        if (b.velocity.Y < 0) b.velocity = new Vector3(b.velocity.X, 0, b.velocity.Z);
    }

    static void DetectTriggers()
    {
        int n = colliders.Count;
        // At least doubles, so 65 colliders grow 64 slots to 128 and reallocation stays rare.
        if (boundsCache.Length < n) boundsCache = new Bounds[Math.Max(n, boundsCache.Length * 2)];
        for (int i = 0; i < n; i++) boundsCache[i] = colliders[i].bounds;
        // Unmarks the pairs; those still unmarked after the scan have separated. Pair is a struct,
        // so the changed copy must be written back.
        for (int p = 0; p < pairs.Count; p++) { var pr = pairs[p]; pr.seen = false; pairs[p] = pr; }

        for (int i = 0; i < n; i++)
        {
            var a = colliders[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = colliders[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.sceneObject == b.sceneObject) continue;
                // The cheap box test runs first and is a precondition of Overlaps, which accepts
                // two boxes without testing them again.
                if (!boundsCache[i].Intersects(boundsCache[j]) || !Overlaps(a, b, boundsCache[i], boundsCache[j])) continue;
                long key = Key(a, b);
                if (pairIndex.TryGetValue(key, out int idx))
                {
                    var pr = pairs[idx]; pr.seen = true; pairs[idx] = pr;
                }
                else
                {
                    // Reads Count before the Add, when it equals the new pair's index.
                    pairIndex[key] = pairs.Count;
                    pairs.Add(new Pair { key = key, a = a, b = b, seen = true });
                    events.Add((a, b, true));
                    events.Add((b, a, true));
                }
            }
        }

        // Runs backwards because RemovePair fills the gap with the last entry, which this loop has
        // already visited.
        for (int p = pairs.Count - 1; p >= 0; p--)
        {
            var pr = pairs[p];
            if (pr.seen) continue;
            // A collider no longer registered gets no exit itself, but a registered partner is
            // told. If both are gone, the pair is dropped silently.
            bool aLive = pr.a.registryIndex >= 0, bLive = pr.b.registryIndex >= 0;
            if (aLive) events.Add((pr.a, pr.b, false));
            if (bLive) events.Add((pr.b, pr.a, false));
            RemovePair(p);
        }
    }

    static void RemovePair(int p)
    {
        int last = pairs.Count - 1;
        pairIndex.Remove(pairs[p].key);
        // Moves the last pair into the gap and corrects its index. Skipped when p is last, as it
        // would put the removed key back.
        if (p != last) { pairs[p] = pairs[last]; pairIndex[pairs[p].key] = p; }
        pairs.RemoveAt(last);
    }

    static long Key(Collider a, Collider b)
    {
        // Ordering the ids gives one key whichever collider comes first: 7 and 3 both ways pack as
        // 3 high, 7 low.
        int x = Math.Min(a.physicsId, b.physicsId), y = Math.Max(a.physicsId, b.physicsId);
        return ((long)x << 32) | (uint)y;
    }

    static bool Overlaps(Collider a, Collider b, Bounds ba, Bounds bb)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            float r = sa.worldRadius + sb.worldRadius;
            return Vector3.DistanceSquared(ba.center, bb.center) <= r * r;
        }
        // Takes the sphere's radius from its bounds' X extent.
        if (a is SphereCollider s1) return SphereBox(ba.center, ba.extents.X, bb);
        if (b is SphereCollider s2) return SphereBox(bb.center, bb.extents.X, ba);
        return true; // both boxes: the bounds test already decided
    }

    /// <summary>
    /// A centre inside the box is its own closest point, so the distance is 0 and it overlaps.
    /// </summary>
    static bool SphereBox(Vector3 c, float r, Bounds box) => Vector3.DistanceSquared(box.ClosestPoint(c), c) <= r * r;

    static void Dispatch()
    {
        // Callbacks may enable, disable or destroy colliders; that touches the registry, not this buffer.
        try
        {
        for (int i = 0; i < events.Count; i++)
        {
            var (self, other, enter) = events[i];
            var o = self.sceneObject;
            // An earlier callback in this loop may have destroyed the object.
            if (o == null || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.IsDestroyed || !c.enabled || c is Transform) continue;
                // A throwing callback is logged and the rest still run. With RethrowExceptions set
                // it escapes, and the finally block drops the remaining events so they are not
                // delivered next step.
                try
                {
                    if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
                }
                catch (Exception e) when (!World.RethrowExceptions)
                {
                    Log.Exception(e, c);
                }
            }
        }
        }
        finally { events.Clear(); }
    }

    /// <summary>Colliders whose bounds contain <paramref name="point"/>.</summary>
    public static int OverlapPoint(Vector3 point, List<Collider> results)
    {
        results.Clear();
        foreach (var c in colliders)
        {
            // Spheres are tested by true distance, boxes by their world bounds, so a point beside
            // a rotated box can still count.
            if (c is SphereCollider s ? Vector3.DistanceSquared(s.worldCenter, point) <= s.worldRadius * s.worldRadius : c.bounds.Contains(point))
                results.Add(c);
        }
        return results.Count;
    }
}
