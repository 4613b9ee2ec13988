/*
 * Builds the pop-up for an unreachable server: canvas, card, badge, two texts and a retry button,
 * in that order, since each piece needs its parent first. The NetworkInfoPanel component sits on
 * the pop-up's root, and a press on the button goes to its Click.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Scenes.Shared;

/// <summary>The network information pop-up: a clear message and a button that restarts the boot.</summary>
public static class NetworkInfoPanelUI
{
    public const string NAME = "NetworkInfoPanel";
    public const string RETRY_BUTTON = "RetryButton";
    public const string HEADLINE = "No connection";
    public const string MESSAGE = "We can't reach the Slatebrook server right now.\nCheck your connection, then try again.";

    public static NetworkInfoPanel Build()
    {
        var canvas = UIKit.Canvas("NetworkCanvas", SceneKit.POPUP_ORDER);
        var parts = PopupBuilder.Build(canvas.transform, NAME, new Vector2(900, 860), Palette.Cream);
        var c = parts.content;

        var badge = UIKit.Panel(c, "Badge", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(190, 190), Palette.Coral, 95, 8, Palette.CoralDark);
        UIKit.Label(badge.transform, "Mark", "!", 130, Palette.White, bold: true);
        // If the content fills the 860-high card, the margins leave 860 - 270 - 470 = 120 for the
        // headline, which ends 10 above the message's top margin of 400.
        UIKit.Label(c, "Headline", HEADLINE, 76, Palette.Ink, TextAnchor.MiddleCenter, bold: true, l: 40, r: 40, b: 470, t: 270);
        UIKit.Label(c, "Message", MESSAGE, 46, Palette.SoftInk, TextAnchor.MiddleCenter, l: 60, r: 60, b: 240, t: 400);

        var panel = parts.root.AddComponent<NetworkInfoPanel>();
        var retry = UIKit.RoundedButton(c, RETRY_BUTTON, "Try again", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(560, 150),
            Palette.Leaf, Palette.LeafDark, 62);
        retry.onClick.AddListener(() =>
        {
            // Set before Click runs, so the button is already off if the work begun there takes
            // time.
            retry.interactable = false; // one reload per press
            panel.Click();
        });
        return panel;
    }
}
