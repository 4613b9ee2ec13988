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

    public void RightCorrectionFeedback() => Blink(rightColor);
    public void WrongCorrectionFeedback() => Blink(wrongColor);

    // Every verdict blinks: a reused task rather than an iterator and a task handle each time.
    void Blink(Color target) => World.StartPooledCoroutine(this, BlinkTask.Take(this, target));

    /// <summary>
    /// One blink: the colour at each step from white to the target along the curve, for <see cref="blinkTime"/>
    /// (read at its start), then done. Back to the pool when it ends; one stopped from outside is just dropped.
    /// </summary>
    sealed class BlinkTask : IEnumerator
    {
        static readonly Stack<BlinkTask> spare = new();
        MaterialBlinkFeedbackController owner;
        Color target;
        float run, time;
        bool started;

        public static BlinkTask Take(MaterialBlinkFeedbackController owner, Color target)
        {
            var b = spare.Count > 0 ? spare.Pop() : new BlinkTask();
            b.owner = owner; b.target = target; b.run = 0f; b.time = owner.blinkTime; b.started = false;
            return b;
        }

        public object Current => null;

        public bool MoveNext()
        {
            if (owner == null) return false;
            if (started) run += Time.deltaTime;
            started = true;
            if (!(run <= time))
            {
                owner = null;
                spare.Push(this);
                return false;
            }
            // A zero-length blink has no curve position; it shows white (weight 0).
            float weight = time > 0f ? Mathf.Clamp01(owner.blinkCurve?.Evaluate(run / time) ?? 0f) : 0f;
            var c = Color.LerpUnclamped(Color.white, target, weight);
            foreach (var b in owner.blinkingMaterials) b?.Material?.SetColor(ColorProperty, c);
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
