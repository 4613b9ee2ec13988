using System.Runtime.InteropServices;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;

namespace Slatebrook.Rendering.Tests;

public class SceneChangeHousekeepingTests
{
    // Scene loads requested before the given frames (the first one builds the first scene), and the frames whose
    // end the work must run at: two frames after each entry frame, once for changes close together, never for the first scene.
    [Theory]
    [InlineData(new[] { 0 }, new int[0])]
    [InlineData(new[] { 0, 5 }, new[] { 7 })]
    [InlineData(new[] { 0, 5, 6 }, new[] { 8 })]
    [InlineData(new[] { 0, 5, 20 }, new[] { 7, 22 })]
    public void RunsOnceTwoFramesAfterAChangeNeverInItsEntryFrame(int[] loadsBefore, int[] expected)
    {
        var host = new HeadlessHost();
        SceneManager.Register("A", _ => new SceneObject("a"));
        SceneManager.Register("B", _ => new SceneObject("b"));
        var ran = new List<int>();
        int frame = 0;
        using var housekeeping = new SceneChangeHousekeeping(() => ran.Add(frame));
        for (frame = 0; frame < 30; frame++)
        {
            int i = Array.IndexOf(loadsBefore, frame);
            if (i >= 0) SceneManager.LoadScene(i % 2 == 0 ? "A" : "B");
            host.Frame();
        }
        Assert.Equal(expected, ran);
    }

    [Fact]
    public void DisposedItNoLongerRuns()
    {
        var host = new HeadlessHost();
        SceneManager.Register("A", _ => new SceneObject("a"));
        int runs = 0;
        var housekeeping = new SceneChangeHousekeeping(() => runs++);
        host.Load("A");
        housekeeping.Dispose();
        host.Load("A");
        host.Frames(5);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void TrimGivesFreedHeapPagesBackWhereGlibcIs()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out _)) return;
        // 12 MB of small blocks freed below a live one: a free run inside the arena that only a trim returns.
        var blocks = new List<IntPtr>();
        for (int i = 0; i < 200; i++) blocks.Add(Marshal.AllocHGlobal(64 * 1024));
        foreach (var b in blocks.Take(blocks.Count - 1)) Marshal.FreeHGlobal(b);
        try { Assert.True(NativeHeap.Trim()); }
        finally { Marshal.FreeHGlobal(blocks[^1]); }
    }
}
