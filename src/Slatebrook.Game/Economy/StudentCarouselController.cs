/*
 * Builds a row of student models once, then rotates it one slot per step so that another student
 * stands in the centre. The lists students and indexes hold the models and their entries in the
 * settings array; both are in slot order, left to right, and must be rotated together. Initialize
 * fills them, and a step slides the models, rotates both lists and refreshes the name and the shop
 * through UpdateUi. The idle loops only set Animator parameters; CarouselIdleReaction picks these
 * up in its Update and plays the movement.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Inert;

namespace Slatebrook.Game.Economy;

/// <summary>
/// A row of student models that slides one step left or right; the student in slot 5 is named, and the
/// wearable shop is pointed at them.
/// </summary>
public class StudentCarouselController : SceneComponent
{
    public SceneObject studentTemplate;
    public StudentCollectionSettings studentCollectionSettings;
    public UIText studentText;
    public ShopController shopController;
    /// <summary>
    /// Slot i starts with settings entry i, so the settings array needs at least this many entries;
    /// filling the CENTRE slot takes at least six.
    /// </summary>
    public int N = 10;
    public float transitionTime = 0.5f;
    public float studentSpacing = 1.6f;
    public List<Transform> students = new();
    public List<int> indexes = new();
    /// <summary>
    /// Held for transitionTime after a step begins. A step reads the slot places from the live
    /// models, so one begun in mid-slide would take half-way places for slots.
    /// </summary>
    public bool locked;
    public bool initialized;

    public const int CENTRE = 5;
    public const float PREVIOUS_TIME = 0.5f;

    StudentSettings[] Settings => studentCollectionSettings.studentsSettings;
    public string CentreName => students.Count > CENTRE ? Settings[indexes[CENTRE]].name : "";

    public void Initialize()
    {
        if (!initialized)
        {
            var row = transform.childCount > 0 ? transform.GetChild(0) : transform;
            for (int i = 0; i < N; i++)
            {
                var model = SceneObject.Instantiate(studentTemplate, row);
                model.SetActive(true);
                // The centre slot lands on x = 0; with a spacing of 1.6, slot 0 is at -8 and slot
                // 9 at 6.4.
                model.transform.localPosition = Vector3.UnitX * ((i - CENTRE) * studentSpacing);
                students.Add(model.transform);
                indexes.Add(i);
                SetUp(i);
            }
            initialized = true;
            UpdateUi(true, true);
        }
        for (int i = 0; i < students.Count; i++) StartCoroutine(Idle_CR(students[i]));
    }

    /// <summary>
    /// Follows a model, not a slot, so it carries on as the row rotates. The upper bounds are
    /// excluded: pauses last 4 to 7 whole seconds and the id is 0, 1 or 2. A model without an
    /// Animator is tried again after the next pause; a destroyed one ends its loop.
    /// </summary>
    IEnumerator Idle_CR(Transform student)
    {
        while (true)
        {
            yield return new WaitForSeconds(Engine.Random.Range(4, 8));
            if (student == null || student.IsDestroyed) yield break;
            var animator = student.childCount > 0 ? student.GetChild(0).sceneObject.GetComponent<Animator>() : null;
            if (animator == null) continue;
            animator.SetBool("switch", true);
            animator.SetInteger("id", Engine.Random.Range(0, 3));
        }
    }

    public void SetUp(int index)
    {
        studentCollectionSettings.UpdateStudentVisuals(students[index], Settings[indexes[index]]);
        UpdateAppearence(index, false);
    }

    public void UpdateAppearence(int index, bool immediately) =>
        studentCollectionSettings.UpdateStudentWearable(students[index], Settings[indexes[index]], immediately);

    public void UpdateUi() => UpdateUi(true, false);

    /// <summary>
    /// With updateAppearence the row must already be filled: the name falls back to empty below six
    /// students, but the wearable update indexes the centre slot directly.
    /// </summary>
    public void UpdateUi(bool updateAppearence, bool immediately)
    {
        var name = CentreName;
        if (studentText != null) studentText.text = name;
        if (shopController != null)
        {
            shopController.id = name;
            shopController.UpdateUi();
        }
        if (updateAppearence) UpdateAppearence(CENTRE, immediately);
    }

    /// <summary>
    /// Moves the row one slot to the right, so the student in slot 4 becomes the centre.
    /// </summary>
    public void NextStudent()
    {
        if (locked) return;
        locked = true;
        int n = students.Count;
        var at = new Vector3[n];
        // The places are copied first, because completing the wrap-around tween below moves a
        // model.
        for (int i = 0; i < n; i++) at[i] = students[i].localPosition;
        var moves = new Tweener[n];
        for (int i = 0; i < n; i++) moves[i] = students[i].DOLocalMove(at[(i + 1) % n], transitionTime);
        var last = students[n - 1];
        students.RemoveAt(n - 1); students.Insert(0, last);
        // The last model jumps to the left end at once instead of sliding back across the whole
        // row.
        moves[n - 1].Complete();
        int li = indexes[n - 1];
        indexes.RemoveAt(n - 1); indexes.Insert(0, li);
        UpdateUi(false, false);
        Timer.Schedule(this, transitionTime, () => locked = false);
    }

    /// <summary>
    /// Moves the row one slot to the left, so slot 6 becomes the centre. Adding n keeps the index
    /// from going negative: for slot 0 of ten, (0 - 1 + 10) % 10 is 9, the right end.
    /// </summary>
    public void PreviousStudent()
    {
        if (locked) return;
        locked = true;
        int n = students.Count;
        var at = new Vector3[n];
        for (int i = 0; i < n; i++) at[i] = students[i].localPosition;
        var moves = new Tweener[n];
        for (int i = 0; i < n; i++) moves[i] = students[i].DOLocalMove(at[(i - 1 + n) % n], PREVIOUS_TIME);
        var first = students[0];
        students.RemoveAt(0); students.Add(first);
        moves[0].Complete();
        int fi = indexes[0];
        indexes.RemoveAt(0); indexes.Add(fi);
        UpdateUi(false, false);
        Timer.Schedule(this, transitionTime, () => locked = false);
    }
}

/// <summary>
/// How a carousel student answers "switch": a short hop, wave or spin picked by "id", then "switch" goes back off.
/// </summary>
public class CarouselIdleReaction : SceneComponent
{
    public Animator animator;

    protected override void Update()
    {
        if (animator == null || !animator.GetBool("switch")) return;
        // Cleared before reacting, so one request gives one movement and not a new one every
        // frame.
        animator.SetBool("switch", false);
        var body = animator.transform;
        // Finishes a movement still running, since the hop and the spin take the current position
        // and angles as their base.
        body.DOComplete();
        switch (animator.GetInteger("id"))
        {
            case 0: body.DOLocalJump(body.localPosition, 0.35f, 1, 0.5f); break;
            case 1: body.DOPunchScale(new Vector3(0.12f, -0.12f, 0.12f), 0.6f); break;
            default: body.DOLocalRotate(body.localEulerAngles + new Vector3(0, 360, 0), 0.8f, RotateMode.FastBeyond360); break;
        }
    }
}
