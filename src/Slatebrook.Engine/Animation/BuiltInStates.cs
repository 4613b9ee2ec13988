/*
 * Supplies procedural poses for a character and registers each one with the Animator under a name.
 * Each pose method is a function of the phase t, which the formulas treat as running from 0 to 1
 * over one loop, and it writes angles and a body offset into the RigPose passed by reference.
 * CharacterRig.ApplyPose takes such values as offsets from the rest pose. Nothing is kept between
 * calls, and only Balance reads the Animator, so the other poses depend on t alone.
 */
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>The stock procedural states. Amplitudes are in degrees and world units for a character about 1.6 tall.</summary>
internal static class BuiltInStates
{
    const float TwoPi = MathF.PI * 2;

    public static void Register()
    {
        Animator.RegisterState("Idle", 2.4f, true, Idle);
        Animator.RegisterState("Walk", 0.6f, true, Walk);
        Animator.RegisterState("Happy", 0.7f, true, Happy);
        Animator.RegisterState("Sad", 2.0f, true, Sad);
        Animator.RegisterState("Laugh", 0.35f, true, Laugh);
        Animator.RegisterState("Outraged", 0.5f, true, Outraged);
        Animator.RegisterState("Talk", 0.5f, true, Talk);
        Animator.RegisterState("Spin", 1.0f, true, Spin);
        Animator.RegisterState("Balance", 1.6f, true, Balance);
    }

    /// <summary>
    /// A whole number of cycles gives the same value and slope at t = 0 and t = 1, so the loop
    /// joins smoothly. S(0.25) is 1, while S(0.25, 2) is back at 0.
    /// </summary>
    static float S(float t, float cycles = 1) => MathF.Sin(t * TwoPi * cycles);

    static void Idle(Animator a, float t, ref RigPose p)
    {
        p.bodyEuler = new Vector3(0, 0, 1.5f * S(t));
        p.bodyOffset = new Vector3(0, 0.01f * S(t, 2), 0);
        p.headEuler = new Vector3(0, 4f * S(t), 0);
        p.leftArmEuler = new Vector3(0, 0, -3f - 2f * S(t, 2));
        p.rightArmEuler = new Vector3(0, 0, 3f + 2f * S(t, 2));
    }

    static void Walk(Animator a, float t, ref RigPose p)
    {
        // One sine drives the whole stride: each arm swings against the leg on its own side, and
        // the absolute value lifts the body twice per loop, at t = 0.25 and 0.75, when the legs
        // are furthest apart.
        float s = S(t);
        p.bodyOffset = new Vector3(0, 0.05f * MathF.Abs(s), 0);
        p.bodyEuler = new Vector3(3f, 0, 2f * s);
        p.leftLegEuler = new Vector3(25f * s, 0, 0);
        p.rightLegEuler = new Vector3(-25f * s, 0, 0);
        p.leftArmEuler = new Vector3(-20f * s, 0, -5f);
        p.rightArmEuler = new Vector3(20f * s, 0, 5f);
    }

    static void Happy(Animator a, float t, ref RigPose p)
    {
        // Half a sine wave, so there is one hop per loop: 0 at both ends and a peak of 0.3 units
        // at t = 0.5.
        float jump = MathF.Sin(t * MathF.PI);
        p.bodyOffset = new Vector3(0, 0.3f * jump, 0);
        p.headEuler = new Vector3(-10f * jump, 0, 0);
        p.leftArmEuler = new Vector3(0, 0, -150f + 15f * S(t, 2));
        p.rightArmEuler = new Vector3(0, 0, 150f - 15f * S(t, 2));
        p.leftLegEuler = new Vector3(-15f * jump, 0, 0);
        p.rightLegEuler = new Vector3(-15f * jump, 0, 0);
    }

