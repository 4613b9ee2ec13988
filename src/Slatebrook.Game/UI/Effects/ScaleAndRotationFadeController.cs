using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.UI.Effects;

/// <summary>
/// Pop-in with a swing on every enable: hidden for 0.5 s, then grows to the scale it had while swinging
/// from 7° towards -45°, and settles at 0° by 1.16 s.
/// </summary>
public class ScaleAndRotationFadeController : SceneComponent
{
    protected override void OnEnable()
    {
        var t = transform;
        t.DOKill();
        t.DOScale(Vector3.Zero, 0.5f).From().SetDelay(0.5f);
        t.localEulerAngles = new Vector3(0, 0, -45);
        // The swing starts at 7° at once. Set it by hand rather than with From(): a From rotation goes the
        // long way round (7° to 315°) instead of the 52° the swing should take.
        t.localEulerAngles = new Vector3(0, 0, 7);
        t.DOLocalRotate(new Vector3(0, 0, -45), 0.6f, RotateMode.Fast).SetEase(Ease.Linear).SetDelay(0.5f);
        // Started last, so once it runs it is applied after the swing and wins.
        t.DOLocalRotate(Vector3.Zero, 0.16f, RotateMode.Fast).SetDelay(1f);
    }
}
