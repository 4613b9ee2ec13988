using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.UI.Presentation;
using Slatebrook.Game.UI.Screens;

namespace Slatebrook.Game.Activities;

/// <summary>
/// The geography class: the teacher spins the globe, it stops with a flag pin facing the class, the front student
/// names the country (rightly or not) and the player judges the answer. Flags follow one cycle across classes.
/// </summary>
public class SpinningGlobeGameplayController : ClassGameplayController
{
    /// <summary>A flag pin on the globe; the pin's object name is the country as the student says it.</summary>
    [Serializable]
    public class Flag
    {
        public Transform transform;
        public string[] wrongOptions = Array.Empty<string>();
        public Texture flagTexture;

        public Transform Transform => transform;
        public string[] WrongOptions => wrongOptions;
        public Texture FlagTexture => flagTexture;
    }

    public const string SPIN = "Spin", TALK = "Talk";
    public const int QUESTIONS = 3;
    public const float SPIN_SPEED = 350f, AIM_SPEED = 120f;
    public const float HIDE_PINS_AFTER = 0.5f, PIN_GROW_TIME = 0.2f, BALLOON_TIME = 0.5f;
    public const float LANDING_SPIN = 360f, BETWEEN_SPIN = 1080f;
    public const float CAMERA_DELAY = 1f, RESULTS_DELAY = 2.5f;
    public const string MAIN_TEXTURE = "_MainTex";

    public Transform cameraTransform;
    public Transform spinningGlobe;
    public Transform rotationAxis;
    public SpawnedLineController studentLine;
    public Transform talkBaloon;
    public Animator teacher;
    public Flag[] flags = Array.Empty<Flag>();
    public CameraController cameraController;
    public CanvasScreenTransitionController canvasScreenTransitionController;
    public int questionCount;
    public bool locked;
    public bool[] corrects = new bool[QUESTIONS];
    public Vector3 baseAngle;

    /// <summary>The answer the student gave to the current question; empty before the first.</summary>
    public string CurrentAnswer { get; private set; } = "";
    /// <summary>Raised when the student has answered and the controls open.</summary>
    public readonly SceneEvent onAnswer = new();

    Vector3 balloonScale = Vector3.One;
    bool balloonScaleKept;

    public override void InitializeLevel(bool newLevel, DailyActivitySO activity, ClassController classController)
    {
        this.classController = classController;
        for (int i = 0; i < QUESTIONS; i++) corrects[i] = Engine.Random.value < 0.5f;
        studentLine.Initialize(QUESTIONS);
        if (talkBaloon != null)
        {
            if (!balloonScaleKept) { balloonScale = talkBaloon.localScale; balloonScaleKept = true; }
            talkBaloon.sceneObject.SetActive(false);
        }
        HidePins();
        baseAngle = rotationAxis.localEulerAngles;
        spinningGlobe.SetParent(rotationAxis, true);
    }

    public override void StartLevel()
    {
        locked = true;
        teacher?.SetBool(SPIN, true);
        StopSpinning();
    }

    /// <summary>The flag of the current question.</summary>
    public Flag CurrentFlag => flags.Length == 0 ? null : flags[Prefs.FlagIndex % flags.Length];

    /// <summary>
    /// Turns the axis by <paramref name="angle"/> degrees more than its set-up angle (so a landing turns by exactly
    /// the set-up yaw plus <paramref name="angle"/>), then runs <paramref name="then"/>.
    /// </summary>
    // Made once (again for a copy, whose calls must be its own): every question spins, lands and hides with these.
    Action stopSpinning, land, landed, hidePins, balloonHidden;
    Action StopSpinningCall => stopSpinning?.Target == this ? stopSpinning : stopSpinning = StopSpinning;
    Action LandCall => land?.Target == this ? land : land = Land;
    Action LandedCall => landed?.Target == this ? landed : landed = Landed;
    Action HidePinsCall => hidePins?.Target == this ? hidePins : hidePins = HidePins;
    Action BalloonHiddenCall => balloonHidden?.Target == this ? balloonHidden : balloonHidden = BalloonHidden;
    Flag landing;
    Vector3 balloonRestScale;

    public void Spin(float angle, Action then)
    {
        spinningGlobe.SetParent(rotationAxis.parent, true);
        rotationAxis.localEulerAngles = baseAngle;
        spinningGlobe.SetParent(rotationAxis, true);
        var a = baseAngle; // Euler angles read back after setting may be normalised differently
        var target = new Vector3(a.X, 2 * a.Y + angle, a.Z);
        float turn = MathF.Abs(target.Y - a.Y);
        rotationAxis.DOKill();
        rotationAxis.DOLocalRotate(target, turn / SPIN_SPEED, RotateMode.FastBeyond360).SetEase(Ease.Linear).OnComplete(then);
        Timer.Schedule(this, HIDE_PINS_AFTER, HidePinsCall);
        teacher?.SetBool(SPIN, true);
    }

