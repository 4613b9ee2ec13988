/*
 * Checks Animator from the outside: parameters, state changes, timed events, and the pose it
 * writes through CharacterRig. A test builds a HeadlessHost first, then a character with
 * MakeCharacter, then drives time either through host frames of 1/60 s or by calling Update
 * directly. The assertions read back the current state name, normalizedTime and the transforms of
 * the rig's parts. Time, World and Log are static, so the host has to exist before the character,
 * and a changed log switch has to be put back.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Builds a root with a CharacterRig and an Animator. Head, arms and legs hang under the body,
    /// so moving the body carries them along while their local positions stay put. With withParts
    /// false the rig's part fields are left unset, which the missing-parts test relies on.
    /// </summary>
    static (Animator anim, CharacterRig rig) MakeCharacter(bool withParts = true)
    {
        var root = new SceneObject("Pupil");
        var rig = root.AddComponent<CharacterRig>();
        if (withParts)
        {
            rig.body = new SceneObject("Body", root.transform).transform;
            rig.body.localPosition = new Vector3(0, 0.8f, 0);
            rig.head = new SceneObject("Head", rig.body).transform;
            rig.head.localPosition = new Vector3(0, 0.6f, 0);
            rig.leftArm = new SceneObject("LeftArm", rig.body).transform;
            rig.rightArm = new SceneObject("RightArm", rig.body).transform;
            rig.leftLeg = new SceneObject("LeftLeg", rig.body).transform;
            rig.rightLeg = new SceneObject("RightLeg", rig.body).transform;
        }
        var anim = root.AddComponent<Animator>();
        return (anim, rig);
    }

    [Fact]
    public void ParametersAndTriggersRoundTrip()
    {
        // The host is not kept because this test steps no frames; constructing it sets up the
        // static engine state that the scene objects need.
        new HeadlessHost();
        var (a, _) = MakeCharacter();
        a.SetBool("b", true); a.SetInteger("i", 7); a.SetFloat("f", 0.25f); a.SetTrigger("t");
        Assert.True(a.GetBool("b")); Assert.False(a.GetBool("missing"));
        Assert.Equal(7, a.GetInteger("i")); Assert.Equal(0.25f, a.GetFloat("f"));
        Assert.True(a.GetTrigger("t"));
        a.ResetTrigger("t");
        Assert.False(a.GetTrigger("t"));
    }

    [Fact]
    public void StartsInIdleAndTransitionsOnTriggerAndBool()
    {
        var host = new HeadlessHost();
        var (a, _) = MakeCharacter();
        a.AddTriggerTransition("Idle", "Happy", "cheer");
        // AnyState makes this transition apply from whichever state is current, which is why it
        // can fire from Happy below.
        a.AddBoolTransition(Animator.AnyState, "Walk", "walking");
        host.Frame();
        Assert.Equal("Idle", a.GetCurrentStateName());
        a.SetTrigger("cheer");
        host.Frame();
        Assert.Equal("Happy", a.GetCurrentStateName());
        Assert.False(a.GetTrigger("cheer")); // consumed
        a.SetBool("walking", true);
        host.Frame();
        Assert.Equal("Walk", a.GetCurrentStateName());
        // The bool stays true during these frames. If Walk were entered again each frame, its time
        // would keep restarting and normalizedTime would stay near zero.
        host.Frames(5);
        Assert.Equal("Walk", a.GetCurrentStateName()); // any-state does not re-enter itself
        Assert.True(a.normalizedTime > 0.1f);
    }

    [Fact]
    public void ExitAfterOneCycleGoesToTheNextState()
    {
        var host = new HeadlessHost();
        var (a, _) = MakeCharacter();
        a.Play("Laugh"); // 0.35 s cycle
        a.SetExitTransition("Laugh", "Idle");
        // 0.3 s is about 0.86 of the 0.35 s cycle, so the exit is not due yet. Another 0.1 s
        // brings the total to 0.4 s, past the end of the cycle.
        host.Seconds(0.3f);
        Assert.Equal("Laugh", a.GetCurrentStateName());
        host.Seconds(0.1f);
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    [Fact]
    public void EventFiresOncePerCycleAtItsNormalizedTime()
    {
        var host = new HeadlessHost();
        var (a, _) = MakeCharacter();
        a.AddState("Stamp", 1f, true, null);
        var at = new List<float>();
        // normalizedTime is not wrapped at the end of a cycle, so the three calls record about
        // 0.5, 1.5 and 2.5. The run ends at 3.1, before 3.5 is reached. A call comes in the first
        // frame at or after its mark, hence the allowance of one 1/60 s step plus rounding.
        a.AddEvent("Stamp", 0.5f, () => at.Add(a.normalizedTime));
        a.Play("Stamp");
        host.Seconds(3.1f);
        Assert.Equal(3, at.Count);
        for (int k = 0; k < 3; k++) Assert.InRange(at[k], k + 0.5f, k + 0.5f + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void EventAtZeroFiresOnEntryAndBigStepsFireEachCrossedCycle()
    {
        new HeadlessHost();
        var (a, _) = MakeCharacter();
        a.AddState("Beat", 0.5f, true, null);
        int starts = 0, mids = 0;
        a.AddEvent("Beat", 0f, () => starts++);
        a.AddEvent("Beat", 0.5f, () => mids++);
        // Play itself fires the event at zero, before any time passes. The single large step then
        // crosses cycle starts 1 and 2, giving three starts, and marks 0.5 and 1.5, giving two
        // mids; 2.5 lies beyond 2.2.
        a.Play("Beat");
        Assert.Equal(1, starts);
        a.Update(1.1f); // 2.2 cycles
        Assert.Equal(3, starts);
        Assert.Equal(2, mids); // at 0.5 and 1.5
    }

    [Fact]
    public void SpeedZeroFreezesTimeAndPose()
    {
        var host = new HeadlessHost();
        var (a, rig) = MakeCharacter();
        a.Play("Walk");
        host.Frames(7);
        a.speed = 0;
        // One frame runs at speed zero before the samples are taken, so both the samples and the
        // later values come from frozen frames and can be compared exactly.
        host.Frame();
        float t = a.normalizedTime;
        var leg = rig.leftLeg.localRotation;
        host.Frames(20);
        Assert.Equal(t, a.normalizedTime);
        Assert.Equal(leg, rig.leftLeg.localRotation);
    }

    [Fact]
    public void PoseIsAddedToTheRestPose()
    {
        var host = new HeadlessHost();
        var (a, rig) = MakeCharacter();
        // Turned after the character is built but before the first Play, and ResetPose must bring
        // this turn back. The rest pose therefore must not be captured before this point.
        rig.head.localRotation = Rotations.Euler(0, 90, 0);
        a.Play("Happy");
        host.Seconds(0.35f); // top of the jump
        Assert.True(rig.body.localPosition.Y > 0.8f + 0.25f, $"body at {rig.body.localPosition.Y}");
        Assert.Equal(0.6f, rig.head.localPosition.Y, 4);
        Assert.True(Rotations.ToEuler(rig.rightArm.localRotation).Z > 100f);
        a.Play("Balance");
        a.SetFloat("Balance", 1f);
        host.Frame();
        float roll = Rotations.ToEuler(rig.body.localRotation).Z;
        // ToEuler reports this negative roll as its 0 to 360 equivalent, so the range means -30
        // degrees give or take 3.
        Assert.InRange(roll, 360f - 33f, 360f - 27f);
        rig.ResetPose();
        Assert.Equal(new Vector3(0, 0.8f, 0), rig.body.localPosition);
        Assert.True(Quaternion.Dot(Rotations.Euler(0, 90, 0), rig.head.localRotation) > 0.9999f);
    }

    [Fact]
    public void MissingPartsAndUnknownStatesDoNotThrow()
    {
        var host = new HeadlessHost();
        Log.enabled = false;
        try
        {
            var (a, rig) = MakeCharacter(withParts: false);
            // Only the head is set, so the states below are posed on a rig that has one part and
            // lacks the others.
            rig.head = new SceneObject("Head", rig.transform).transform;
            foreach (var s in new[] { "Idle", "Walk", "Happy", "Sad", "Laugh", "Outraged", "Talk", "Spin", "Balance" })
            {
                a.Play(s);
                Assert.Equal(s, a.GetCurrentStateName());
                host.Frames(3);
            }
            // An unknown name leaves the current state alone, so the last state of the loop is
            // still playing.
            a.Play("NoSuchState");
            Assert.Equal("Balance", a.GetCurrentStateName());
            // This object has an Animator but no CharacterRig at all, and it must still get
            // through its frames.
            new SceneObject("Lonely").AddComponent<Animator>();
            host.Frames(3);
        }
        finally { Log.enabled = true; }
    }

    [Fact]
    public void ClonedAnimatorHasItsOwnParameters()
    {
        var host = new HeadlessHost();
        var (a, rig) = MakeCharacter();
        a.SetBool("x", true);
        var copy = SceneObject.Instantiate(a.sceneObject).GetComponent<Animator>();
        copy.SetBool("x", false);
        Assert.True(a.GetBool("x"));
        // The copy's rig is checked after a frame. It must be the component on the cloned object,
        // or the copy would pose the template's body.
        host.Frame();
        Assert.NotSame(rig, copy.rig);
        Assert.Same(copy.GetComponent<CharacterRig>(), copy.rig);
    }
}
