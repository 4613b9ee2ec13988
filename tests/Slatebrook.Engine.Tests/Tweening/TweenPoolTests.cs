/*
 * Drives the tween engine one simulated frame at a time and checks how it stores, reuses and stops
 * tweens. A test makes a headless host first, then creates tweens on Box numbers or scene objects,
 * steps the host by frames or seconds, and reads back the values and the engine's active counts.
 * Tweens move only while the host steps, at 60 frames a second, so the expected values follow from
 * the frame counts. The engine is reached through static calls, which is why the totals can be
 * compared with exact numbers.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine.Tweening;
using Xunit;

namespace Slatebrook.Engine.Tests.Tweening;

/// <summary>Capacity, reuse of killed tweens, callbacks that change the tween list mid-step, pause and play.</summary>
public class TweenPoolTests : TweenTestBase
{
    [Fact]
    public void CapacityGrowsBeyondTheSettingWithOneLogLine()
    {
        var host = NewHost();
        var lines = CaptureLog();
        TweenEngine.SetTweensCapacity(4, 2);
        var boxes = new List<Box>();
        for (int i = 0; i < 12; i++) { var b = new Box(); boxes.Add(b); b.To(1f, 0.5f); }
        // Each sequence holds one nested tweener, and nested ones count towards the tweener total:
        // 12 loose + 5 nested = 17, with 5 sequences counted separately.
        for (int i = 0; i < 5; i++) TweenEngine.Sequence().Append(new Box().To(1f, 0.5f));
        Assert.Equal(17, TweenEngine.TotalActiveTweeners());
        Assert.Equal(5, TweenEngine.TotalActiveSequences());
        Assert.True(TweenEngine.TweenersCapacity >= 17);
        Assert.True(TweenEngine.SequencesCapacity >= 5);
        // Both limits, 4 tweeners and 2 sequences, are passed here, yet just one line may mention
        // capacity.
        Assert.Single(lines, l => l.Contains("capacity"));
        host.Seconds(0.6f);
        Assert.All(boxes, b => Assert.Equal(1f, b.v));
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    public static TheoryData<string> PrewarmedKinds => new() { "float", "Vector3", "Quaternion", "Color", "sequence" };

    [Theory]
    [MemberData(nameof(PrewarmedKinds))]
    public void PrewarmedTweensRunLikeNewOnes(string kind)
    {
        var host = NewHost();
        TweenEngine.Prewarm(4);
        var o = new SceneObject("o");
        var t = o.transform;
        var g = new SceneObject("g").AddComponent<SpriteRenderer>();
        bool done = false;
        Tween tw = kind switch
        {
            "float" => new Box().To(1f, 0.5f),
            "Vector3" => t.DOMove(new Vector3(1, 2, 3), 0.5f).SetEase(Ease.Linear),
            "Quaternion" => t.DORotateQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), 0.5f),
            "Color" => g.DOColor(new Color(0.2f, 0.4f, 0.6f, 1), 0.5f),
            _ => TweenEngine.Sequence().AppendInterval(0.25f).Append(t.DOMove(Vector3.One, 0.25f)),
        };
        tw.OnComplete(() => done = true);
        // Three frames are 0.05 s of a 0.5 s tween, so completion here would mean that a prewarmed
        // object kept old progress.
        host.Frames(3);
        Assert.False(done);
        Assert.True(tw.IsActive());
        host.Seconds(0.6f);
        Assert.True(done);
        Assert.False(tw.IsActive());
        // The "float" kind has no case because its Box isn't kept; the completion flag above is
        // its check.
        switch (kind)
        {
            case "Vector3": AssertClose(new Vector3(1, 2, 3), t.position); break;
            // The dot product of two unit quaternions is 1 when they are equal. No absolute value
            // is taken, so the negated quaternion, though the same rotation, would not pass.
            case "Quaternion": Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), t.rotation) > 0.9999f); break;
            case "Color": AssertClose(0.4f, g.color.g); break;
            case "sequence": AssertClose(Vector3.One, t.position); break;
        }
    }

    [Fact]
    public void KilledTweensAreReusedAndOldHandlesGoStale()
    {
        var host = NewHost();
        var a = new Box();
        var first = a.To(1f, 0.1f);
        // Taken while the tween is alive, so that the wait is tied to this use of the object and
        // not to the next.
        var wait = first.WaitForCompletion();
        host.Frames(10);
        Assert.False(first.IsActive());
        Assert.False(wait.KeepWaiting);
        var second = new Box().To(1f, 1f);
        Assert.Same(first, second); // pooled
        Assert.False(wait.KeepWaiting); // the old wait does not follow the reused object
    }

    [Fact]
    public void CallbackThatKillsAndAddsTweensMidStep()
    {
        var host = NewHost();
        Box a = new(), b = new(), c = new();
        // Declared ahead of the callback that captures them; tb is assigned after the lambda is
        // written but before any frame runs.
        Tweener tb = null, tc = null;
        int frames = 0;
        a.To(1f, 1f).OnUpdate(() =>
        {
            if (++frames != 5) return;
            tb.Kill();                 // later in this frame's list: must not move again
            tc = c.To(1f, 1f).SetEase(Ease.Linear); // added mid-step: starts next frame
        });
        tb = b.To(1f, 1f);
        // Four frames leave the callback's counter at 4, so the next single frame is the one that
        // kills tb and adds tc.
        host.Frames(4);
        float bBefore = b.v;
        host.Frame();
        Assert.Equal(bBefore, b.v);
        Assert.False(tb.IsActive());
        Assert.True(tc.IsActive());
        Assert.Equal(0f, c.v);
        host.Frame();
        // One linear frame of a one-second tween from 0 to 1 moves it by 1/60.
        Assert.Equal(1f / 60f, c.v, 1e-4f);
    }

    [Fact]
    public void CallbackThatKillsItselfAndCreatesATweenDoesNotGetItsOwnObjectBack()
    {
        var host = NewHost();
        Box a = new(), c = new();
        Tweener ta = null, created = null;
        ta = a.To(1f, 1f).OnUpdate(() =>
        {
            if (created != null) return;
            ta.Kill();
            created = c.To(1f, 1f);
        });
        host.Frame();
        // The killed object is still being stepped when the callback asks for a new tween; handing
        // it out at once would make ta and created the same object.
        Assert.NotSame(ta, created);
        Assert.True(created.IsActive());
        host.Frames(70);
        Assert.Equal(1f, c.v);
    }

    [Fact]
    public void OnCompleteThatRestartsTheTweenKeepsItAlive()
    {
        var host = NewHost();
        var a = new Box();
        int n = 0;
        Tweener t = null;
        // The counter reaches 1 and 2 with a restart and 3 without. Three runs of 0.25 s take
        // about 45 frames, which fits in the 60 stepped below.
        t = a.To(1f, 0.25f).OnComplete(() => { if (++n < 3) t.Restart(); });
        host.Frames(60);
        Assert.Equal(3, n);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void CallbackKillingItsOwnSequenceStopsIt()
    {
        var host = NewHost();
        Box a = new(), b = new();
        Sequence s = null;
        s = TweenEngine.Sequence().Append(a.To(1f, 0.5f)).AppendCallback(() => s.Kill()).Append(b.To(1f, 0.5f));
        // Longer than the whole one-second sequence, so b would have reached 1 had the kill at 0.5
        // s not stopped it.
        host.Seconds(1.2f);
        Assert.Equal(1f, a.v);
        Assert.Equal(0f, b.v);
        Assert.Equal(0, TweenEngine.TotalActiveTweens());
    }

    [Fact]
    public void PauseAndPlay()
    {
        var host = NewHost();
        var a = new Box();
        int plays = 0;
        var t = a.To(1f, 1f).SetEase(Ease.Linear).OnPlay(() => plays++);
        host.Frames(15);
        t.Pause();
        Assert.False(t.IsPlaying());
        float at = a.v;
        host.Frames(30);
        Assert.Equal(at, a.v);
        t.Play();
        host.Frames(15);
        // 15 frames before the pause and 15 after make 0.5 s; the 30 paused frames add nothing to
        // the value or to the elapsed time.
        Assert.Equal(0.5f, a.v, 0.02f);
        // OnPlay fires for the first start and again on resuming.
        Assert.Equal(2, plays);
        Assert.Equal(0.5f, t.Elapsed(), 0.02f);
    }
}
