using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Scenes.Class;

namespace Slatebrook.Game.Autoplay;

/// <summary>
/// The bot's play of the globe, home-economics and volcano classes, through the same controls a person uses:
/// it judges answers and eggs (mostly well) and holds the sides of the screen to pour the volcano's layers.
/// </summary>
public sealed class ActivityPlayer
{
    /// <summary>Seconds between releasing one side and pressing the other.</summary>
    public const float SWITCH_PAUSE = 0.25f;
    /// <summary>Seconds spent reading a balloon or looking at an egg before judging.</summary>
    public const float LOOK_TIME = 0.6f;

    float lookedSince = -1;
    int lookedAt = -1;

    // The pour in progress: the sides to pour in order, the surface heights at which to switch, and where the finger is.
    List<float> sides;
    List<float> switchAt;
    int step;
    bool held;
    Vector2 finger;
    float releasedAt, pressedAt;
    int pourFor = -1;

    public bool Pouring => sides != null;

    /// <summary>Lifts the finger and forgets any pour (a new scene).</summary>
    public void Reset()
    {
        if (held) Input.InjectPointerUp(finger);
        held = false; sides = null; switchAt = null; pourFor = -1; lookedAt = -1;
    }

    /// <summary>One move in a class other than test grading; true when a control was used.</summary>
    public bool Play(ClassSceneRefs r, float accuracy)
    {
        // Static lambdas: the bot asks every frame while it waits, and a capturing one would be made each time.
        if (r.globe != null) return Judge(r, r.globe.locked, r.globe.questionCount, SpinningGlobeGameplayController.QUESTIONS,
            static r => r.globe.corrects[r.globe.questionCount], static r => r.globe.talkBaloon.localScale.X > 0.95f, accuracy);
        if (r.homeEc != null) return Judge(r, r.homeEc.locked, r.homeEc.questionCount, HomeEcGameplayController.QUESTIONS,
            static r => r.homeEc.corrects[r.homeEc.questionCount], static r => EggOnDesk(r), accuracy);
        if (r.volcano != null) return StartPour(r, accuracy);
        return false;
    }

    bool Judge(ClassSceneRefs r, bool locked, int question, int questions, Func<ClassSceneRefs, bool> truth, Func<ClassSceneRefs, bool> ready, float accuracy)
    {
        if (locked || question >= questions || !ready(r)) return false;
        // A person looks before judging.
        if (lookedAt != question) { lookedAt = question; lookedSince = Time.unscaledTime; return false; }
        if (Time.unscaledTime - lookedSince < LOOK_TIME) return false;
        bool right = truth(r);
        bool verdict = Engine.Random.value < accuracy ? right : !right;
        return UITestDriver.Click((verdict ? r.gradeRight : r.gradeWrong).sceneObject);
    }

    static bool EggOnDesk(ClassSceneRefs r)
    {
        var line = r.homeEc.studentLineController;
        return line.studentsOnLine.Count > 0 && line.FirstStudent.IsInState(HomeEcGameplayController.DROP) && line.FirstStudent.normalizedTime >= 1f;
    }

    /// <summary>Plans the pour of the current volcano: the goal's layers, or now and then a slip.</summary>
    bool StartPour(ClassSceneRefs r, float accuracy)
    {
        var g = r.volcano;
        if (!g.Accepting || g.isBalancing || pourFor == g.currentGoal) return false;
        var goal = g.goals[g.currentGoal];
        float first = goal.startingTube == TubeOrdering.LEFT ? 0 : 1;
        var shares = goal.layerDistribution.ToList();
        if (Engine.Random.value >= accuracy)
        {
            // A slip: the wrong tube first, or one layer too many.
            if (Engine.Random.value < 0.5f) first = 1 - first;
            else { shares[^1] *= 0.5f; shares.Add(shares[^1]); }
        }
        float full = g.fillingController.fillingThreashold, total = shares.Sum(), sum = 0;
        sides = new List<float>(); switchAt = new List<float>();
        for (int k = 0; k < shares.Count; k++)
        {
            sides.Add((k % 2 == 0) ? first : 1 - first);
            sum += shares[k];
            switchAt.Add(full * sum / total);
        }
        step = 0; held = false; releasedAt = -1; pourFor = g.currentGoal;
        return true;
    }

    /// <summary>Every frame while pouring: press, hold until the layer is tall enough, release, press the other side.</summary>
    public void StepPour(ClassSceneRefs r)
    {
        var g = r.volcano;
        if (g == null || !g.Accepting)
        {
            if (held) { Input.InjectPointerUp(finger); held = false; }
            sides = null;
            return;
        }
        if (held)
        {
            // A press that did not take (the controls were still closed): lift and try again.
            if (!g.isBalancing && Time.unscaledTime - pressedAt > 0.3f) { Input.InjectPointerUp(finger); held = false; return; }
            bool last = step == sides.Count - 1;
            if (!last && g.fillingController.SurfaceHeight >= switchAt[step])
            {
                Input.InjectPointerUp(finger);
                held = false; releasedAt = Time.unscaledTime; step++;
            }
            return;
        }
        if (releasedAt >= 0 && Time.unscaledTime - releasedAt < SWITCH_PAUSE) return;
        var pad = sides[step] == 0 ? r.pourLeft : r.pourRight;
        finger = ActivityKit.CentreOf(pad);
        Input.InjectPointerMove(finger);
        Input.InjectPointerDown(finger);
        held = true; pressedAt = Time.unscaledTime;
    }
}
