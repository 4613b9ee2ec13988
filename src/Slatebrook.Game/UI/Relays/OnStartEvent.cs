using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.UI.Relays;

/// <summary>
/// Fires its event on the first frame. When created it kills every running tween of the game,
/// without completing them, so a scene starts from a clean slate.
/// </summary>
public class OnStartEvent : SceneComponent
{
    public readonly SceneEvent serializedEvent = new();

    protected override void Awake() => TweenEngine.KillAll(false);

    protected override void Start() => FireStart();

    /// <summary>The first-frame operation; scenes may call it again.</summary>
    public void FireStart() => serializedEvent.Invoke();

    public void DelayCall(float delay) => Timer.Schedule(this, delay, serializedEvent.Invoke);
}

/// <summary>Fires <see cref="onTriggerEnter"/> with each collider entering this object's trigger volume.</summary>
public class OnTriggerEvents : SceneComponent
{
    public readonly SerializableSceneObjectEvent onTriggerEnter = new();
    /// <summary>Never fired: leaving the volume has no effect.</summary>
    public readonly SerializableSceneObjectEvent onTriggerExit = new();

    protected override void OnTriggerEnter(Collider other) => onTriggerEnter.Invoke(other.sceneObject);
}

/// <summary>Waits one frame: a task that yields it resumes on the next frame.</summary>
public sealed class WaitForUpdate : IYieldInstruction
{
    public bool keepWaiting => false;
    bool IYieldInstruction.KeepWaiting => keepWaiting;
}
