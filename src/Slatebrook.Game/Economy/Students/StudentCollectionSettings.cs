using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy.Store;

namespace Slatebrook.Game.Economy.Students;

/// <summary>
/// The cast of collectable students. Dresses student models, which follow one layout: the model's first child has,
/// as its first child, the body renderer; that node's first child holds the eye renderer; a descendant named
/// "head_end" carries the wearable.
/// </summary>
public class StudentCollectionSettings : SettingsAsset
{
    public const int BAG_SIZE = 10;
    public const string HEAD_ANCHOR = "head_end";
    public const float WEARABLE_SCALE_TIME = 0.3f;

    public StudentSettings[] studentsSettings = Array.Empty<StudentSettings>();
    public WearableSettings wearableSettings;
    /// <summary>Draw bag of student indices; memory only.</summary>
    public List<int> unusedStudents;

    public StudentSettings[] StudentsSettings => studentsSettings;

    /// <summary>
    /// Dresses <paramref name="studentIth"/> as a student drawn from the bag and returns the student's name.
    /// Names in <paramref name="avoid"/> (the students already standing in the line) are not drawn, even when the
    /// bag has just been refilled.
    /// </summary>
    public string UpdateRandomStudent(Transform studentIth, ICollection<string> avoid = null)
    {
        if (unusedStudents == null || unusedStudents.Count == 0) TopUpBag();
        var allowed = Allowed(avoid);
        if (allowed.Count == 0)
        {
            // Only avoided students are left in this bag: add the others back rather than repeat one.
            TopUpBag();
            allowed = Allowed(avoid);
        }
        int at = allowed.Count > 0 ? allowed[Engine.Random.Range(0, allowed.Count)] : Engine.Random.Range(0, unusedStudents.Count);
        int index = unusedStudents[at];
        unusedStudents.RemoveAt(at);
        var student = studentsSettings[index];
        UpdateStudentVisuals(studentIth, student);
        UpdateStudentWearable(studentIth, student);
        return student.name;
    }

    void TopUpBag()
    {
        unusedStudents ??= new List<int>(BAG_SIZE);
        for (int i = 0; i < BAG_SIZE; i++)
            if (!unusedStudents.Contains(i)) unusedStudents.Add(i);
    }

    /// <summary>Positions in the bag whose student may be drawn.</summary>
    List<int> Allowed(ICollection<string> avoid)
    {
        var allowed = new List<int>(unusedStudents.Count);
        for (int p = 0; p < unusedStudents.Count; p++)
            if (avoid == null || !avoid.Contains(studentsSettings[unusedStudents[p]].name)) allowed.Add(p);
        return allowed;
    }

    public bool GetWearableTemplate(string equipedItemID, out SceneObject template)
    {
        template = wearableSettings?.GetWearableTemplate(equipedItemID);
        return template != null;
    }

    public static SkinnedMeshRenderer BodyRenderer(Transform model) =>
        model.childCount > 0 && model.GetChild(0).childCount > 0 ? model.GetChild(0).GetChild(0).sceneObject.GetComponent<SkinnedMeshRenderer>() : null;

    public static SkinnedMeshRenderer EyeRenderer(Transform model)
    {
        var body = BodyRenderer(model);
        return body != null && body.transform.childCount > 0 ? body.transform.GetChild(0).sceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true) : null;
    }

    /// <summary>Gives the model the student's body mesh, body materials and eye materials.</summary>
    public void UpdateStudentVisuals(Transform model, StudentSettings student)
    {
        var body = BodyRenderer(model);
        if (body != null)
        {
            body.materials = (Material[])student.bodyMaterials.Clone();
            body.mesh = student.bodyMesh;
        }
        var eyes = EyeRenderer(model);
        if (eyes != null) eyes.materials = (Material[])student.eyesMaterials.Clone();
    }

    /// <summary>
    /// Takes off whatever the head carries and puts on the wearable chosen for the student, if any.
    /// <paramref name="immediately"/> finishes the scale-up at once.
    /// </summary>
    public void UpdateStudentWearable(Transform model, StudentSettings student, bool immediately = false)
    {
        var head = model.FindDeep(HEAD_ANCHOR);
        if (head == null) return;
        var wearableId = Utils.GetShopItemId(student.name);
        GetWearableTemplate(wearableId, out var template);
        CharacterFactory.FitHair(model, template != null ? wearableId : null);
        for (int i = head.childCount - 1; i >= 0; i--)
        {
            var old = head.GetChild(i);
            old.SetParent(null, true);
            old.DOScale(0f, WEARABLE_SCALE_TIME).OnComplete(() => { if (!old.IsDestroyed) SceneObject.Destroy(old.sceneObject); });
        }
        if (template == null) return;
        var worn = SceneObject.Instantiate(template, head);
        worn.transform.localPosition = Vector3.Zero;
        var tween = worn.transform.DOScale(0f, WEARABLE_SCALE_TIME).From();
        if (immediately) tween.Complete();
    }
}
