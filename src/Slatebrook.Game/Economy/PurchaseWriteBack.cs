using Slatebrook.Game.Online;

namespace Slatebrook.Game.Economy;

/// <summary>The one place a purchase asks for the player record to be written back to the server at once.</summary>
public static class PurchaseWriteBack
{
    public static void AfterPurchase() => OnlineController.WriteBackNow();
}
