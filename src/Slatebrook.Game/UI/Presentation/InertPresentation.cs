/*
 * Carries the settings of camera, animator, spotlight, control-point and spline components, whose
 * calls move nothing and start no routine. Methods are empty or return null, zero or false, and
 * most constructor and setup arguments are dropped, so a field has a value only if it was
 * initialised here or assigned directly. ControlPoint is the base that
 * ControlPointToTargetController refers to, with a pivot and a sub-point implementation.
 * WeightedSpline.Node.Gradient is an exception among the properties: it reads and writes real
 * storage.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.UI.Inert;

namespace Slatebrook.Game.UI.Presentation;

// Declared presentation types that scenes carry; none of their operations has an effect.

[Serializable]
public struct ShakeSettings
{
    public float amplitude, duration;
    /// <summary>
    /// Zero even when amplitude is set; read the field for the configured strength.
    /// </summary>
    public float Amplitude => 0f;
    public float Duration => 0f;
}

public class CameraShakeController : SceneComponent
{
    public Transform camTransform;
    public ShakeSettings lightShake, mediumShake, heavyShake;
    public float decreaseFactor, currentShakeDuration, currentShakeAmplitude;
    /// <summary>
    /// Start does not record the camera's position here, so this is the zero vector until assigned
    /// and is no position to restore the camera to.
    /// </summary>
    public Vector3 originalPos;
    Coroutine shakeRoutine;

    protected override void Start() { }
    public void LightShake() { }
    public void MediumShake() { }
    public void HeavyShake() { }
    public void Shake(float duration, float amplitude) { }
    public IEnumerator ShakeRoutine() => null;
}

public class SmoothDampCameraController : SceneComponent
{
    /// <summary>
    /// A Transform, not a Camera, despite the name; lens settings cannot be reached through it
    /// directly.
    /// </summary>
    public Transform camera;
    public float smoothRotationTime, smoothTranslationTime, targetDistanceFromTarget;
    public bool translate;
    public Vector3 idlePosition, idleForwad, idleUp, targetPosition, refForwadVelocity, refUpVelocity, refPositionVelocity;
    public Transform lookAtTarget;
    /// <summary>
    /// Plain fields, not views of the camera's pose: they do not follow camera or idlePosition when
    /// those change.
    /// </summary>
    public Vector3 Forward, Position;

    protected override void Start() { }
    protected override void Update() { }
    public void SetTarget(Transform target) { }
    public void ClearTarget() { }
}

public static class CameraExtensionMethods
{
    /// <summary>
    /// Width over height: 1080 / 1920 = 0.5625. A landscape screen of the same size would be 1920 /
    /// 1080, about 1.78.
    /// </summary>
    public const float ASPECT_FULL_HD_PORTRAIT = 0.5625f;

    /// <summary>
    /// Zero for any input, so the result is not a usable field of view to assign to a camera.
    /// </summary>
    public static float GetRelativeFov(this Camera camera, float referenceFov, float referenceAspect) => 0f;
    public static void HardSetAsCamera(this Camera camera, Camera referenceCamera, float referenceAspect, bool coppyTransform) { }
    public static void UpdateFrustum(this Camera camera, float refNear, float refFar, float refFov, float refAspect) { }
    public static void UpdateFOV(this Camera camera, float refFov, float refAspect) { }
    /// <summary>
    /// Takes the reference values as a camera, where the overload above takes four numbers. Neither
    /// changes the camera it is called on.
    /// </summary>
    public static void UpdateFrustum(this Camera camera, Camera referenceCamera, float referenceAspect) { }
}

public class AnimatorGroupController : SceneComponent
{
    public Animator[] animators = Array.Empty<Animator>();
    public float minActionDelay, maxActionDelay;
    Coroutine actionRoutine;
    /// <summary>
    /// Action here is the nested class below, which hides System.Action throughout this type; a
    /// plain delegate needs its full name. AddDelayedAction does not add to this list.
    /// </summary>
    public List<Action> actionList = new();

    public Animator[] Animators => null;
    public void AddDelayedAction(Action action) { }
    public void InstantAction(Action action) { }
    public void SetGroupAnimatorController(object animatorController) { }
    public IEnumerator ActionRoutine() => null;

    /// <summary>
    /// One animator parameter change as an object, so that different kinds can share a list. The
    /// subclasses name the parameter by integer hash rather than by string.
    /// </summary>
    public abstract class Action
    {
        public abstract void Execute(Animator animator);
    }

    public class SetBool : Action
    {
        public bool value;
        public int hashParam;
        /// <summary>
        /// The arguments are not stored: new SetBool(5, true) leaves hashParam at 0 and value at
        /// false. The other actions' constructors behave the same way.
        /// </summary>
        public SetBool(int hashParam, bool value) { }
        public override void Execute(Animator animator) { }
    }

    public class SetTrigger : Action
    {
        public int hashParam;
        public SetTrigger(int hashParam) { }
        public override void Execute(Animator animator) { }
    }

    public class SetInt : Action
    {
        public int hashParam, value;
        public SetInt(int hashParam, int value) { }
        public override void Execute(Animator animator) { }
        public int Value => 0;
        /// <summary>
        /// Leaves the value field alone, and Value reads 0 either way; only a direct write to the
        /// field changes it.
        /// </summary>
        public void SetValue(int value) { }
    }

    public class SetFloat : Action
    {
        public int hashParam;
        public float value;
        public SetFloat(int hashParam, float value) { }
        public override void Execute(Animator animator) { }
    }
}

public class SpotlightController : SceneComponent
{
    public Light spotLight;
    public Transform spotlightTransform;
    public Vector3 center;
    public float maxXDistance, maxZDistance;
    public bool fadeTransitions, rotate;
    public float smoothRotationTime, speed, spotlightEdgeSize, spotlightMaxRadius;
    /// <summary>
    /// Created with the component but not readonly, so it can be replaced; listeners attached to
    /// the earlier event do not move to the new one.
    /// </summary>
    public SerializableVector3FloatEvent onShineSpotLight = new();
    public Vector3 spotlightPosition;
    public float currentSpotlightAngle, spotlightMaxAngle;
    Coroutine routine;

    public void TurnOnSpotlight() { }
    public void TurnOffSpotlight() { }
    protected override void Start() { }
    public void TranslateSpotlight(Vector3 deltaPosition) { }
    public IEnumerator UpdateRoutine() => null;
    /// <summary>
    /// Null, and the angle fields keep their values; startAngle and targetAngle are not read.
    /// </summary>
    public IEnumerator ChangeSpotlightApertureRoutine(float startAngle, float targetAngle) => null;
}

public class HighlightController : SceneComponent
{
    /// <summary>
    /// Hides the inherited transform with a UIRect that must be assigned. Code holding this object
    /// as a SceneComponent still gets the inherited one, so the two can differ.
    /// </summary>
    public new UIRect transform;
    public AnimationCurveSettingsSO settings;
    public float deltaPosition, waitTimer, translationTimer;

    protected override void OnEnable() { }
    protected override void Update() { }
}

public abstract class ControlPoint : SceneComponent
{
    public bool allowToBeGroundAnchor;

    public bool AllowToBeGroundAnchor => false;
    public abstract void GetMinMaxDistances(out float minDistance, out float maxDistance);
    public abstract void UpdateControlPoint(float groundY);
    /// <summary>
    /// The bool lets a caller learn whether the move was accepted; ForceMoveControlPoint has no
    /// such answer. Both implementations here return false.
    /// </summary>
    public abstract bool MoveControlPoint(Vector3 targetPosition, float groundY);
    public abstract void ForceMoveControlPoint(Vector3 targetPosition);
}

public class PivotControlPoint : ControlPoint
{
    public const int BALANCE_TEST_MAX_STEPS = 3;
    /// <summary>
    /// BALANCED is 0 and so the default of an unset variable; no method here produces a
    /// BalanceType.
    /// </summary>
    public enum BalanceType { BALANCED = 0, TOO_CLOSE = 1, TOO_FAR = 2 }

    public Transform[] anchorTransforms = Array.Empty<Transform>();
    public float[] maxDistances = Array.Empty<float>(), minDistances = Array.Empty<float>();
    public float maxDistanceAllowangeRange;

    /// <summary>
    /// Minimum distances come before maximum ones, the reverse of the field declarations above.
    /// Both are float arrays, so a swap would compile. The parameters are not copied into the
    /// fields.
    /// </summary>
    public void SetAnchors(Transform[] anchors, float[] minDistances, float[] maxDistances) { }
    public override void UpdateControlPoint(float groundY) { }
    public override void ForceMoveControlPoint(Vector3 targetPosition) { }
    public override bool MoveControlPoint(Vector3 targetPosition, float groundY) => false;
    /// <summary>
    /// Out parameters must be assigned before returning, so both become 0 whatever the distance
    /// arrays hold.
    /// </summary>
    public override void GetMinMaxDistances(out float minDistance, out float maxDistance) { minDistance = 0; maxDistance = 0; }
}

public enum RotationType { KEEP_RELATIVE_VECTOR_DIRECTION = 0, KEEP_LOCAL_ROTATION = 1 }

public class SubControlPoint : ControlPoint
{
    public Transform anchorTransform, relativeRotationPoint;
    public float minDistance, maxDistance;
    public RotationType rotationType;
    /// <summary>
    /// Set to the identity because a default quaternion is all zeros and is not a valid rotation.
    /// </summary>
    public Quaternion startRelativeLookRotation = Quaternion.Identity;
    public bool editorUpdate, debugMinDistance, debugMaxDistance, resetLocalRotation;

    protected override void Start() { }
    public void SaveRelativeLookRotation() { }
    public override void UpdateControlPoint(float groundY) { }
    public override void ForceMoveControlPoint(Vector3 targetPosition) { }
    public override bool MoveControlPoint(Vector3 targetPosition, float groundY) => false;
    /// <summary>
    /// The parameters hide the fields of the same names, so the zeros go to the caller and the
    /// fields stay as they are: with fields 1 and 3 the caller receives 0 and 0, and the fields
    /// remain 1 and 3.
    /// </summary>
    public override void GetMinMaxDistances(out float minDistance, out float maxDistance) { minDistance = 0; maxDistance = 0; }
}

public class ControlPointToTargetController : SceneComponent
{
    public Camera mainCamera;
    public SceneComponent poseController;
    public Transform debugSpriteTransform;
    public float clickRadius, minDistanceFromTarget;
    public bool holdingControlPoint;
    public System.Numerics.Plane movementPlane;
    public ControlPoint controlPoint;
    public Transform target;
    public Vector3 targetPosition;
    public System.Action onReachTarget;

    protected override void Start() { }
    /// <summary>
    /// The parameters share the fields' names but are not assigned to them, so controlPoint, target
    /// and onReachTarget stay as they were, and the callback passed in is not kept or called.
    /// </summary>
    public void Initialize(ControlPoint controlPoint, Transform target, System.Action onReachTarget) { }
    public void GrabControlPoint(Vector3 mousePosition) { }
    public void MoveControlPoint(Vector3 mousePosition) { }
    public void ReleaseControlPoint() { }
}

public class WeightedSpline : SceneComponent
{
    [Serializable]
    public class Node
    {
        public Vector3 position;
        Vector3 gradient;
        public float ajustableWeight;
        /// <summary>
        /// Passes straight through to the private field, so a value written here is read back
        /// unchanged.
        /// </summary>
        public Vector3 Gradient { get => gradient; set => gradient = value; }
    }

    public bool recalculateNodes;
    public float drawStep, globalCurveWeight;
    public Node[] nodes = Array.Empty<Node>();
    public Transform[] points = Array.Empty<Transform>();

    protected override void Start() { }
    protected override void Update() { }
    public void UpdateLineMesh() { }
    public void UpdateNodes() { }
    /// <summary>
    /// The drawStep parameter hides the field of that name. The result is null even when nodes has
    /// entries, so check it before indexing.
    /// </summary>
    public Vector3[] GetCurve(float drawStep) => null;
}
