using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Economy;

/// <summary>Ends the results screen: credits the cached apples, then goes home once they have landed.</summary>
public sealed class ResultsFlow : SceneComponent
{
    public WalletManager wallet;
    public Button[] controls = Array.Empty<Button>();
    public bool collecting;
    /// <summary>Flight of all apples (1.57 s) and a short beat.</summary>
    public const float HOME_DELAY = 1.9f;

    public void CollectAndGoHome()
    {
        if (collecting) return;
        collecting = true;
        foreach (var b in controls) if (b != null) b.interactable = false;
        Log.Info("Results: collecting " + wallet.CashedCurrency + " apples");
        wallet.PlayCashedAppleGen();
        Timer.Schedule(this, HOME_DELAY, () => GameManager.instance?.LoadHomeScene());
    }
}
