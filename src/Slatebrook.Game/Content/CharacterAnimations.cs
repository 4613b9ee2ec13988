/*
 * Registers procedural poses under state names and wires the transitions that move a character's
 * animator between them. Register fills the shared state table once, and Configure calls it before
 * adding transitions to one animator, so callers need no separate setup step. The pose functions
 * keep no state: they compute angles in degrees and offsets from the normalised time t, and a few
 * also read the animator's "Balance" value. Game code steers the result by setting bools and ints
 * on the animator, some of which a transition clears as it fires.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>
/// The character animator states and their wiring. Every character has "Idle 0" (default), idle variations
/// "Idle 1".."Idle 11" entered from "Idle 0" when the bool "switch" is set with the int "id" (the switch is consumed),
/// the bool "Walk" (any state to "Walk" and back to "Idle 0"), the bool "Challenge", and the reactions "Happy", "Sad",
/// "Laughing", "Outraged", "Talk", "Drop". Teachers also have the one-shots "Right", "Wrong", "Pay" and "FuckOff",
/// which return to "Idle 0"; the paper is stamped at <see cref="StampMoment"/> of "Right" and "Wrong".
/// </summary>
public static class CharacterAnimations
{
    public const string IDLE = "Idle 0";
    /// <summary>
    /// Has to match the idles array in Register: a larger value would index past its end, a smaller
    /// one would leave the last poses unregistered.
    /// </summary>
    public const int IDLE_VARIATIONS = 11;
    /// <summary>Normalised time of "Right" and "Wrong" at which the stamp hits the paper.</summary>
    public const float StampMoment = 0.42f;

    /// <summary>
    /// State registration is shared by all animators, so this makes the repeated calls from
    /// Configure return at once.
    /// </summary>
    static bool registered;
    const float TwoPi = MathF.PI * 2;
    /// <summary>
    /// A sine wave over the state's time. With whole or half cycle counts it is 0 at both t = 0 and
    /// t = 1, so a pose built on it returns to its starting point without a jump.
    /// </summary>
    static float S(float t, float cycles = 1) => MathF.Sin(t * TwoPi * cycles);
    /// <summary>
    /// Smoothstep from 0 to 1 with zero slope at both ends, so movements start and stop softly. It
    /// expects t within 0 to 1 and gives 0.5 at the midpoint.
    /// </summary>
    static float Ease(float t) => t * t * (3 - 2 * t);
    /// <summary>0 → 1 → 0 over the cycle, holding near 1 in the middle.</summary>
    static float Hold(float t, float a = 0.2f, float b = 0.8f) => t < a ? Ease(t / a) : t > b ? Ease((1 - t) / (1 - b)) : 1;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        Animator.RegisterState(IDLE, 2.6f, true, Idle0);
        PoseFunction[] idles = { LookAround, Stretch, ScratchHead, Wave, Nod, Shrug, Bounce, LeanSide, Twist, TapFoot, Yawn };
        // Names start at 1 and the array at 0, so "Idle 7" is idles[6], Bounce, which gets the
        // shorter length to make its hops quicker.
        for (int k = 1; k <= IDLE_VARIATIONS; k++) Animator.RegisterState("Idle " + k, k == 7 ? 1.6f : 2.2f, true, idles[k - 1]);
        Animator.RegisterState("Laughing", 0.45f, true, Laughing);
        Animator.RegisterState("Challenge", 0.9f, true, Challenge);
        Animator.RegisterState("Drop", 0.8f, false, Drop);
        Animator.RegisterState("Right", 1.2f, true, Right);
        Animator.RegisterState("Wrong", 1.2f, true, Wrong);
        Animator.RegisterState("Pay", 1.4f, true, Pay);
        Animator.RegisterState("FuckOff", 1.4f, true, FuckOff);
        Animator.RegisterState("Sit", 3f, true, Sit);
        Animator.RegisterState("SpinGlobe", 0.9f, true, SpinGlobe);
        Animator.RegisterState("IdleHold", 2.4f, true, IdleHold);
        Animator.RegisterState("DropVolcano", 1.6f, true, DropVolcano);
        Animator.RegisterState("DropTubes", 0.6f, false, DropTubes);
        Animator.RegisterState("Instruct", 1.4f, true, Instruct);
    }

    /// <summary>Wires a character's animator: default state, idle variations, walking and the challenge pose.</summary>
    public static void Configure(Animator a, bool teacher)
    {
        Register();
        a.defaultState = IDLE;
        a.transitionDuration = 0.15f;
        // "Walk" is read as a level, not consumed: the character stays in the state for as long as
        // the bool is set, and clearing it brings back the idle.
        a.AddTransition(Animator.AnyState, "Walk", x => x.GetBool("Walk"));
        a.AddTransition("Walk", IDLE, x => !x.GetBool("Walk"));
        a.AddTransition(IDLE, "Challenge", Consume("Challenge"));
        // Lets a challenge interrupt the teacher's "Wrong" directly, without first waiting for its
        // exit to the idle.
        if (teacher) a.AddTransition("Wrong", "Challenge", Consume("Challenge"));
        for (int k = 1; k <= IDLE_VARIATIONS; k++)
        {
            // The lambda needs its own copy. Capturing the loop variable would make all the
            // conditions share one k, which is 12 after the loop, and no variation would ever
            // match.
            int id = k;
            a.AddTransition(IDLE, "Idle " + k, x =>
            {
                // The id is checked before the switch is cleared, so the variations that don't
                // match leave it set for the one that does. With an id outside 1 to 11 none of
                // them fires and the switch stays set.
                if (!x.GetBool("switch") || x.GetInteger("id") != id) return false;
                x.SetBool("switch", false);
                return true;
            });
            a.SetExitTransition("Idle " + k, IDLE);
        }
        foreach (var s in new[] { "Right", "Wrong", "Pay", "FuckOff" }) a.SetExitTransition(s, IDLE);
        // The class activities: the globe's spin and answer, the egg put down, the volcano's tubes.
        a.AddTransition(IDLE, "SpinGlobe", x => x.GetBool("Spin"));
        // "Spin" is a level like "Walk", so the sweep repeats until the bool is cleared.
        a.AddTransition("SpinGlobe", IDLE, x => !x.GetBool("Spin"));
        a.AddTransition(IDLE, "Talk", Consume("Talk"));
        // This and the next line wire just the way out of the two activity poses, each triggered
        // by a bool that is used up.
        a.AddTransition("IdleHold", "Drop", Consume("Drop"));
        a.AddTransition("DropVolcano", "DropTubes", Consume("DropTubes"));
        a.AddTransition(IDLE, "Instruct", x => x.GetBool("Instruct"));
    }

    // A set bool is taken when its transition fires, so a stale value never re-enters the pose.
    static Func<Animator, bool> Consume(string param) => x =>
    {
        // Testing this condition changes the animator: the call that returns true also clears the
        // bool. It must therefore not be used merely to peek, or the request is lost before a
        // transition takes it.
        if (!x.GetBool(param)) return false;
        x.SetBool(param, false);
        return true;
    };

    /// <summary>
    /// The base sway: the body turns and tilts once per cycle while it bobs twice. Several
    /// variations call this first and then overwrite some fields, so a change here shows in them
    /// too.
    /// </summary>
    static void Idle0(Animator a, float t, ref RigPose p)
    {
        p.bodyOffset = new Vector3(0, 0.012f * S(t, 2), 0);
        p.bodyEuler = new Vector3(0, 3f * S(t), 1.8f * S(t));
        p.leftArmEuler = new Vector3(2f * S(t), 0, -4f - 2.5f * S(t, 2));
        p.rightArmEuler = new Vector3(-2f * S(t), 0, 4f + 2.5f * S(t, 2));
    }

    static void LookAround(Animator a, float t, ref RigPose p)
    {
        Idle0(a, t, ref p);
        // Replaces the idle's turn and tilt but keeps its bob and arm sway. Hold is 1 at both sine
        // peaks, so the look reaches 28 degrees one way at t = 0.25 and the other way at 0.75.
        p.bodyEuler = new Vector3(0, 28f * S(t) * Hold(t, 0.1f, 0.9f), 0);
    }

    static void Stretch(Animator a, float t, ref RigPose p)
    {
        // Left arms rise sideways with negative Z and right arms with positive Z, which is why
        // paired arm angles here and below mirror their signs.
        float h = Hold(t, 0.3f, 0.7f);
        p.bodyOffset = new Vector3(0, 0.05f * h, 0);
        p.bodyEuler = new Vector3(-8f * h, 0, 0);
        p.leftArmEuler = new Vector3(0, 0, -165f * h);
        p.rightArmEuler = new Vector3(0, 0, 165f * h);
    }

    static void ScratchHead(Animator a, float t, ref RigPose p)
    {
        float h = Hold(t);
        p.bodyEuler = new Vector3(0, 0, -6f * h);
        // The scratching wobble is scaled by h as well, so it fades in and out with the raised
        // arm. At full hold the arm moves between 142 and 158 degrees.
        p.rightArmEuler = new Vector3(-40f * h, 0, 150f * h + 8f * S(t, 5) * h);
        p.leftArmEuler = new Vector3(0, 0, -4f);
    }

    static void Wave(Animator a, float t, ref RigPose p)
    {
        float h = Hold(t, 0.15f, 0.85f);
        p.bodyEuler = new Vector3(0, 0, 4f * h);
        p.rightArmEuler = new Vector3(-20f * h, 0, (140f + 25f * S(t, 4)) * h);
        p.leftArmEuler = new Vector3(0, 0, -5f);
    }

    static void Nod(Animator a, float t, ref RigPose p)
    {
        Idle0(a, t, ref p);
        // The absolute value turns two sine cycles into four nods in one direction. Hold softens
        // the outer ones: at t = 0.125 it is about 0.68, so the first nod reaches roughly 6
        // degrees instead of 9.
        p.bodyEuler = new Vector3(9f * MathF.Abs(S(t, 2)) * Hold(t), 0, 0);
    }

    static void Shrug(Animator a, float t, ref RigPose p)
    {
        float h = Hold(t, 0.25f, 0.6f);
        p.bodyOffset = new Vector3(0, 0.03f * h, 0);
        p.leftArmEuler = new Vector3(-35f * h, 0, -40f * h);
        p.rightArmEuler = new Vector3(-35f * h, 0, 40f * h);
        // Half a cycle keeps the sine positive throughout, so the body tilts to one side and back
        // rather than rocking both ways.
        p.bodyEuler = new Vector3(0, 0, 5f * h * S(t, 0.5f));
    }

    static void Bounce(Animator a, float t, ref RigPose p)
    {
        // Four hops per cycle. The same value drives height, arms and legs, which keeps them in
        // step.
        float j = MathF.Abs(S(t, 2));
        p.bodyOffset = new Vector3(0, 0.09f * j, 0);
        p.leftArmEuler = new Vector3(0, 0, -12f - 10f * j);
        p.rightArmEuler = new Vector3(0, 0, 12f + 10f * j);
        p.leftLegEuler = new Vector3(-10f * j, 0, 0);
        p.rightLegEuler = new Vector3(-10f * j, 0, 0);
    }

    static void LeanSide(Animator a, float t, ref RigPose p)
    {
        float h = Hold(t, 0.25f, 0.75f);
        p.bodyEuler = new Vector3(0, 0, 12f * h);
        p.leftArmEuler = new Vector3(0, 0, -20f * h);
        p.rightArmEuler = new Vector3(0, 0, 8f);
        p.leftLegEuler = new Vector3(0, 0, -6f * h);
    }

    static void Twist(Animator a, float t, ref RigPose p)
    {
        p.bodyEuler = new Vector3(0, 35f * S(t) * Hold(t, 0.05f, 0.95f), 0);
        p.leftArmEuler = new Vector3(0, 0, -25f - 10f * S(t));
        // Both arms subtract the same swing, so they move together with the twist: at its peak the
        // left is at -35 and the right at 15.
        p.rightArmEuler = new Vector3(0, 0, 25f - 10f * S(t));
    }

    static void TapFoot(Animator a, float t, ref RigPose p)
    {
        Idle0(a, t, ref p);
        // Cutting off the negative half of the sine leaves four separate taps, with the foot
        // resting for an equal time between them.
        p.rightLegEuler = new Vector3(-18f * MathF.Max(0, S(t, 4)) * Hold(t, 0.1f, 0.9f), 0, 4f);
        p.leftArmEuler = new Vector3(-20f, 0, -35f);
        p.rightArmEuler = new Vector3(-20f, 0, 35f);
    }

    static void Yawn(Animator a, float t, ref RigPose p)
    {
        float h = Hold(t, 0.35f, 0.7f);
        p.bodyEuler = new Vector3(-12f * h, 0, 0);
        p.bodyOffset = new Vector3(0, 0.02f * h, 0);
        p.leftArmEuler = new Vector3(-15f * h, 0, -120f * h);
        p.rightArmEuler = new Vector3(-15f * h, 0, 120f * h);
    }

    static void Laughing(Animator a, float t, ref RigPose p)
    {
        p.bodyOffset = new Vector3(0, 0.04f * MathF.Abs(S(t)), 0);
        p.bodyEuler = new Vector3(-10f + 5f * S(t, 2), 0, 6f * S(t));
        p.leftArmEuler = new Vector3(-35f, 0, -30f + 12f * S(t, 2));
        p.rightArmEuler = new Vector3(-35f, 0, 30f - 12f * S(t, 2));
    }

    static void Challenge(Animator a, float t, ref RigPose p)
    {
        p.bodyEuler = new Vector3(8f + 3f * S(t), 0, 0);
        p.bodyOffset = new Vector3(0, 0.02f * MathF.Abs(S(t)), 0);
        p.rightArmEuler = new Vector3(-95f + 10f * S(t, 2), 0, 10f);
        p.leftArmEuler = new Vector3(-10f, 0, -35f);
    }

    static void Drop(Animator a, float t, ref RigPose p)
    {
        // Rises over the first 0.4 of the time and falls over the remaining 0.6, meeting at 1 so
        // the arms don't jump at the peak.
        float up = t < 0.4f ? Ease(t / 0.4f) : 1 - Ease((t - 0.4f) / 0.6f);
        p.leftArmEuler = new Vector3(-70f * up, 0, -20f);
        p.rightArmEuler = new Vector3(-70f * up, 0, 20f);
        p.bodyEuler = new Vector3(-6f * up, 0, 0);
    }

    // The teacher's stamp: lift, slam at the stamp moment, hold, back.
    static float Slam(float t) => t < 0.3f ? Ease(t / 0.3f) : t < StampMoment ? 1 - (t - 0.3f) / (StampMoment - 0.3f) : 0;
    /// <summary>
    /// Reaches 1 at the stamp, stays there until 0.7 and eases back to 0 at the end. Together with
    /// Slam this needs StampMoment to lie between 0.3 and 0.7; outside that the downswing or the
    /// hold would be lost.
    /// </summary>
    static float Settle(float t) => t < StampMoment ? Ease(t / StampMoment) : t < 0.7f ? 1 : 1 - Ease((t - 0.7f) / 0.3f);

    static void Right(Animator a, float t, ref RigPose p)
    {
        // The two curves combine into the blow. At t = 0.3 lift is 1 and hold about 0.8, which
        // puts the arm near -112 degrees; at 0.42 lift is 0 and hold 1, leaving it at -40. Most of
        // the swing thus falls into 0.12 of the cycle.
        float lift = Slam(t), hold = Settle(t);
        p.rightArmEuler = new Vector3(-40f * hold - 80f * lift, 0, 8f);
        p.bodyEuler = new Vector3(10f * hold - 6f * lift, 0, 0);
        // A jolt after the impact: the sine is close to its peak at 0.42, so the body jumps by
        // almost the full 0.03 straight away.
        p.bodyOffset = new Vector3(0, t > StampMoment && t < 0.7f ? 0.03f * MathF.Abs(S(t, 3)) : 0, 0);
        p.leftArmEuler = new Vector3(0, 0, t > StampMoment ? -20f * hold : -4f);
    }

    static void Wrong(Animator a, float t, ref RigPose p)
    {
        // Has to run first, because the body pitch it writes is read back below. The stamping arm
        // is kept as it is, while the body's yaw and the left arm are replaced.
        Right(a, t, ref p);
        // Zero until the stamp has landed, so the head-shaking turn and the left arm's wag begin
        // after it and die away with Settle.
        float wag = t > StampMoment ? Settle(t) : 0;
        p.bodyEuler = new Vector3(p.bodyEuler.X, 10f * S(t, 4) * wag, 0);
        p.leftArmEuler = new Vector3(-70f * wag, 0, -30f * wag + 10f * S(t, 6) * wag);
    }

    static void Pay(Animator a, float t, ref RigPose p)
    {
        // Both hands come forward and slightly inwards, stay out from 0.25 to 0.7 of the time,
        // then return.
        float h = Hold(t, 0.25f, 0.7f);
        p.bodyEuler = new Vector3(14f * h, 0, 0);
        p.leftArmEuler = new Vector3(-70f * h, 0, 10f * h);
        p.rightArmEuler = new Vector3(-70f * h, 0, -10f * h);
    }

    static void FuckOff(Animator a, float t, ref RigPose p)
    {
        float h = Hold(t, 0.2f, 0.75f);
        p.bodyEuler = new Vector3(-4f * h, -25f * h, 0);
        // The shake sits inside the factor h, so the arm starts and ends at rest and varies
        // between 89 and 101 degrees while held out.
        p.rightArmEuler = new Vector3(-20f * h, 0, (95f + 6f * S(t, 3)) * h);
        p.leftArmEuler = new Vector3(-25f * h, 0, 40f * h);
        p.bodyOffset = new Vector3(0, 0.03f * h * MathF.Abs(S(t, 2)), 0);
    }

    /// <summary>Lean from the "Balance" float: 0 is the left side, 0.25 upright, 0.5 the right side.</summary>
    public static float Lean(Animator a) => Math.Clamp((a.GetFloat("Balance") - 0.25f) * 4f, -1f, 1f);

    static void SpinGlobe(Animator a, float t, ref RigPose p)
    {
        // A sweep of the right hand across the globe, once per cycle.
        float sweep = S(t);
        // The body turns against the arm's sweep, and both use the same sine so they reverse
        // together.
        p.bodyEuler = new Vector3(6f, -10f * sweep, 0);
        p.rightArmEuler = new Vector3(-75f, 0, 20f + 35f * sweep);
        p.leftArmEuler = new Vector3(0, 0, -6f);
    }

    static void IdleHold(Animator a, float t, ref RigPose p)
    {
        p.bodyOffset = new Vector3(0, 0.01f * S(t, 2), 0);
        p.bodyEuler = new Vector3(0, 2f * S(t), 1.2f * S(t));
        // The arms get constant angles, leaving the movement of this pose to the body's slight
        // sway.
        p.leftArmEuler = new Vector3(-62f, 0, 14f);
        p.rightArmEuler = new Vector3(-62f, 0, -14f);
    }

    static void DropVolcano(Animator a, float t, ref RigPose p)
    {
        // Hands up at the tubes, the body leaning to the side being poured.
        float lean = Lean(a);
        // With lean at 1 the body tilts -16 degrees and the head 8 the other way, which keeps the
        // face more upright. The arms go to -68 and -92, so one hand drops as the other rises.
        p.bodyEuler = new Vector3(8f, 0, -16f * lean + 1.5f * S(t));
        p.headEuler = new Vector3(10f, 0, 8f * lean);
        p.leftArmEuler = new Vector3(-80f + 12f * lean, 0, 8f);
        p.rightArmEuler = new Vector3(-80f - 12f * lean, 0, -8f);
    }

    static void DropTubes(Animator a, float t, ref RigPose p)
    {
        // Starts from the upright pouring pose, with body at 8 and arms at -80, and eases to arms
        // hanging 20 degrees out. The lean is not read, so a tilt present before is not carried
        // on.
        float down = Ease(t);
        p.bodyEuler = new Vector3(8f * (1 - down), 0, 0);
        p.leftArmEuler = new Vector3(-80f * (1 - down), 0, -20f * down);
        p.rightArmEuler = new Vector3(-80f * (1 - down), 0, 20f * down);
        p.bodyOffset = new Vector3(0, -0.02f * down, 0);
    }

    static void Instruct(Animator a, float t, ref RigPose p)
    {
        float lean = Lean(a);
        p.bodyEuler = new Vector3(4f, 0, -20f * lean + 1.5f * S(t));
        p.headEuler = new Vector3(6f, 0, 10f * lean);
        // The arm on the poured side points at its tube.
        p.leftArmEuler = new Vector3(-40f - 35f * MathF.Max(0, -lean), 0, -10f - 30f * MathF.Max(0, -lean));
        // Clamping at 0 lets one arm react at a time. At lean 1 this arm goes to -75 and 40
        // degrees while the left stays at -40 and -10; at lean -1 the roles swap.
        p.rightArmEuler = new Vector3(-40f - 35f * MathF.Max(0, lean), 0, 10f + 30f * MathF.Max(0, lean));
    }

    static void Sit(Animator a, float t, ref RigPose p)
    {
        // Lowers the body to go with the legs, which are swung forward almost level at -85
        // degrees; the two values need tuning together.
        p.bodyOffset = new Vector3(0, -0.16f, 0);
        p.leftLegEuler = new Vector3(-85f, 0, 0);
        p.rightLegEuler = new Vector3(-85f, 0, 0);
        p.leftArmEuler = new Vector3(-45f, 0, 5f);
        p.rightArmEuler = new Vector3(-45f, 0, -5f);
        p.bodyEuler = new Vector3(2f * S(t), 0, 1.5f * S(t));
    }
}
