/*
 * Moves one value from a start to an end through accessors. Setup fills an instance, Startup reads
 * the start value and derives the change, and then each Render turns a loop position into an eased
 * factor that Apply blends and writes. The arithmetic comes from a math struct given as type
 * argument, so one generic core serves floats, vectors, colours and rotations. Subclasses bend the
 * path by overriding AfterStartup and Compute. Instances are pooled, so Setup must overwrite
 * whatever the last use left behind.
 */
using System.Numerics;

namespace Slatebrook.Engine.Tweening;

/// <summary>A tween of one value between a start and an end.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener() : base(false) { }

    /// <summary>Swaps start and end and shows the start value now.</summary>
    internal abstract void MakeFrom(bool relative);

    internal override void RewindState()
    {
        // Changes the token that StillValid is given, so a Render under way can tell that the
        // tween was moved.
        moveToken++;
        bool wasStarted = started;
        position = 0; completedLoops = 0; complete = false; freshLoop = true;
        // A tween that has not started may not have read its start value yet, so nothing is
        // written for it.
        if (wasStarted) ApplyAt(0f);
    }

    /// <summary>
    /// The value depends on the position alone, so only the target position is used. Validity is
    /// checked after the write because a setter runs caller code and a destroyed target can kill
    /// the tween.
    /// </summary>
    internal override bool Render(float from, float to, bool fire, bool inclusive, int gen, int tok)
    {
        ApplyAt(to);
        return StillValid(gen, tok);
    }

    /// <summary>Shows the value at loop position <paramref name="pos"/> of the current loop.</summary>
    void ApplyAt(float pos)
    {
        if (targetComponent != null && targetComponent.IsDestroyed)
        {
            // A sequence keeps running without this part; a free tween dies with its target.
            if (parent == null) KillInternal();
            return;
        }
        int loop = CurrentLoopIndex;
        float e;
        // Zero duration would divide by zero below; such a tween shows its end value at once.
        if (duration <= 0f) e = 1f;
        else
        {
            // Odd Yoyo loops run backwards: with duration 2, position 0.5 in loop 1 becomes 1.5,
            // so easing gets 0.75.
            float p = loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - pos : pos;
            e = Easing.Evaluate(ease, p / duration, overshoot, period);
        }
        Apply(e, loopType == LoopType.Incremental ? loop : 0);
    }

    internal abstract void Apply(float easedT, int incrementalLoops);
}

/// <summary>
/// Static abstract members let the generic core do arithmetic on T without an instance or boxing.
/// Lerp must accept t outside 0 to 1, since overshooting eases go past both ends.
/// </summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Scale(T a, float f);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Scale(float a, float f) => a * f;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float f) => a * f;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float f) => a * f;
}

internal struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public static Vector4 Sub(Vector4 a, Vector4 b) => a - b;
    public static Vector4 Scale(Vector4 a, float f) => a * f;
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Sub(Color a, Color b) => a - b;
    public static Color Scale(Color a, float f) => a * f;
}

/// <summary>Rotations: relative means "then rotate by", interpolation is spherical (shortest way).</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    /// <summary>
    /// The inverse of Add: Add(b, Sub(a, b)) gives a again. Quaternion products depend on order, so
    /// Add and Sub must change together.
    /// </summary>
    public static Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    public static Quaternion Scale(Quaternion a, float f) => Quaternion.Slerp(Quaternion.Identity, a, f);
}

internal class TweenerCore<T, TMath> : Tweener where T : struct where TMath : struct, ITweenMath<T>
{
    internal Func<T> getter;
    internal Action<T> setter;
    // Or static accessors of an object: the shortcuts' form, which needs no closure per tween.
    internal object owner;
    internal Func<object, T> ownerGetter;
    internal Action<object, T> ownerSetter;
    /// <summary>
    /// Until Startup, endValue of a relative tween holds the offset, not the final value.
    /// </summary>
    internal T startValue, endValue, changeValue;

