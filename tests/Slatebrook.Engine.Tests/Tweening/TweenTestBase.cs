/*
 * Gives the tween tests their shared tools and puts global engine state back after a test. xUnit
 * makes a new instance of the test class for each test and disposes it afterwards, so the saved
 * log sink and the restored time scale frame each test by themselves.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Tweening;

/// <summary>What the tween tests share: a tweened number, a fresh host, a log capture and a tolerant compare.</summary>
public abstract class TweenTestBase : IDisposable
{
    /// <summary>
    /// Read while the instance is being constructed, before a test can call CaptureLog and replace
    /// the sink.
    /// </summary>
    readonly Action<LogLevel, string> savedSink = Log.sink;
    public void Dispose() { Log.sink = savedSink; Time.timeScale = 1f; }

    protected const float Tol = 1e-3f;

    /// <summary>A tweened number with a log of what happened to it.</summary>
    protected sealed class Box
    {
        public float v;
        public readonly List<string> log = new();
        /// <summary>
        /// The getter and setter close over this Box, so the engine reads and writes v directly.
        /// </summary>
        public Tweener To(float end, float duration) => TweenEngine.To(() => v, x => v = x, end, duration);
    }

    protected static HeadlessHost NewHost() => new HeadlessHost();

    protected static void AssertClose(object expected, object actual)
    {
        switch (expected)
        {
            case float f: Assert.Equal(f, (float)actual, Tol); break;
            case Vector2 v: Assert.True(Vector2.Distance(v, (Vector2)actual) < Tol, $"{v} vs {actual}"); break;
            case Vector3 v: Assert.True(Vector3.Distance(v, (Vector3)actual) < Tol, $"{v} vs {actual}"); break;
            case Rect r:
                var a = (Rect)actual;
                // The four edge differences are summed, so together they must stay under the
                // tolerance.
                Assert.True(MathF.Abs(r.x - a.x) + MathF.Abs(r.y - a.y) + MathF.Abs(r.width - a.width) + MathF.Abs(r.height - a.height) < Tol, $"{r} vs {a}");
                break;
            // Types without a case above, such as Color, are compared exactly.
            default: Assert.Equal(expected, actual); break;
        }
    }

    protected static List<string> CaptureLog()
    {
        var lines = new List<string>();
        Log.enabled = true;
        // The sink appends to the list already returned, so messages logged later appear in it.
        Log.sink = (level, msg) => lines.Add(msg);
        return lines;
    }
}
