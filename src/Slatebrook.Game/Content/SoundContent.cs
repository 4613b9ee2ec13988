/*
 * Synthesises the game's sounds as arrays of samples. Each public method takes a silent array from
 * Buffer, layers Tone, Noise or Pad onto it, and ends with Clip, which limits the sum and wraps it
 * in an AudioClip. The generators add to what is there, so sounds may overlap freely, but Clip has
 * to come last. Nothing is cached: each call computes a new clip.
 */
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>The game's sounds, synthesised from tones and noise: short effects and a soft home loop.</summary>
public static class SoundContent
{
    public const int RATE = 22050;

    static float[] Buffer(float seconds) => new float[(int)(seconds * RATE)];

    /// <summary>A tone from <paramref name="f0"/> to <paramref name="f1"/> Hz with a quick attack and an exponential tail.</summary>
    static void Tone(float[] s, float start, float length, float f0, float f1, float volume, float decay = 8f, bool square = false)
    {
        int a = (int)(start * RATE), n = (int)(length * RATE);
        double phase = 0;
        // Samples past the end of the buffer are dropped, so a tone may be longer than the room
        // left. The start must not be negative.
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float t = i / (float)RATE;
            float f = f0 + (f1 - f0) * (i / (float)n);
            // Summing the phase keeps the wave continuous while the pitch glides; computing
            // sin(2πft) from the changing f would bend the pitch too far.
            phase += 2 * Math.PI * f / RATE;
            float wave = (float)Math.Sin(phase);
            // Blends half a square wave with half the sine: a sine value of 0.5 becomes 0.75.
            if (square) wave = MathF.Sign(wave) * 0.5f + wave * 0.5f;
            // The 4 ms ramp, about 88 samples, avoids a click at the start.
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-decay * t);
            s[a + i] += wave * env * volume;
        }
    }

    static void Noise(float[] s, float start, float length, float volume, float decay, int seed)
    {
        // A fixed seed gives the same noise on each call.
        var rng = new System.Random(seed);
        int a = (int)(start * RATE), n = (int)(length * RATE);
        float low = 0;
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float t = i / (float)RATE;
            // One-pole low-pass: a thud rather than a hiss.
            low += 0.25f * ((float)(rng.NextDouble() * 2 - 1) - low);
            s[a + i] += low * MathF.Exp(-decay * t) * volume;
        }
    }

    static AudioClip Clip(string name, float[] s)
    {
        // Layers can add up beyond full scale: Stamp's volumes total 1.4. The array is changed in
        // place.
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s, RATE);
    }

    public static AudioClip ButtonPress() { var s = Buffer(0.09f); Tone(s, 0, 0.09f, 880, 660, 0.35f, 40); return Clip("Button", s); }

    public static AudioClip Stamp() { var s = Buffer(0.25f); Noise(s, 0, 0.25f, 0.9f, 28, 3); Tone(s, 0, 0.2f, 120, 70, 0.5f, 22); return Clip("Stamp", s); }

    public static AudioClip Right()
    {
        var s = Buffer(0.45f);
        Tone(s, 0, 0.25f, 784, 784, 0.3f, 10);     // G5
        Tone(s, 0.11f, 0.34f, 1047, 1047, 0.3f, 8); // C6
        return Clip("Right", s);
    }

    public static AudioClip Wrong()
    {
        var s = Buffer(0.45f);
        Tone(s, 0, 0.2f, 330, 300, 0.28f, 8, square: true);
        Tone(s, 0.16f, 0.29f, 262, 220, 0.28f, 7, square: true);
        return Clip("Wrong", s);
    }

    public static AudioClip Apple() { var s = Buffer(0.08f); Tone(s, 0, 0.08f, 1400, 1800, 0.22f, 45); return Clip("Apple", s); }

    public static AudioClip Purchase()
    {
        var s = Buffer(0.5f);
        Tone(s, 0, 0.12f, 1319, 1319, 0.25f, 18);      // E6
        Tone(s, 0.07f, 0.43f, 1760, 1760, 0.25f, 7);   // A6
        Noise(s, 0, 0.05f, 0.15f, 60, 7);
        return Clip("Purchase", s);
    }

    public static AudioClip LevelDone()
    {
        var s = Buffer(1.0f);
        float[] notes = { 523, 659, 784, 1047 };
        // Notes start 0.12 s apart and all run to the end of the buffer; the last decays more
        // slowly, so it rings on.
        for (int i = 0; i < notes.Length; i++) Tone(s, i * 0.12f, 1.0f - i * 0.12f, notes[i], notes[i], 0.2f, i == 3 ? 3 : 9);
        return Clip("LevelDone", s);
    }

    /// <summary>Eight bars of soft chords and a plucked melody, 8 s, seamless when looped.</summary>
    public static AudioClip HomeMusic()
    {
        const float bar = 2f;
        var s = Buffer(4 * bar);
        // I - vi - IV - V in C, low sine pads.
        float[][] chords = { new[] { 261.6f, 329.6f, 392f }, new[] { 220f, 261.6f, 329.6f }, new[] { 174.6f, 220f, 261.6f }, new[] { 196f, 246.9f, 293.7f } };
        // Four notes per chord, read as c * 4 + k, each lasting half a second.
        float[] melody = { 659, 784, 659, 523, 523, 659, 523, 440, 440, 523, 440, 349, 392, 494, 587, 494 };
        for (int c = 0; c < 4; c++)
        {
            // Halving the frequency puts the chord an octave below the written notes.
            foreach (var f in chords[c]) Pad(s, c * bar, bar, f / 2, 0.07f);
            for (int k = 0; k < 4; k++) Tone(s, c * bar + k * 0.5f, 0.5f, melody[c * 4 + k], melody[c * 4 + k], 0.06f, 6);
        }
        return Clip("HomeMusic", s);
    }

    /// <summary>A sine that swells in and out within its span, so joins are silent.</summary>
    static void Pad(float[] s, float start, float length, float f, float volume)
    {
        int a = (int)(start * RATE), n = (int)(length * RATE);
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float x = i / (float)n;
            // Half a sine: zero at the start, full in the middle, almost zero at the end. This
            // hides the phase jump where one chord gives way to the next, and where the loop
            // restarts.
            float env = MathF.Sin(MathF.PI * x);
            s[a + i] += MathF.Sin(2 * MathF.PI * f * i / RATE) * env * volume;
        }
    }
}
