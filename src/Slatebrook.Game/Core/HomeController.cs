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
    public bool playing;
    int shownLevel = int.MinValue, shownApples = int.MinValue;

    protected override void Update()
    {
        // The record is there after boot; a home opened on its own shows it once remote configuration has loaded it.
        bool held = OnlineController.player != null && OnlineController.data != null;
        playButton.interactable = held && !playing;
        if (!held) return;
        int level = Prefs.Level + 1, apples = Prefs.Apple;
        if (level != shownLevel) { shownLevel = level; levelText.text = "Level " + level.ToString(CultureInfo.InvariantCulture); }
        if (apples != shownApples) { shownApples = apples; appleText.text = Utils.GetCurrencyFormat(apples); }
    }

    public void Play()
    {
        if (playing || OnlineController.player == null) return;
        var gm = gameManager != null && !gameManager.IsDestroyed ? gameManager : GameManager.instance;
        if (SceneKit.TryLoadNextGame(gm)) { playing = true; notice.text = ""; }
        else notice.text = CLASS_NOT_READY;
    }
}
