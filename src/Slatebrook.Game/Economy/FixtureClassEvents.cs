/*
 * Plays a class of fixed length: each call records one result and raises the matching event, and
 * the last one also passes the history to the results screen and schedules the success event.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Economy;

/// <summary>Stands in for a class: raises the correct, wrong and success events from buttons.</summary>
public sealed class FixtureClassEvents : SceneComponent
{
    public readonly SceneEvent onCorrectGrading = new();
    public readonly SceneEvent onWrongGrading = new();
    public readonly SceneEvent onLevelSucess = new();
    public readonly List<bool> gradingsSuccessHistory = new();
    public ScoreUIController results;
    public int gradingsOnLevel = 3;
    public const float SUCCESS_DELAY = 2f;

    public void GiveGrading(bool success)
    {
        // With 3 gradings a fourth call stops here, so success is scheduled only once.
        if (gradingsSuccessHistory.Count >= gradingsOnLevel) return;
        gradingsSuccessHistory.Add(success);
        (success ? onCorrectGrading : onWrongGrading).Invoke();
        if (gradingsSuccessHistory.Count == gradingsOnLevel)
        {
            results.InitializeFinalScreenTexture(gradingsSuccessHistory.ToArray());
            // The delay starts after the results screen has its data, so success listeners run
            // later than it.
            Timer.Schedule(this, SUCCESS_DELAY, onLevelSucess.Invoke);
        }
    }
}
