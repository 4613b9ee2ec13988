using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Content;

namespace Slatebrook.Game.Activities;

/// <summary>Dims an activity's controls while they would be ignored.</summary>
public sealed class ControlsDimmer : SceneComponent
{
    public const float LOCKED_ALPHA = 0.6f;

    public Func<bool> locked = () => false;
    public CanvasGroup[] controls = Array.Empty<CanvasGroup>();

    protected override void LateUpdate()
    {
        // Dimmed too while the camera is still on its way to the activity (the controls wait for it).
        float alpha = locked() || !ControlsGate.Allows(transform) ? LOCKED_ALPHA : 1f;
        foreach (var c in controls) c.alpha = alpha;
    }
}

/// <summary>Stacks the shown bars of a goal board from the bottom up: the last shown child is the bottom bar.</summary>
public sealed class BarStack : SceneComponent
{
    public float gap = 6f;

    protected override void LateUpdate()
    {
        float y = 0;
        var t = transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            if (t.GetChild(i) is not UIRect bar || !bar.sceneObject.activeSelf) continue;
            bar.anchorMin = bar.anchorMax = new Vector2(0.5f, 0);
            bar.pivot = new Vector2(0.5f, 0);
            bar.anchoredPosition = new Vector2(0, y);
            y += bar.sizeDelta.Y + gap;
        }
    }
}

/// <summary>
/// The eggs of the home-economics class: a student puts the egg on the desk when told to drop it, takes it back
/// when judged, and the students still waiting keep holding theirs.
/// </summary>
public sealed class EggPresenter : SceneComponent
{
    public const float MOVE_TIME = 0.35f;

    public HomeEcGameplayController homeEc;
    /// <summary>Where a dropped egg sits on the desk.</summary>
    public Transform deskSpot;
    int onDesk = -1;

    protected override void LateUpdate()
    {
        var line = homeEc.studentLineController.studentsOnLine;
        int q = homeEc.questionCount;
        if (q < HomeEcGameplayController.QUESTIONS && line.Count > 0)
        {
            var front = homeEc.studentLineController.FirstStudent;
            if (onDesk != q && front.IsInState(HomeEcGameplayController.DROP) && front.normalizedTime > 0.4f) PutDown(q);
        }
        if (onDesk >= 0 && onDesk < q) TakeBack(onDesk);
        // Walking up ends in the plain idle; a student still holding an egg goes back to holding it.
        for (int i = 0; i < line.Count; i++)
        {
            var a = SpawnedLineController.AnimatorOf(line[i]);
            if (a != null && a.IsInState(CharacterAnimations.IDLE) && !a.GetBool(SpawnedLineController.WALK))
                a.Play(HomeEcGameplayController.IDLE_HOLD);
        }
    }

    void PutDown(int q)
    {
        onDesk = q;
        var egg = homeEc.EggsInPlay[q].transform;
        egg.DOKill();
        egg.SetParent(deskSpot, true);
        egg.DOLocalMove(Vector3.Zero, MOVE_TIME);
        egg.DOLocalRotateQuaternion(Quaternion.Identity, MOVE_TIME);
    }

    void TakeBack(int q)
    {
        onDesk = -1;
        var egg = homeEc.EggsInPlay[q].transform;
        var line = homeEc.studentLineController.studentsOnLine;
        // The judged student is still at the front until the line moves on.
        if (line.Count == 0) return;
        var hold = HomeEcGameplayController.HoldingPoint(line[^1]);
        egg.DOKill();
        egg.SetParent(hold, true);
        egg.DOLocalMove(Vector3.Zero, MOVE_TIME);
    }
}
