/*
 * Runs a class in which each student's volcano is filled with fluid layers by pressing one side or
 * the other. InitializeLevel copies the goals, shuffles which model each student shows and calls
 * SetupStudentVolcano, which moves the shared tubes and fluid template onto the front student's
 * volcano and hands Finish to the filling controller as its callback. Balance and StopBalancing
 * start and stop a pour, while Update eases the displayed lean towards targetBalance. Finish
 * records the verdict and schedules the effects, the grading and PrepareNextTest, which either
 * sets up the next student or ends the level. The fields currentGoal, studentVolcano and Accepting
 * tie these steps together.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.UI.Presentation;
using Slatebrook.Game.UI.Screens;

namespace Slatebrook.Game.Activities;

/// <summary>A fluid of a goal; the activity takes its colours from the board and the column instead.</summary>
[Serializable]
public class VolcanoAssignmentFluid
{
    public Color boardColor;
    public Material[] fluidMaterials = Array.Empty<Material>();

    public Color BoardColor => boardColor;
    public Material[] FluidMaterials => fluidMaterials;
}

/// <summary>The layers one volcano must be filled with: the starting tube and each layer's share of the height, bottom first.</summary>
[Serializable]
public class VolcanoAssignmentGoal
{
    public VolcanoAssignmentFluid leftTubeFluid;
    public VolcanoAssignmentFluid rightTubeFluid;
    public TubeOrdering startingTube;
    /// <summary>
    /// Index 0 is the bottom layer. Each entry is a fraction of the full height, so 0.5 covers half
    /// of the column.
    /// </summary>
    public float[] layerDistribution = Array.Empty<float>();

    public VolcanoAssignmentFluid LeftTubeFluid => leftTubeFluid;
    public VolcanoAssignmentFluid RightTubeFluid => rightTubeFluid;
    public TubeOrdering StartingTube => startingTube;
    /// <summary>
    /// Hands out the stored array itself without rescaling it, so the shares must already be in
    /// their final proportions, and a caller that edits the result edits the goal.
    /// </summary>
    public float[] NormalizeDistribution() => layerDistribution;
}

/// <summary>The volcano goals; every volcano class uses the first three, in order.</summary>
public class VolcanoAssignmentLevelProgressionSO
{
    public const string STORED_LEVEL_KEY = "VolcanoLvl";

    public VolcanoAssignmentGoal[] possibleGoals = Array.Empty<VolcanoAssignmentGoal>();

    public VolcanoAssignmentGoal[] GetVolcanoGoals() => possibleGoals;
}

/// <summary>A student's model volcanoes (one shown) and the markers of its tubes and its column's bottom.</summary>
public class StudentVolcanoController : SceneComponent
{
    public const string FRONT_HALF = "section_02";
    public const float HALF_TIME = 0.4f;

    public List<SceneObject> volcanos = new();
    public MeshRenderer leftTubRenderer, rightTubRenderer;
    public Transform volcanoTr;
    /// <summary>
    /// Index into volcanos of the model on show. It decides which model's front half the hide and
    /// show methods animate.
    /// </summary>
    public int indexVolcano;

    /// <summary>
    /// Activates the model at the given index and switches the others off. An index outside the
    /// list leaves them all off, and GetCurrentVocalno then returns null.
    /// </summary>
    public void Initialize(int index)
    {
        indexVolcano = index;
        for (int i = 0; i < volcanos.Count; i++) volcanos[i].SetActive(i == index);
    }

    /// <summary>
    /// Looks up the named section within the model on show. It is null when there is no current
    /// model, in which case both half-volcano methods do nothing.
    /// </summary>
    Transform FrontHalf() => GetCurrentVocalno()?.FindDeep(FRONT_HALF);

    public void HideHalfVolcano()
    {
        var half = FrontHalf();
        half?.DOKill();
        half?.DOScale(Vector3.Zero, HALF_TIME);
    }

    public void ShowHalfVolcano()
    {
        var half = FrontHalf();
        if (half == null) return;
        half.DOKill();
        // Growth starts from zero even if a hiding tween was stopped halfway, so the half always
        // opens over its full range.
        half.localScale = Vector3.Zero;
        half.DOScale(Vector3.One, HALF_TIME);
    }

    public Transform GetCurrentVocalno() =>
        indexVolcano >= 0 && indexVolcano < volcanos.Count ? volcanos[indexVolcano].transform : null;
}

/// <summary>
/// The volcano class: three students each bring a model volcano; the player holds the left or right side to
/// pour the two fluids in the layers the goal board shows, and the volcano erupts or fizzles.
/// </summary>
public class VolcanoAssignmentGameplayController : ClassGameplayController
{
    public const string DROP_VOLCANO = "DropVolcano", BALANCE = "Balance", DROP_TUBES = "DropTubes", INSTRUCT = "Instruct";
    public const int STUDENTS = 3;
    public const float REST_BALANCE = 0.25f;
    /// <summary>
    /// Counted from Finish: the effect plays at 4 s, the grading lands at 5.5 s, the column is
    /// cleaned at 7.5 s (5.5 + 2), and the next volcano is set up at 8.5 s (5.5 + NEXT_DELAY). Keep
    /// CLEAN_DELAY below NEXT_DELAY, or the cleaning would hit the next student's column.
    /// </summary>
    public const float BOARD_TIME = 0.3f, PARTICLE_DELAY = 4f, REACTION_DELAY = 5.5f, CLEAN_DELAY = 2f;
    public const float NEXT_DELAY = 3f, CAMERA_DELAY = 1f, RESULTS_DELAY = 2f;
    public const float BAR_HEIGHT = 2.5f;

    public FillingController fillingController;
    public PouringController leftPouringTube, rightPouringTube;
    public UIRect goalBoard;
    public SceneObject scoreBoard;
    public SpawnedLineController studentLine;
    public CanvasScreenTransitionController canvasScreenTransitionController;
    public CameraController cameraController;
    public Animator teacherAnimator;
    public VolcanoAssignmentLevelProgressionSO levelProgression;
    public float pouringSmoothTime = 0.35f;
    public ParticleEffect lavaFailSteam, lavaConfettiParticle;
    /// <summary>
    /// The lean shown now, which Update moves towards targetBalance. A target of 0 means the left
    /// tube and any other value the right one; 0.25 is the resting pose.
    /// </summary>
    public float currentBalance = REST_BALANCE;
    public float targetBalance = REST_BALANCE;
    public Color leftColor, rightColor;
    public StudentVolcanoController studentVolcano;
    public int currentGoal;
    public bool isBalancing;
    /// <summary>
    /// Time of the latest press, from which Update measures how far the easing has come.
    /// </summary>
    public float startPouringSmoothTime;
    public VolcanoAssignmentGoal[] goals = new VolcanoAssignmentGoal[STUDENTS];
    /// <summary>Canvas units per unit of bar height on a UI board.</summary>
    public float BarUnit = 100f;

    /// <summary>True from the set-up of a student's volcano until its column is full: the only time a press may pour.</summary>
    public bool Accepting { get; private set; }
    /// <summary>The verdicts of the volcanoes so far, in order.</summary>
    public readonly List<bool> verdicts = new();

    /// <summary>
    /// Null once the third volcano has been graded, because currentGoal then equals STUDENTS and no
    /// longer indexes goals.
    /// </summary>
    public VolcanoAssignmentGoal CurrentGoal => currentGoal < STUDENTS ? goals[currentGoal] : null;

    public override void InitializeLevel(bool newLevel, DailyActivitySO activity, ClassController classController)
    {
        this.classController = classController;
        var possible = levelProgression.GetVolcanoGoals();
        // Goals are taken by position, so the progression must hold at least three; a shorter
        // array throws here.
        for (int i = 0; i < STUDENTS; i++) goals[i] = possible[i];
        studentLine.Initialize(STUDENTS);
        // Each student on the line gets a different model index, as the order is a permutation of
        // 0, 1 and 2. This must come before SetupStudentVolcano, which animates the front half of
        // the chosen model.
        var order = Shuffled();
        var line = studentLine.studentsOnLine;
        for (int j = 0; j < line.Count && j < order.Length; j++)
            line[j].GetComponent<StudentVolcanoController>()?.Initialize(order[j]);
        SetupStudentVolcano();
    }

    /// <summary>[0, 1, 2] after five swaps of two positions drawn uniformly (a position may swap with itself).</summary>
    public static int[] Shuffled()
    {
        var list = new[] { 0, 1, 2 };
        for (int k = 0; k < 5; k++)
        {
            // Every swap only exchanges two entries, so the result still holds 0, 1 and 2 once
            // each, whatever is drawn.
            int a = Engine.Random.Range(0, 3), b = Engine.Random.Range(0, 3);
            (list[a], list[b]) = (list[b], list[a]);
        }
        return list;
    }

    public override void StartLevel() { }

    /// <summary>
    /// Prepares the student at the front of the line, who must exist and whose parent must carry
    /// the StudentVolcanoController. It runs once per goal, from InitializeLevel and then from the
    /// timer in PrepareNextTest.
    /// </summary>
    public void SetupStudentVolcano()
    {
        var front = studentLine.FirstStudent;
        studentVolcano = front.transform.parent.GetComponent<StudentVolcanoController>();
        front.Play(DROP_VOLCANO);
        front.SetFloat(BALANCE, REST_BALANCE);
        studentVolcano.HideHalfVolcano();

        // The same two tubes serve every student: they are moved from the previous volcano's
        // markers to this one's.
        AttachTube(leftPouringTube, studentVolcano.leftTubRenderer);
        AttachTube(rightPouringTube, studentVolcano.rightTubRenderer);
        StartBalancing();

        var template = fillingController.fluidTemplate;
        var bottom = studentVolcano.volcanoTr;
        // Attached in the bottom's own units, so the layers measure heights in the volcano's units.
        template.SetParent(bottom, false);
        // Placed after parenting, so the template ends exactly at the column's bottom whatever
        // local offset it brought along.
        template.SetPositionAndRotation(bottom.position, bottom.rotation);

        var goal = goals[currentGoal];
        ShowGoal(goal);
        // Finish is called back with the verdict, which is what moves the class on from this
        // volcano.
        fillingController.Initialize(goal.startingTube, goal.layerDistribution, Finish);
        // Opened last, when the tubes, the column and the goal are all in place for a pour.
        Accepting = true;
    }

    static void AttachTube(PouringController tube, MeshRenderer marker)
    {
        if (tube == null || marker == null) return;
        var t = tube.transform;
        t.SetPositionAndRotation(marker.transform.position, marker.transform.rotation);
        t.SetParent(marker.transform, true);
        // Set after parenting, so the tube takes its size from the marker rather than from its
        // earlier parent.
        t.localScale = Vector3.One;
    }

    /// <summary>
    /// Returns to the resting pose rather than starting a pour. Setting both balances at once
    /// avoids an eased glide left over from the previous student.
    /// </summary>
    public void StartBalancing()
    {
        isBalancing = false;
        currentBalance = targetBalance = REST_BALANCE;
        teacherAnimator?.SetBool(INSTRUCT, true);
    }

    /// <summary>The bar container of the goal board (its second child).</summary>
    Transform Bars => goalBoard != null && goalBoard.childCount > 1 ? goalBoard.GetChild(1) : null;

    /// <summary>
    /// Fills the board's bars from the goal, with the top layer in child 0. The board needs at
    /// least as many bars as the goal has layers, or the lowest layers have no bar.
    /// </summary>
    void ShowGoal(VolcanoAssignmentGoal goal)
    {
        var bars = Bars;
        if (bars == null) return;
        bars.DOKill();
        bars.sceneObject.SetActive(true);
        bars.localScale = Vector3.Zero;
        bars.DOScale(Vector3.One, BOARD_TIME);
        int layers = goal.layerDistribution.Length;
        var first = goal.startingTube == TubeOrdering.LEFT ? leftColor : rightColor;
        var second = goal.startingTube == TubeOrdering.LEFT ? rightColor : leftColor;
        for (int k = 0; k < bars.childCount; k++)
        {
            var bar = bars.GetChild(k);
            bool shown = k < layers;
            bar.sceneObject.SetActive(shown);
            if (!shown) continue;
            // Shares are stored bottom first but bars run top first, hence the reversed index.
            // With shares 0.5, 0.3, 0.2, bar 0 takes 0.2 and bar 2 takes 0.5; at 100 units per bar
            // unit, their heights are 50 and 125.
            if (bar is UIRect r) r.sizeDelta = new Vector2(r.sizeDelta.X, goal.layerDistribution[layers - 1 - k] * BAR_HEIGHT * BarUnit);
            else bar.localScale = new Vector3(bar.localScale.X, goal.layerDistribution[layers - 1 - k] * BAR_HEIGHT, bar.localScale.Z);
            // The last shown bar is the bottom layer, in the starting tube's colour; upwards they alternate.
            int fromBottom = layers - 1 - k;
            var img = bar.GetComponent<UIImage>();
            if (img != null) img.color = fromBottom % 2 == 0 ? first : second;
        }
    }

    public void HideGoal()
    {
        var bars = Bars;
        if (bars == null) return;
        bars.DOKill();
        bars.DOScale(Vector3.Zero, BOARD_TIME).OnComplete(() =>
        {
            // Full scale is restored in the same callback that hides the bars, so they are left at
            // normal size without being seen to jump.
            bars.localScale = Vector3.One;
            bars.sceneObject.SetActive(false);
        });
    }

    /// <summary>
    /// Begins or switches a pour: 0 selects the left tube, anything else the right. Accepting is
    /// not consulted here, so that check belongs to the caller.
    /// </summary>
    public void Balance(float targetBalance)
    {
        // A repeated call for the side already pouring is ignored; otherwise a held press would
        // keep restarting the easing clock.
        if (targetBalance == this.targetBalance && isBalancing) return;
        this.targetBalance = targetBalance;
        isBalancing = true;
        startPouringSmoothTime = Time.time;
        studentLine.FirstStudent?.SetFloat(BALANCE, targetBalance);
        (targetBalance != 0 ? rightPouringTube : leftPouringTube).Pour();
    }

    public void StopBalancing()
    {
        isBalancing = false;
        (targetBalance != 0 ? rightPouringTube : leftPouringTube).StopPouring();
        fillingController.StopFluid();
        // Reset only after the tube has been chosen above: the resting 0.25 is not 0, so resetting
        // earlier would pick the right tube even after a left pour.
        targetBalance = REST_BALANCE;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0) && isBalancing) StopBalancing();
        // The fraction grows from the press to 1 after pouringSmoothTime and is applied to the
        // remaining gap, so the lean speeds up. With 0.35 s and frames of 0.035 s, going from 0.25
        // to 1 gives 0.325 and then 0.46. Adding deltaTime makes the lean move in the frame of the
        // press itself, and a smoothing time of zero jumps straight to the target.
        float k = pouringSmoothTime > 0 ? Math.Clamp((Time.time - startPouringSmoothTime + Time.deltaTime) / pouringSmoothTime, 0, 1) : 1;
        currentBalance += (targetBalance - currentBalance) * k;
        // After the last volcano currentGoal is 3, so the line is left alone while the results
        // show.
        if (currentGoal < STUDENTS && studentLine.studentsOnLine.Count > 0) studentLine.FirstStudent?.SetFloat(BALANCE, currentBalance);
        teacherAnimator?.SetFloat(BALANCE, currentBalance);
    }

    void Finish(bool win)
    {
        // Closed before anything else, so presses during the reaction delays are not taken as
        // pours.
        Accepting = false;
        verdicts.Add(win);
        // The column can fill while the button is still held, so the pour is ended here rather
        // than on release.
        StopBalancing();
        var front = studentLine.FirstStudent;
        front?.SetBool(DROP_TUBES, true);
        studentVolcano?.ShowHalfVolcano();
        Timer.Schedule(this, PARTICLE_DELAY, () =>
        {
            // Fields are read when the timer fires, 4 s in. They still refer to this volcano,
            // since the next set-up comes at 8.5 s.
            var fx = win ? lavaConfettiParticle : lavaFailSteam;
            if (fx == null) return;
            // From the crater: the top of the full column.
            if (studentVolcano?.volcanoTr != null) fx.transform.position = studentVolcano.volcanoTr.TransformPoint(new Vector3(0, fillingController.fillingThreashold, 0));
            fx.Play();
        });
        Timer.Schedule(this, REACTION_DELAY, () =>
        {
            studentLine.GradeFirstStudent(win, win);
            classController.GiveGrading(win);
            (win ? classController.onCorrectGrading : classController.onWrongGrading).Invoke();
            Timer.Schedule(this, CLEAN_DELAY, fillingController.Clean);
            PrepareNextTest();
        });
    }

    public void PrepareNextTest()
    {
        // Advanced before the test, so 3 means all volcanoes are graded; it is also the index that
        // the next SetupStudentVolcano reads.
        currentGoal += 1;
        if (currentGoal == STUDENTS)
        {
            if (scoreBoard != null) scoreBoard.SetActive(false);
            // The score board waits for the goal board to shrink away, so the two do not overlap;
            // without a goal board it appears at once.
            if (goalBoard != null) goalBoard.DOScale(Vector3.Zero, BOARD_TIME).OnComplete(ShowScoreBoard);
            else ShowScoreBoard();
            classController.FinishLevel();
            canvasScreenTransitionController?.CloseAll(true);
            classController.scoreUIController?.InitializeFinalScreenTexture(classController.gradingsSuccessHistory.ToArray());
            if (cameraController != null) Timer.Schedule(this, CAMERA_DELAY, cameraController.LevelSuccessCamera);
            // Results come 2 s after the last grading, leaving time for the camera move scheduled
            // at 1 s.
            Timer.Schedule(this, RESULTS_DELAY, classController.onLevelSucess.Invoke);
            return;
        }
        Timer.Schedule(this, NEXT_DELAY, SetupStudentVolcano);
    }

    void ShowScoreBoard()
    {
        if (scoreBoard == null) return;
        scoreBoard.SetActive(true);
        var t = scoreBoard.transform;
        t.localScale = Vector3.Zero;
        t.DOScale(Vector3.One, BOARD_TIME);
    }
}
