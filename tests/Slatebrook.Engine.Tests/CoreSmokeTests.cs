/*
 * Smoke tests for two basics of the engine: the order of component callbacks and coroutine steps,
 * and the conversion between Euler angles and quaternions. The first runs a logging component
 * through load, update and destruction and compares the recorded sequence.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests;

public class CoreSmokeTests
{
    sealed class Logger : SceneComponent
    {
        public static List<string> log = new();
        protected override void Awake() => log.Add("Awake");
        protected override void OnEnable() => log.Add("Enable");
        protected override void Start() { log.Add("Start"); StartCoroutine(Co()); }
        protected override void Update() => log.Add("Update" + Time.frameCount);
        protected override void OnDisable() => log.Add("Disable");
        protected override void OnDestroy() => log.Add("Destroy");
        IEnumerator Co() { log.Add("Co0"); yield return null; log.Add("Co1@" + Time.frameCount); yield return new WaitForSeconds(0.5f); log.Add("Co2@" + Time.frameCount); }
    }

    [Fact]
    public void LifecycleAndCoroutines()
    {
        var host = new HeadlessHost();
        SceneManager.Register("t", s => { new SceneObject("a").AddComponent<Logger>(); });
        // The log is static and outlives a host, so it must be emptied before the scene creates
        // the component.
        Logger.log.Clear();
        host.Load("t");
        host.Frames(40);
        var o = SceneObject.Find("a");
        SceneObject.Destroy(o);
        host.Frame();
        Assert.Equal("Awake,Enable,Start,Co0,Update1,Update2,Co1@2", string.Join(",", Logger.log.Take(7)));
        // The wait starts in frame 2, and 0.5 seconds at 60 frames per second is 30 frames, hence
        // frame 32.
        Assert.Contains("Co2@32", Logger.log);
        Assert.Equal("Disable,Destroy", string.Join(",", Logger.log.TakeLast(2)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 190, 10)]
    [InlineData(80, 10, -170)]
    public void EulerRoundTrip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        var q2 = Rotations.Euler(e);
        // Rotations are compared instead of angles because different angle triples can describe
        // one rotation; Abs is needed since q and -q are also the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, $"{e}");
    }
}
