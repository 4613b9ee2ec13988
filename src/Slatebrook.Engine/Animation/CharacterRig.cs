using System.Numerics;

namespace Slatebrook.Engine;

public enum RigPart { Body, Head, LeftArm, RightArm, LeftLeg, RightLeg }

/// <summary>
/// Offsets from the rest pose for each part of a character. Euler angles in degrees, applied in the part's local frame.
/// </summary>
public struct RigPose
{
    public Vector3 bodyOffset, bodyEuler;
    public Vector3 headOffset, headEuler;
    public Vector3 leftArmEuler, rightArmEuler;
    public Vector3 leftLegEuler, rightLegEuler;

    public static RigPose Lerp(in RigPose a, in RigPose b, float t)
    {
        t = Mathf.Clamp01(t);
        return new RigPose
        {
            bodyOffset = Vector3.Lerp(a.bodyOffset, b.bodyOffset, t), bodyEuler = Vector3.Lerp(a.bodyEuler, b.bodyEuler, t),
            headOffset = Vector3.Lerp(a.headOffset, b.headOffset, t), headEuler = Vector3.Lerp(a.headEuler, b.headEuler, t),
            leftArmEuler = Vector3.Lerp(a.leftArmEuler, b.leftArmEuler, t), rightArmEuler = Vector3.Lerp(a.rightArmEuler, b.rightArmEuler, t),
            leftLegEuler = Vector3.Lerp(a.leftLegEuler, b.leftLegEuler, t), rightLegEuler = Vector3.Lerp(a.rightLegEuler, b.rightLegEuler, t),
        };
    }
}

/// <summary>
/// The posable parts of a character. The animator writes rest pose + offsets into these transforms, so the
/// backend draws them like any other transforms and headless tests can read them. Any part may be missing.
/// Limb pivots should sit at the shoulder and hip with the limb hanging along -Y, so rotations swing it:
/// X swings forward/back, +Z raises the right (+X side) arm sideways and -Z the left one.
/// </summary>
public sealed class CharacterRig : SceneComponent
{
    public Transform body, head, leftArm, rightArm, leftLeg, rightLeg;

    readonly Transform[] captured = new Transform[6];
    readonly Vector3[] restPosition = new Vector3[6];
    readonly Quaternion[] restRotation = new Quaternion[6];

    public Transform Get(RigPart p) => p switch
    {
        RigPart.Body => body, RigPart.Head => head, RigPart.LeftArm => leftArm,
        RigPart.RightArm => rightArm, RigPart.LeftLeg => leftLeg, _ => rightLeg,
    };

    /// <summary>Takes the parts' current local poses as the rest pose.</summary>
    public void CaptureRestPose()
    {
        for (int i = 0; i < 6; i++) Capture(i);
    }

    void Capture(int i)
    {
        var t = Get((RigPart)i);
        captured[i] = t;
        if (t == null) return;
        restPosition[i] = t.localPosition;
        restRotation[i] = t.localRotation;
    }

    public Vector3 GetRestPosition(RigPart p) { Ensure((int)p); return restPosition[(int)p]; }
    public Quaternion GetRestRotation(RigPart p) { Ensure((int)p); return restRotation[(int)p]; }

    // A part assigned or replaced after capture gets its own rest pose from where it is now.
    void Ensure(int i) { if (captured[i] != Get((RigPart)i)) Capture(i); }

    public void ApplyPose(in RigPose pose)
    {
        Set(RigPart.Body, pose.bodyOffset, pose.bodyEuler);
        Set(RigPart.Head, pose.headOffset, pose.headEuler);
        Set(RigPart.LeftArm, Vector3.Zero, pose.leftArmEuler);
        Set(RigPart.RightArm, Vector3.Zero, pose.rightArmEuler);
        Set(RigPart.LeftLeg, Vector3.Zero, pose.leftLegEuler);
        Set(RigPart.RightLeg, Vector3.Zero, pose.rightLegEuler);
    }

    public void ResetPose() => ApplyPose(default);

    void Set(RigPart p, Vector3 offset, Vector3 euler)
    {
        int i = (int)p;
        var t = Get(p);
        if (t == null || t.IsDestroyed) return;
        Ensure(i);
        t.localPosition = restPosition[i] + offset;
        t.localRotation = euler == Vector3.Zero ? restRotation[i] : Rotations.Euler(euler) * restRotation[i];
    }
}