    internal void Setup(Func<T> get, Action<T> set, T end, float dur)
    {
        ResetBase(dur);
        getter = get; setter = set; endValue = end;
        owner = null; ownerGetter = null; ownerSetter = null;
        startValue = default; changeValue = default;
    }

    /// <summary>
    /// Leaving getter and setter null is what routes Get and Set to the owner's accessors.
    /// </summary>
    internal void Setup(object o, Func<object, T> get, Action<object, T> set, T end, float dur)
    {
        ResetBase(dur);
        getter = null; setter = null; endValue = end;
        owner = o; ownerGetter = get; ownerSetter = set;
        startValue = default; changeValue = default;
    }

    T Get() => getter != null ? getter() : ownerGetter(owner);

    void Set(T v)
    {
        if (setter != null) setter(v);
        else ownerSetter(owner, v);
    }

    /// <summary>
    /// Drops the references so that a pooled tween does not keep closures or the owner alive.
    /// </summary>
    private protected void ClearAccessors() { getter = null; setter = null; owner = null; ownerGetter = null; ownerSetter = null; }

    /// <summary>
    /// Returns false only when a destroyed target killed the tween. Inside a sequence it returns
    /// true without reading anything, and ApplyAt then skips the write.
    /// </summary>
    internal override bool Startup()
    {
        if (targetComponent != null && targetComponent.IsDestroyed)
        {
            if (parent == null) { KillInternal(); return false; }
            return true;
        }
        // MakeFrom has already fixed both ends. Otherwise a current value of 3 with a relative end
        // of 2 gives an end of 5.
        if (!isFrom)
        {
            startValue = Get();
            if (isRelative) endValue = TMath.Add(startValue, endValue);
        }
        changeValue = TMath.Sub(endValue, startValue);
        AfterStartup();
        return true;
    }

    private protected virtual void AfterStartup() { }

    internal override void MakeFrom(bool relative)
    {
        if (started || isFrom) return;
        if (targetComponent != null && targetComponent.IsDestroyed) return;
        // With a current value of 10 and an end of 4, the tween runs from 4 to 10, or from 14 to
        // 10 when relative. The start must be computed before endValue is overwritten.
        var current = Get();
        startValue = relative ? TMath.Add(current, endValue) : endValue;
        endValue = current;
        isFrom = true; isRelative = false;
        changeValue = TMath.Sub(endValue, startValue);
        Set(startValue);
    }

    internal override void Apply(float e, int k)
    {
        T v;
        if (k == 0) v = Compute(e);
        else
        {
            // Incremental loops shift both ends by whole changes: from 0 to 10, loop 2 runs from
            // 20 to 30.
            var offset = TMath.Scale(changeValue, k);
            v = TMath.Lerp(TMath.Add(startValue, offset), TMath.Add(endValue, offset), e);
        }
        Set(v);
    }

    private protected virtual T Compute(float e) => TMath.Lerp(startValue, endValue, e);

    /// <summary>
    /// Each subclass overrides this to put itself into the pool of its own type.
    /// </summary>
    internal override void ReturnToPool() { ClearAccessors(); TweenEngine.Pools<TweenerCore<T, TMath>>.Put(this); }
}

/// <summary>Euler angles tweened as numbers; <see cref="RotateMode.Fast"/> turns each axis the short way.</summary>
internal sealed class EulerTweener : TweenerCore<Vector3, Vector3Math>
{
    internal RotateMode mode;

    private protected override void AfterStartup()
    {
        // A relative turn is left as given, since it may ask for more than half a turn. Otherwise
        // 350 to 10 becomes 350 to 370.
        if (mode != RotateMode.Fast || isRelative) return;
        endValue = new Vector3(startValue.X + Mathf.DeltaAngle(startValue.X, endValue.X),
                               startValue.Y + Mathf.DeltaAngle(startValue.Y, endValue.Y),
                               startValue.Z + Mathf.DeltaAngle(startValue.Z, endValue.Z));
        changeValue = endValue - startValue;
    }

