/*
 * Holds the curves, times and targets for scaling, moving and recolouring objects, while the
 * transforms, materials and cameras passed in stay untouched. Commands have empty bodies, routines
 * return null and computed properties return fixed values, so configured data is reached through
 * the fields. Several types pair a field with a property or second field whose name differs only
 * in the case of its first letter; the two are not linked, so check which one a caller uses.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Inert;

// Motion helpers declared with their data; none of their operations has an effect.

public class ScaleWithCurve : SceneComponent
{
    public delegate void VoidCall();

    public AnimationCurve scaleInCurve, scaleOutCurve, pingScaleCurve;
    public float scaleInTime, scaleOutTime, pingScaleTime;
    public bool awakeWithScaleZero;
    /// <summary>
    /// Starts at full size, since a default vector would be zero; Initialize does not replace it
    /// with the object's own scale.
    /// </summary>
    public Vector3 naturalScale = Vector3.One;
    public bool initialized;
    Coroutine scaleRoutine;

    protected override void Awake() { }
    protected override void Start() { }
    public void Initialize() { }
    public void FromZeroToNatural() { }
    public void FromCurrentToNatural() { }
    public void FromCurrentToZero() { }
    public void HardSetAsZero() { }
    /// <summary>
    /// The callback is not invoked here or in the other overloads that take one, so a sequence that
    /// continues from it would stop at this call.
    /// </summary>
    public void FromZeroToNatural(VoidCall callback) { }
    public void FromCurrentToNatural(VoidCall callback) { }
    public void FromCurrentToZero(VoidCall callback) { }
    public void PingScale() { }
    /// <summary>
    /// The transform parameter hides the component's own transform inside this method. The result
    /// is null, so check it before iterating.
    /// </summary>
    public IEnumerator ScaleRoutine(Transform transform, Vector3 startScale, Vector3 delta, float scaleTime, AnimationCurve curve, VoidCall callback) => null;
}

public class ScaleAndRotationSettings
{
    public AnimationCurve curve;
    public float routineTime, startAnlge, delayToStart;

    /// <summary>
    /// Zero even when routineTime is set; the same split between field and property holds for the
    /// other values below.
    /// </summary>
    public float RoutineTime => 0f;
    public float StartAnlge => 0f;
    public float DelayToStart => 0f;
    public AnimationCurve Curve => null;
}

/// <summary>Whether a copy works in local or world coordinates.</summary>
public enum TransformSpace { Local, World }

public class TransformTransitionController : SceneComponent
{
    public float defaultTransitionTime;
    public AnimationCurve defaultTransitionCurve;
    Coroutine transitionRoutine;

    public void CopyLocalReference(Transform reference) { }
    public void HardCopyLocalReference(Transform reference) { }
    /// <summary>
    /// The flags run rotate, translate, scale, while the timed CopyLocalReference takes translate
    /// first. Passing (true, false, false) selects rotation here but translation there, and the
    /// compiler accepts either, so named arguments are the sure way to call them.
    /// </summary>
    public void HardCopyLocalReference(Transform reference, bool rotate, bool translate, bool scale) { }
    public void CopyLocalReference(Transform reference, bool translate, bool rotate, bool scale, float transitionTime, AnimationCurve transitionCurve) { }
    public void CopyWorldReference(Transform reference) { }
    public void CopyWorldReference(Transform reference, bool translate, bool rotate, bool scale, float transitionTime, AnimationCurve transitionCurve) { }
    /// <summary>
    /// Each flag stands directly before the target it governs, with rotation first; space says
    /// whether the targets are local or world coordinates.
    /// </summary>
    public void CopyReference(bool rotate, Quaternion targetRotation, bool translate, Vector3 targetPosition, bool scale, Vector3 targetScale, TransformSpace space, float transitionTime, AnimationCurve transitionCurve) { }
    public IEnumerator TransitionRoutine(bool rotate, Quaternion targetRotation, bool translate, Vector3 targetPosition, bool scale, Vector3 targetScale, TransformSpace space, float transitionTime, AnimationCurve transitionCurve) => null;
}

/// <summary>
/// A value type: assigning it copies the fields. Its default rotations are all-zero quaternions,
/// not the identity, so set them before use as rotations.
/// </summary>
public struct TrasnformDescription
{
    public string name;
    public Quaternion localRotation;
    public Vector3 localPosition;
    /// <summary>
    /// Independent of localRotation above: writing one leaves the other unchanged.
    /// </summary>
    public Quaternion LocalRotation;
    public Vector3 LocalPosition;
    public string Name => "";
}

public class TranslateBasedOnTarget : SceneComponent
{
    public Transform target;
    /// <summary>
    /// Empty until assigned, so even the default followTimeIndex of 0 is out of range; check the
    /// length before indexing.
    /// </summary>
    public float[] followTime = Array.Empty<float>();
    public bool lockY, lockX, _smoothDamp;
    public int followTimeIndex;
    public Vector3 currentPosition, targetPosition, deltaPosition, refSpeed;

    /// <summary>
    /// False whatever _smoothDamp holds.
    /// </summary>
    public bool smootDamp => false;
    protected override void Awake() { }
    public void SetFollowTimeIndex(int targetIndex) { }
    public void HardSetOnTarget() { }
    public void FollowTarget() { }
    public void FollowTarget(Transform target) { }
    public void SetTarget(Transform target) { }
    public void StopFollowingTarget() { }
    public IEnumerator FollowTargetRoutine() => null;
}

public class KeepTransformOnRelativeScreenPosition : SceneComponent
{
    public Vector2 normalizedScreenPosition;
    public Camera refCamera;
    protected override void Start() { }
    public void UpdatePosition() { }
}

public class ColorSchemeSO
{
    [Serializable]
    public class MaterialColorTransition
    {
        public Material material;
        public string propertyName;
        public Color targetColor;
        public Color TargetColor;
        public Material Material => null;
        public string PropertyName => "";
        public void Set() { }
    }

    public MaterialColorTransition[] materialColorTransitions = Array.Empty<MaterialColorTransition>();
    public Color cameraBackgroundColor;
    public Color CameraBackgroundColor;

    /// <summary>
    /// Null, although the field of nearly the same name starts as an empty array; looping over the
    /// field is fine, looping over this throws.
    /// </summary>
    public MaterialColorTransition[] MaterialColorTransitions => null;
    public void Set(Camera camera) { }
}

public class AnimationCurveSettingsSO
{
    public AnimationCurve animationCurve;
    public float animationTime, minValue, maxValue, minDelayAfter, maxDelayAfter;

    /// <summary>
    /// As a factor this cancels any step: a frame of 0.02 seconds times 0 adds 0 to a timer.
    /// </summary>
    public float DeltaTimeScaler => 0f;
    public float MinDelayAfter => 0f;
    public float MaxDelayAfter => 0f;
    public float DelayAfter => 0f;
    /// <summary>
    /// The curve is not sampled, so the result is 0 for any timer, even when minValue is above 0.
    /// </summary>
    public float Evaluate(float timer) => 0f;
}

public static class AnimationExtensionMethods
{
    /// <summary>
    /// Null rather than a curve. As an extension method that does not touch its receiver, it can be
    /// called on a null curve without throwing.
    /// </summary>
    public static AnimationCurve InvertedCurve(this AnimationCurve curve) => null;
}
