using Xunit;

namespace Slatebrook.Rendering.Tests;

public class LabelShelfTests
{
    [Fact]
    public void PlacesDoNotOverlapAndAFreedOneIsHandedOutAgainToALabelOfAboutItsSize()
    {
        var shelf = new LabelShelf(256, 64);
        var placed = new List<LabelSlot>();
        for (int i = 0; i < 6; i++) { Assert.True(shelf.TryAlloc(70, 20, out var s)); placed.Add(s); }
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                bool apart = a.x + a.width <= b.x || b.x + b.width <= a.x || a.y + a.height <= b.y || b.y + b.height <= a.y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        Assert.All(placed, s => Assert.True(s.x + s.width <= 256 && s.y + s.height <= 64, $"{s} leaves the area"));

        // A counter whose text changed a little gets its old place back; a much smaller label does not take it.
        shelf.Free(placed[2]);
        Assert.True(shelf.TryAlloc(10, 10, out var small));
        Assert.NotEqual(placed[2], small);
        Assert.True(shelf.TryAlloc(66, 18, out var again));
        Assert.Equal((placed[2].x, placed[2].y), (again.x, again.y));
        Assert.Equal(7, shelf.Live);
    }

    [Theory]
    [InlineData(300, 10)] // wider than the area
    [InlineData(10, 100)] // taller than the area
    [InlineData(0, 10)]
    public void ALabelTooLargeForTheAreaGetsNoPlace(int w, int h)
    {
        Assert.False(new LabelShelf(256, 64).TryAlloc(w, h, out _));
    }

    [Fact]
    public void StartingOverVoidsEveryPlaceHandedOutBefore()
    {
        var shelf = new LabelShelf(64, 32);
        Assert.True(shelf.TryAlloc(64, 32, out var old));
        Assert.False(shelf.TryAlloc(8, 8, out _));
        shelf.Reset();
        Assert.NotEqual(old.generation, shelf.generation);
        // Freeing a place of the old filling must not hand it out a second time.
        shelf.Free(old);
        Assert.True(shelf.TryAlloc(64, 32, out var fresh));
        Assert.Equal(shelf.generation, fresh.generation);
        Assert.False(shelf.TryAlloc(8, 8, out _));
    }
}

public class FramePacerTests
{
    const long P = 1000;

    // The deadline stays on the schedule through a slightly late frame; a hitch starts it afresh from now.
    [Theory]
    [InlineData(0, 5000, 5000)]        // the first frame goes at once
    [InlineData(5000, 5400, 6000)]     // early: wait for the next deadline
    [InlineData(5000, 6300, 6000)]     // a little late: no wait, the next frames catch up
    [InlineData(5000, 8500, 8500)]     // over a period late: the schedule restarts
    public void TheNextDeadline(long last, long now, long expected)
    {
        Assert.Equal(expected, FramePacer.NextDeadline(last, now, P));
    }
}
