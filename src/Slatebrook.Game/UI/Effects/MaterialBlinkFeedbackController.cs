using System.Collections;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Effects;

/// <summary>One material that blinks.</summary>
[Serializable]
public class BlinkingMaterial
{
    public Material material;
    public Material Material => material;

    public BlinkingMaterial() { }
    public BlinkingMaterial(Material material) { this.material = material; }
}

/// <summary>
/// Blinks materials from white towards a colour along a curve: the right or the wrong colour of a grading.
/// The colour is set on the materials themselves, so every object drawn with them blinks.
/// </summary>
public class MaterialBlinkFeedbackController : SceneComponent
{
    const string ColorProperty = "_Color";

    public BlinkingMaterial[] blinkingMaterials = Array.Empty<BlinkingMaterial>();
    public Color rightColor = new(0.2f, 0.85f, 0.3f, 1f);
    public Color wrongColor = new(0.95f, 0.25f, 0.2f, 1f);
    /// <summary>Seconds of one blink.</summary>
    public float blinkTime = 0.5f;
    /// <summary>Weight of the blink colour over normalised time: 0 white, 1 the blink colour.</summary>
    public AnimationCurve blinkCurve;

    public void RightCorrectionFeedback() => StartCoroutine(BlinkRoutine(rightColor));
    public void WrongCorrectionFeedback() => StartCoroutine(BlinkRoutine(wrongColor));

    IEnumerator BlinkRoutine(Color targetBlinkColor)
    {
        float run = 0f, time = blinkTime;
        while (run <= time)
        {
            // A zero-length blink has no curve position; it shows white (weight 0).
            float weight = time > 0f ? Mathf.Clamp01(blinkCurve?.Evaluate(run / time) ?? 0f) : 0f;
            var c = Color.LerpUnclamped(Color.white, targetBlinkColor, weight);
            foreach (var b in blinkingMaterials) b?.Material?.SetColor(ColorProperty, c);
            yield return null;
            run += Time.deltaTime;
        }
    }
}
