using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Presentation;

/// <summary>
/// Copies seven animatable weights onto the body mesh's blend shapes 0..6. It writes in the late update, after
/// anything that animates the keys in its update, so the mesh follows on the same frame.
/// </summary>
public class BodyBlendShape : SceneComponent
{
    public float key_0, key_1, key_2, key_3, key_4, key_5, key_6;
    public SkinnedMeshRenderer skinnedMeshRenderer;
    public bool inited;

    protected override void LateUpdate()
    {
        if (!inited)
        {
            skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
            inited = true;
        }
        var r = skinnedMeshRenderer;
        if (r == null) return;
        r.SetBlendShapeWeight(0, key_0);
        r.SetBlendShapeWeight(1, key_1);
        r.SetBlendShapeWeight(2, key_2);
        r.SetBlendShapeWeight(3, key_3);
        r.SetBlendShapeWeight(4, key_4);
        r.SetBlendShapeWeight(5, key_5);
        r.SetBlendShapeWeight(6, key_6);
    }
}

/// <summary>Copies one animatable weight onto the eye mesh's blend shape 0 (the blink).</summary>
public class EyeBlendShape : SceneComponent
{
    public float eyeKey_0;
    public SkinnedMeshRenderer skinnedMeshRenderer;
    public bool inited;

    protected override void LateUpdate()
    {
        if (!inited)
        {
            skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
            inited = true;
        }
        skinnedMeshRenderer?.SetBlendShapeWeight(0, eyeKey_0);
    }
}