    internal override void ReturnToPool() { ClearAccessors(); TweenEngine.Pools<EulerTweener>.Put(this); }
}

internal enum OffsetKind { Punch, Shake, Jump }

/// <summary>Punch, shake and jump: an offset from the start value that depends on time, not a plain blend.</summary>
internal sealed class OffsetTweener : TweenerCore<Vector3, Vector3Math>
{
    internal OffsetKind kind;
    internal Vector3 amount;      // punch direction or shake strength
    internal int vibrato;
    internal float elasticity, jumpPower;
    internal int jumps;
    internal bool snapping;
    /// <summary>
    /// Kept across uses and only replaced when too short; entries from pointCount on may be stale.
    /// </summary>
    internal Vector3[] points = Array.Empty<Vector3>();
    internal int pointCount;

    private protected override void AfterStartup()
    {
        // Punch and shake end where they began; a jump keeps its real end.
        if (kind != OffsetKind.Jump) { endValue = startValue; changeValue = Vector3.Zero; }
    }

    /// <summary>Shake offsets: random directions, each roughly opposite the last, fading out if asked.</summary>
    internal void BuildShake(float dur, float randomness, bool fadeOut)
    {
        // Vibrato counts points per second here: 10 over 0.5 seconds gives 5, plus a final zero
        // that brings the value back to the start.
        int n = Math.Max(2, (int)MathF.Round(vibrato * MathF.Max(dur, 0.01f)));
        if (points.Length < n + 1) points = new Vector3[n + 1];
        pointCount = n + 1;
        // 0 flips each direction exactly, 90 gives a spread of 1 and 180 a spread of 2.
        float spread = Mathf.Clamp(randomness, 0f, 180f) / 90f;
        var prev = Random.onUnitSphere;
        for (int i = 0; i < n; i++)
        {
            var dir = -prev + Random.insideUnitSphere * spread;
            // A sum near zero has no direction to normalize, so a fresh one is drawn.
            dir = dir.LengthSquared() < 1e-8f ? Random.onUnitSphere : Vector3.Normalize(dir);
            float fade = fadeOut ? 1f - (float)i / n : 1f;
            points[i] = dir * amount * fade;
            prev = dir;
        }
        points[n] = Vector3.Zero;
    }

    private protected override Vector3 Compute(float e)
    {
        Vector3 v;
        switch (kind)
        {
            case OffsetKind.Punch:
            {
                float t = Mathf.Clamp01(e);
                // Vibrato is the number of half waves; elasticity scales the backward ones, and
                // the factor 1 - t fades the swing to nothing at the end.
                float wave = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
                if (wave < 0f) wave *= Mathf.Clamp01(elasticity);
                v = startValue + amount * wave * (1f - t);
                break;
            }
            case OffsetKind.Shake:
            {
                float t = Mathf.Clamp01(e) * pointCount;
                // With 6 points, e = 1 gives t = 6; the cap keeps i at 5 and the blend lands on
                // the last point. BuildShake must have run first.
                int i = Math.Min((int)t, pointCount - 1);
                var a = i == 0 ? Vector3.Zero : points[i - 1];
                v = startValue + Vector3.Lerp(a, points[i], t - i);
                break;
            }
            default:
            {
                v = Vector3.Lerp(startValue, endValue, e);
                float jt = Mathf.Clamp01(e) * Math.Max(1, jumps);
                float frac = jt - MathF.Floor(jt);
                if (jt >= Math.Max(1, jumps)) frac = 0f;
                // A parabola per hop, peaking at jumpPower: with 2 jumps, e = 0.25 gives frac 0.5
                // and 4 * 0.5 * 0.5 = 1.
                v.Y += jumpPower * 4f * frac * (1f - frac);
                break;
            }
        }
        if (snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        return v;
    }

    internal override void ReturnToPool() { ClearAccessors(); TweenEngine.Pools<OffsetTweener>.Put(this); }
}