    /// <summary>The landing spin: a full turn, then the current flag is turned to face the class.</summary>
    public void StopSpinning() => Spin(LANDING_SPIN, LandCall);

    void Land()
    {
        spinningGlobe.SetParent(rotationAxis.parent, true);
        var f = CurrentFlag;
        if (f == null) return;
        var pin = f.transform;
        var renderer = pin.GetComponent<MeshRenderer>();
        if (renderer != null && renderer.materials.Length > 1) renderer.materials[1].SetTexture(MAIN_TEXTURE, f.flagTexture);

        var toPin = pin.position - spinningGlobe.position;
        if (toPin.LengthSquared() > 1e-8f) rotationAxis.rotation = Rotations.LookRotation(Vector3.Normalize(toPin), Vector3.UnitY);
        spinningGlobe.SetParent(rotationAxis, true);

        var toCamera = cameraTransform.position - rotationAxis.position;
        var aim = Rotations.LookRotation(Vector3.Normalize(toCamera), Vector3.UnitY);
        float degrees = AngleBetween(rotationAxis.rotation, aim);
        teacher?.SetBool(SPIN, false);
        landing = f;
        rotationAxis.DORotateQuaternion(aim, degrees / AIM_SPEED).SetEase(Ease.Linear).OnComplete(LandedCall);
    }

    /// <summary>The flag faces the class: its pin grows and the student answers.</summary>
    void Landed()
    {
        var f = landing;
        landing = null;
        if (f == null) return;
        var pin = f.transform;
        var group = pin.parent;
        group.sceneObject.SetActive(true);
        var scale = pin.localScale;
        pin.localScale = Vector3.Zero;
        pin.DOScale(scale, PIN_GROW_TIME);
        var camDir = cameraTransform.position - pin.position;
        pin.rotation = Rotations.LookRotation(Vector3.UnitY, camDir.LengthSquared() > 1e-8f ? Vector3.Normalize(camDir) : Vector3.UnitZ);
        spinningGlobe.SetParent(rotationAxis.parent, true);
        HearAnswer(f);
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }

    void HearAnswer(Flag f)
    {
        locked = false;
        bool right = corrects[questionCount];
        CurrentAnswer = AnswerFor(f, right, right ? 0f : Engine.Random.value);
        if (talkBaloon != null)
        {
            talkBaloon.sceneObject.SetActive(true);
            talkBaloon.localScale = Vector3.Zero;
            talkBaloon.DOScale(balloonScale, BALLOON_TIME);
            if (talkBaloon.childCount > 1)
            {
                var text = talkBaloon.GetChild(1).GetComponent<UIText>();
                if (text != null) text.text = CurrentAnswer;
            }
        }
        studentLine.FirstStudent?.SetBool(TALK, true);
        onAnswer.Invoke();
    }

    /// <summary>The right name for a right answer; else the first wrong option when the draw is below one half, else the second.</summary>
    public static string AnswerFor(Flag f, bool right, float draw)
    {
        if (right) return f.transform.name;
        var w = f.wrongOptions;
        return draw < 0.5f ? w[0] : w[1];
    }

    public void GradeStudent(bool correction)
    {
        if (locked || questionCount >= QUESTIONS) return;
        locked = true;
        bool isGradingCorrect = correction == corrects[questionCount];
        studentLine.GradeFirstStudent(correction, isGradingCorrect);
        classController.GiveGrading(isGradingCorrect);
        (isGradingCorrect ? classController.onCorrectGrading : classController.onWrongGrading).Invoke();
        HideBalloon();
        PrepareNextTest();
    }

    void HideBalloon()
    {
        if (talkBaloon == null) return;
        var t = talkBaloon;
        t.DOComplete();
        balloonRestScale = t.localScale;
        t.DOScale(Vector3.Zero, BALLOON_TIME).OnComplete(BalloonHiddenCall);
    }

    void BalloonHidden()
    {
        talkBaloon.localScale = balloonRestScale;
        talkBaloon.sceneObject.SetActive(false);
    }

    public void PrepareNextTest()
    {
        questionCount += 1;
        if (flags.Length > 0) Prefs.FlagIndex = (Prefs.FlagIndex + 1) % flags.Length;
        if (questionCount == QUESTIONS)
        {
            classController.FinishLevel();
            canvasScreenTransitionController?.CloseAll(true);
            classController.scoreUIController?.InitializeFinalScreenTexture(classController.gradingsSuccessHistory.ToArray());
            if (cameraController != null) Timer.Schedule(this, CAMERA_DELAY, cameraController.LevelSuccessCamera);
            Timer.Schedule(this, RESULTS_DELAY, classController.onLevelSucess.Invoke);
            return;
        }
        Spin(BETWEEN_SPIN, StopSpinningCall);
    }

    void HidePins()
    {
        for (int i = 0; i < spinningGlobe.childCount; i++) spinningGlobe.GetChild(i).sceneObject.SetActive(false);
    }
}
