using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.UI.Feedback;

/// <summary>
/// Tactile feel of a control. Pulse mode (<see cref="pingScale"/>) swells and shrinks it forever;
/// hold mode (<see cref="hold"/>) swells it while pressed; click mode bounces it on every press.
/// Configure the fields before the object becomes active: the pulse is built when the component is created.
/// </summary>
public class UIClickFeedbackController : SceneComponent, IPointerDownHandler, IPointerUpHandler
{
    public const float PulseStepTime = 1f, PulseRestartDelay = 0.4f, PressScale = 1.1f;

    public UIClickFeedbackSettings settings;
    public Vector3 naturalScale = Vector3.One;
    public bool pingScale;
    public bool hold;
    /// <summary>Seconds of each press step.</summary>
    public float time = 0.2f;
    public bool executeFeedback;
    Coroutine scaleRoutine, pingRoutine;
    Sequence pingSequence;
    Sequence clickSequence;
    public readonly SceneEvent onPointerDown = new();
    public readonly SceneEvent onPointerUp = new();

    protected override void Awake()
    {
        if (!pingScale) return;
        var t = transform;
        t.DOKill();
        t.localScale = naturalScale;
        float swell = settings?.PingScaleMultiply ?? 1f;
        pingSequence = TweenEngine.Sequence()
            .Append(t.DOScale(swell, PulseStepTime))
            .Append(t.DOScale(naturalScale, PulseStepTime))
            .SetLoops(-1)
            .SetAutoKill(false)
            // Tweens are pooled: forget the handle once it is killed (e.g. by a kill-all at a scene change).
            .OnKill(() => pingSequence = null);
    }

    protected override void OnEnable()
    {
        if (pingSequence == null) return;
        pingSequence.Restart();
        // A delay can be given only before the first start; Restart replays the one set then.
        if (pingSequence.Delay() != PulseRestartDelay) pingSequence.SetDelay(PulseRestartDelay);
    }

    protected override void OnDestroy()
    {
        pingSequence?.Kill();
        clickSequence?.Kill();
    }

    public void OnPointerDown(PointerEventData e)
    {
        onPointerDown.Invoke();
        if (pingScale) return;
        if (hold) { transform.DOScale(PressScale, time); return; }
        if (clickSequence == null)
        {
            var t = transform;
            clickSequence = TweenEngine.Sequence()
                .Append(t.DOScale(PressScale, time))
                .Append(t.DOScale(1f, time))
                .SetAutoKill(false)
                .OnKill(() => clickSequence = null);
        }
        else clickSequence.Restart();
    }

    public void OnPointerUp(PointerEventData e)
    {
        onPointerUp.Invoke();
        if (!pingScale && hold) transform.DOScale(1f, time);
    }
}
