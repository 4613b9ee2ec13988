using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Online;

/// <summary>The pop-up shown when the game server stays unreachable; its button restarts the boot.</summary>
public class NetworkInfoPanel : SceneComponent
{
    public const string BOOT_SCENE = "Loading";
    public const float RELOAD_DELAY = 0.15f;

    public void Show()
    {
        var popup = GetComponent<Popup>();
        if (popup != null) popup.Show();
        else sceneObject.SetActive(true);
    }

    public void Click()
    {
        // No write-back may carry the old record over whatever the boot loads next.
        OnlineController.player = null;
        Timer.Schedule(this, RELOAD_DELAY, () =>
        {
            TweenEngine.KillAll();
            SceneManager.LoadScene(BOOT_SCENE);
        });
    }
}
