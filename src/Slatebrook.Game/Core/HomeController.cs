using System.Globalization;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Shared;

namespace Slatebrook.Game.Core;

/// <summary>Keeps the level and apple texts current and starts the next class.</summary>
public sealed class HomeController : SceneComponent
{
    public const string CLASS_NOT_READY = "Today's class isn't open yet.";

    public UIText levelText, appleText, notice;
    public Button playButton;
    public GameManager gameManager;
    public Economy.WalletManager wallet;
    public bool playing;
    int shownLevel = int.MinValue, shownApples = int.MinValue;

    protected override void Update()
    {
        // The record is there after boot; a home opened on its own shows it once remote configuration has loaded it.
        bool held = OnlineController.player != null && OnlineController.data != null;
        // Leaving while apples fly would lose the ones still in the air: Play waits for them to land.
        bool flying = wallet != null && !wallet.IsDestroyed && wallet.ApplesInFlight;
        playButton.interactable = held && !playing && !flying;
        if (!held) return;
        int level = Prefs.Level + 1, apples = Prefs.Apple;
        if (level != shownLevel) { shownLevel = level; levelText.text = "Level " + level.ToString(CultureInfo.InvariantCulture); }
        if (apples != shownApples)
        {
            shownApples = apples;
            // With a wallet in the scene every apple label shows the balance its way; it is told of changes made elsewhere.
            if (wallet != null && !wallet.IsDestroyed) wallet.UpdateUi();
            else if (appleText != null) appleText.text = Utils.GetCurrencyFormat(apples);
        }
    }

    public void Play()
    {
        if (playing || OnlineController.player == null || (wallet != null && !wallet.IsDestroyed && wallet.ApplesInFlight)) return;
        var gm = gameManager != null && !gameManager.IsDestroyed ? gameManager : GameManager.instance;
        if (SceneKit.TryLoadNextGame(gm)) { playing = true; notice.text = ""; }
        else notice.text = CLASS_NOT_READY;
    }
}