    static void Sad(Animator a, float t, ref RigPose p)
    {
        p.bodyOffset = new Vector3(0, -0.06f, 0);
        p.bodyEuler = new Vector3(10f, 0, 0);
        // The slump is constant; only the head moves, nodding between 19 and 25 degrees while it
        // turns 8 degrees each way.
        p.headEuler = new Vector3(22f + 3f * S(t), 8f * S(t), 0);
        p.leftArmEuler = new Vector3(8f, 0, 4f);
        p.rightArmEuler = new Vector3(8f, 0, -4f);
    }

    static void Laugh(Animator a, float t, ref RigPose p)
    {
        p.bodyOffset = new Vector3(0, 0.03f * MathF.Abs(S(t)), 0);
        p.bodyEuler = new Vector3(-6f, 0, 5f * S(t));
        p.headEuler = new Vector3(-18f + 6f * S(t, 2), 0, 0);
        p.leftArmEuler = new Vector3(-30f, 0, -25f + 10f * S(t, 2));
        p.rightArmEuler = new Vector3(-30f, 0, 25f - 10f * S(t, 2));
    }

    static void Outraged(Animator a, float t, ref RigPose p)
    {
        // One stomp per cycle, alternating feet every half cycle.
        float half = t < 0.5f ? t * 2 : (t - 0.5f) * 2;
        // Each half of the loop runs a full lift from 0 to 1 and back. At t = 0.75, half is 0.5
        // and lift is 1, so the right leg is at -35 degrees and the left one at rest.
        float lift = MathF.Sin(half * MathF.PI);
        bool left = t < 0.5f;
        p.bodyOffset = new Vector3(0, 0.06f * lift - 0.03f, 0);
        p.bodyEuler = new Vector3(6f, 0, 3f * S(t) );
        p.headEuler = new Vector3(-8f, 0, 6f * S(t, 4));
        p.leftLegEuler = new Vector3(left ? -35f * lift : 0, 0, 0);
        p.rightLegEuler = new Vector3(left ? 0 : -35f * lift, 0, 0);
        p.leftArmEuler = new Vector3(-40f, 0, -120f + 20f * S(t, 4));
        p.rightArmEuler = new Vector3(-40f, 0, 120f - 20f * S(t, 4));
    }

    static void Talk(Animator a, float t, ref RigPose p)
    {
        // Half a cycle swings out to one side and returns to 0 at t = 1, so the slower turn still
        // meets its start value when the loop wraps.
        p.headEuler = new Vector3(5f * S(t), 4f * S(t, 0.5f), 0);
        p.bodyEuler = new Vector3(0, 3f * S(t, 0.5f), 0);
        p.rightArmEuler = new Vector3(-35f - 15f * S(t), 0, 15f);
        p.leftArmEuler = new Vector3(0, 0, -4f);
    }

    static void Spin(Animator a, float t, ref RigPose p)
    {
        // A full turn ends in the orientation it began with, so wrapping from 1 to 0 does not
        // show.
        p.bodyEuler = new Vector3(0, 360f * t, 0);
        p.bodyOffset = new Vector3(0, 0.05f * MathF.Sin(t * MathF.PI), 0);
        p.leftArmEuler = new Vector3(0, 0, -70f);
        p.rightArmEuler = new Vector3(0, 0, 70f);
    }

    static void Balance(Animator a, float t, ref RigPose p)
    {
        // Clamping keeps the roll within 30 degrees, plus 2 of sway, whatever the caller has set.
        float lean = Math.Clamp(a.GetFloat("Balance"), -1f, 1f);
        // Positive balance leans to the right (+X): a negative Z roll.
        p.bodyEuler = new Vector3(0, 0, -30f * lean + 2f * S(t));
        p.headEuler = new Vector3(0, 0, 12f * lean);
        // Both arms get the same signed term, so one drops as the other rises: a lean of 1 gives
        // -60 on the left and 100 on the right.
        p.leftArmEuler = new Vector3(0, 0, -80f + 20f * lean);
        p.rightArmEuler = new Vector3(0, 0, 80f + 20f * lean);
        p.leftLegEuler = new Vector3(0, 0, -5f * lean);
        p.rightLegEuler = new Vector3(0, 0, -5f * lean);
    }
}
