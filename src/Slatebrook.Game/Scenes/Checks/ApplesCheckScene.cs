using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Results;

namespace Slatebrook.Game.Scenes.Checks;

/// <summary>The results of a perfect class with its apples flying: they leave from frame 180 (3 s at the fixed step).</summary>
public static class ApplesCheckScene
{
    public const string Name = "apples-check";
    public const float FLY_AT = 3f;

    public static void Register() => SceneManager.Register(Name, _ =>
    {
        var (results, _, _) = ResultsFixtureScene.Build();
        results.root.AddComponent<FlyWhenShown>().results = results;
    });

    sealed class FlyWhenShown : SceneComponent
    {
        public ResultsCanvas results;
        float t;
        bool booked, flown;
        protected override void Update()
        {
            t += Time.deltaTime;
            if (!booked) { booked = true; results.score.InitializeFinalScreenTexture(new[] { true, true, true }); }
            if (!flown && t >= FLY_AT) { flown = true; results.wallet.PlayCashedAppleGen(); }
        }
    }
}
