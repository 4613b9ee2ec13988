using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Inert;
namespace Slatebrook.Game.Economy;

/// <summary>The one place a purchase asks for the player record to be written back to the server.</summary>
public static class PurchaseWriteBack
{
    public static void AfterPurchase() => OnlineController.instance?.UpdateGame();
}
