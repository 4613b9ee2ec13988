/*
 * Maps a number to a value by finding the first key at or after it and interpolating from the key
 * before.
 */
namespace Slatebrook.Game.Economy;

/// <summary>A curve over 0..1 given by keys, linear between them and flat outside.</summary>
public sealed class EaseCurve
{
    public (float time, float value)[] keys;

    public EaseCurve(params (float time, float value)[] keys) { this.keys = keys ?? Array.Empty<(float, float)>(); }

    public static EaseCurve Linear(float from = 0, float to = 1) => new((0, from), (1, to));
    public static EaseCurve Constant(float v) => new((0, v), (1, v));

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            // Relies on keys in ascending time; of two keys sharing a time, the first answers at
            // that time and the second just after.
            if (t <= keys[i].time)
            {
                var (t0, v0) = keys[i - 1]; var (t1, v1) = keys[i];
                // Linear(2, 6) at 0.25 gives 2 + 4 * 0.25 / 1 = 3.
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        }
        return keys[^1].value;
    }
}
