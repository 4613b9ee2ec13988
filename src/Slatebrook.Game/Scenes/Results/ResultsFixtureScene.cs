/*
 * Sets up a small results scene in which a class is graded by hand. Register files Build under
 * NAME; Build first fills the shared OnlineController state if there is no player, then makes the
 * ads manager, camera, light and GameManager, and last the canvas. The HUD and results are wired
 * to one FixtureClassEvents, which the Correct and Wrong buttons reach through GiveGrading. The
 * returned tuple lets a caller work with the same three objects.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Autoplay;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Scenes.Results;

/// <summary>The "results-fixture" scene: the results canvas, the class HUD and buttons that play a class by hand.</summary>
public static class ResultsFixtureScene
{
    public const string NAME = "results-fixture";

    public static void Register() => SceneManager.Register(NAME, _ => Build());

    public static (ResultsCanvas results, ClassHud hud, FixtureClassEvents events) Build()
    {
        // Opened on its own (no boot), the fixture plays against a blank local record.
        if (OnlineController.player == null)
        {
            // The missing player decides for the whole record: data is replaced along with it,
            // while a setting that is already loaded stays, because ??= assigns only over null.
            OnlineController.player = new Slatebrook.Protocol.Player { userId = "fixture", name = "Fixture" };
            OnlineController.data = new Data();
            // Test ads on every level, so the banner, the interstitial and the rewarded video can all be seen here.
            OnlineController.setting ??= new Slatebrook.Protocol.Setting { totalLevel = 100000, levelTrunggian = 1, test = 1, banner = 1, trunggian = 1 };
        }
        if (GoogleAdsManager.instance == null) GoogleAdsManager.Create();
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Palette.FixtureSky;
        new SceneObject("Light").AddComponent<Light>();
        new SceneObject("GameManager").AddComponent<GameManager>();

        var canvas = SceneObject.CreateUI("Canvas");
        ((UIRect)canvas.transform).Stretch();
        canvas.AddComponent<Canvas>().sortingOrder = 10;
        var hud = ResultsCanvasBuilder.BuildHud(canvas.transform);
        var results = ResultsCanvasBuilder.Build(canvas.transform);

        var events = canvas.AddComponent<FixtureClassEvents>();
        // The score view is handed over before the wiring and before the buttons exist, so no
        // button press can arrive while events.results is unset.
        events.results = results.score;
        ResultsCanvasBuilder.WireClassEvents(results, hud, events.onCorrectGrading, events.onWrongGrading, events.onLevelSucess);
        string[] students = { "Maya", "Theo", "Iris" };
        // The index wraps, so any number of name labels can be filled: a fourth label, i = 3,
        // gives 3 % 3 = 0 and shows Maya again.
        for (int i = 0; i < results.score.names.Length; i++) results.score.names[i].text = students[i % students.Length];

        Button(canvas.transform, "CorrectButton", "Correct", new Vector2(-260, 330), Palette.Collect).onClick.AddListener(() => events.GiveGrading(true));
        Button(canvas.transform, "WrongButton", "Wrong", new Vector2(260, 330), Palette.MarkWrong).onClick.AddListener(() => events.GiveGrading(false));
        // The results cover the grading buttons.
        results.root.transform.SetAsLastSibling();
        if (GameOptions.autoplay) canvas.AddComponent<FixtureAutoplay>();
        return (results, hud, events);
    }

    /// <summary>
    /// Returns the Button without a listener, so the caller attaches the action. Both anchors are
    /// one point at the bottom centre, so sizeDelta is the full size.
    /// </summary>
    static Button Button(Transform parent, string name, string label, Vector2 pos, Color c)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = (UIRect)o.transform;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0); r.anchoredPosition = pos; r.sizeDelta = new Vector2(420, 170);
        var img = o.AddComponent<UIImage>(); img.color = c; img.cornerRadius = 60;
        var t = SceneObject.CreateUI("Label", o.transform);
        ((UIRect)t.transform).Stretch();
        var text = t.AddComponent<UIText>(); text.text = label; text.fontSize = 70; text.color = Palette.White; text.bold = true;
        return o.AddComponent<Button>();
    }
}
