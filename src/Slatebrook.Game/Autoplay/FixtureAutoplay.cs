/*
 * Runs a fixed script of clicks on named controls as one coroutine from Start, pausing in real
 * time so that stopped game time does not hold it up.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Platform.Ads;

namespace Slatebrook.Game.Autoplay;

/// <summary>Plays the fixture on its own: three correct gradings, closes the interstitial, takes the tripling and watches the video.</summary>
public sealed class FixtureAutoplay : SceneComponent
{
    public float beat = 0.7f;

    protected override void Start() => StartCoroutine(Play_CR());

    IEnumerator Play_CR()
    {
        for (int i = 0; i < 3; i++)
        {
            yield return new WaitForSecondsRealtime(beat);
            UITestDriver.Click("CorrectButton");
        }
        // There is no time limit: the script stays here until an ad appears.
        yield return new WaitUntil(() => AdRuntime.Showing != null);
        yield return CloseAd_CR();
        yield return new WaitForSecondsRealtime(beat);
        UITestDriver.Click("TripleOffer");
        yield return new WaitUntil(() => AdRuntime.Showing != null);
        yield return CloseAd_CR();
    }

    IEnumerator CloseAd_CR()
    {
        // Held in a local so that the wait and the click concern the same ad, even if Showing
        // changes meanwhile.
        var ad = AdRuntime.Showing;
        yield return new WaitUntil(() => ad.CanClose);
        yield return new WaitForSecondsRealtime(0.5f);
        UITestDriver.Click(ad.CloseButton.sceneObject);
    }
}
