/*
 * Carries out debug actions: UpdateUi makes the CanvasScreen on the same object match
 * Config.debug, while the other methods change Prefs first and then notify the live manager, if
 * there is one.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Inert;

namespace Slatebrook.Game.UI;

/// <summary>The debug panel's operations; the panel shows only while <see cref="Config.debug"/> is on.</summary>
public class DebugInput : SceneComponent
{
    public void UpdateUi()
    {
        var screen = GetComponent<CanvasScreen>();
        if (screen == null) return;
        if (Config.debug) screen.Open();
        else screen.Close();
    }

    public void GainMoney(int amount)
    {
        Prefs.Apple += amount;
        // Runs after the change to Prefs, which stands even when no wallet exists to refresh.
        WalletManager.Singleton?.UpdateUi();
    }

    public void AdvanceSchool()
    {
        Prefs.ClassIndex += 1;
        GameManager.instance?.LoadNextGame();
    }
}
