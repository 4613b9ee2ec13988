using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI.Presentation;

namespace Slatebrook.Game.Content;

/// <summary>Shows one of the body renderer's materials on a limb, so dressing the body dresses the sleeves, hands and legs.</summary>
public class BodyMaterialSlot : SceneComponent
{
    public MeshRenderer source;
    public int index;
    MeshRenderer own;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        own ??= GetComponent<MeshRenderer>();
        if (own == null || source == null || index >= source.materials.Length) return;
        own.material = source.materials[index];
    }
}

/// <summary>Blinks through the eye blend shape now and then; the rhythm is per character, with no random draws.</summary>
public class CharacterBlink : SceneComponent
{
    public EyeBlendShape eyes;
    public float period = 3.5f, phase;
    public const float BlinkTime = 0.14f;
    static int counter;

    protected override void Awake()
    {
        int n = counter++;
        period = 2.8f + (n * 0.73f) % 2.2f;
        phase = (n * 1.37f) % period;
    }

    protected override void Update()
    {
        if (eyes == null) return;
        float t = (Time.time + phase) % period;
        eyes.eyeKey_0 = t < BlinkTime ? 100f * MathF.Sin(MathF.PI * t / BlinkTime) : 0f;
    }
}

/// <summary>
/// Builds student and teacher models in the layout the dressing code relies on:
/// <code>
/// model
///   Character   (Animator, CharacterRig, CharacterBlink)   child 0
///     Body      (SkinnedMeshRenderer, BodyBlendShape)      child 0: the body renderer
///       Eyes    (SkinnedMeshRenderer, EyeBlendShape)       child 0: the eye renderer
///       head_end                                          the wearable anchor on top of the head
///       Arm.L / Arm.R / Leg.L / Leg.R                      rig limbs
///     GroundAnchor                                        child 1: in front of the feet
///     HoldAnchor                                          child 2: where the hands hold a thing
/// </code>
/// Characters face +Z and stand on y = 0.
/// </summary>
public static class CharacterFactory
{
    public const string GROUND_ANCHOR = "GroundAnchor", HOLD_ANCHOR = "HoldAnchor";
    static readonly Dictionary<CharacterFrame, Mesh> eyeMeshes = new();
    static Material shoeMaterial;

    /// <summary>A student model under <paramref name="parent"/>, dressed as <paramref name="student"/> (the first student when null), wearing nothing.</summary>
    public static SceneObject CreateStudent(Transform parent, StudentSettings student = null, string name = "Student")
    {
        student ??= GameContent.Students.studentsSettings[0];
        var model = Build(name, parent, CharacterFrame.Student, student.bodyMesh, student.bodyMaterials, student.eyesMaterials, false);
        return model;
    }

    /// <summary>A student model dressed as <paramref name="student"/> with the wearable chosen for them.</summary>
    public static SceneObject CreateDressedStudent(Transform parent, StudentSettings student, bool immediately = true)
    {
        var model = CreateStudent(parent, student, student.name);
        GameContent.Students.UpdateStudentWearable(model.transform, student, immediately);
        return model;
    }

    /// <summary>
    /// The teacher model, authored in <paramref name="skin"/> (the first skin when null). With
    /// <paramref name="followChosenSkin"/> it carries a <see cref="TeacherInstanceController"/> that puts on the chosen skin on its first frame.
    /// </summary>
    public static SceneObject CreateTeacher(Transform parent, TeacherSkinSettings skin = null, bool followChosenSkin = true, string name = "Teacher")
    {
        skin ??= (TeacherSkinSettings)GameContent.TeacherSkins.items[0].Object;
        var model = Build(name, parent, CharacterFrame.Teacher, skin.bodyMesh, skin.bodyMaterials, new[] { Art.Unlit("Teacher Eyes", Art.Hex("#2B1D14")) }, true);
        if (followChosenSkin)
        {
            var tic = model.AddComponent<TeacherInstanceController>();
            tic.skinCollection = GameContent.TeacherSkins;
            tic.meshRenderer = StudentCollectionSettings.BodyRenderer(model.transform);
        }
        return model;
    }

    /// <summary>The animator of a model built here (on its first child).</summary>
    public static Animator GetAnimator(SceneObject model) => model.transform.GetChild(0).sceneObject.GetComponent<Animator>();

    public static Transform HeadAnchor(SceneObject model) => model.transform.FindDeep(StudentCollectionSettings.HEAD_ANCHOR);

    /// <summary>Puts wearable <paramref name="item"/> straight on the model's head, as the shop's choice would, leaving the choice alone.</summary>
    public static SceneObject PutOn(SceneObject model, ItemSettings item)
    {
        var worn = SceneObject.Instantiate(item.Template, HeadAnchor(model));
        worn.transform.localPosition = Vector3.Zero;
        FitHair(model.transform, item.id);
        return worn;
    }

    /// <summary>Tucks the hair that would rise through wearable <paramref name="wearableId"/> (none: "" or null), or lets it out again.</summary>
    public static void FitHair(Transform model, string wearableId)
    {
        var body = StudentCollectionSettings.BodyRenderer(model);
        if (body?.mesh == null) return;
        body.SetBlendShapeWeight(body.mesh.GetBlendShapeIndex(CharacterMeshes.HatTuckKey), !string.IsNullOrEmpty(wearableId) && PropContent.TucksHair(wearableId) ? 100 : 0);
    }

    static SceneObject Build(string name, Transform parent, CharacterFrame f, Mesh bodyMesh, Material[] bodyMaterials, Material[] eyeMaterials, bool teacher)
    {
        var model = new SceneObject(name, parent);
        var character = new SceneObject("Character", model.transform);
        var rig = character.AddComponent<CharacterRig>();

        var body = new SceneObject("Body", character.transform);
        body.transform.localPosition = new Vector3(0, f.hipY, 0);
        var bodyRenderer = body.AddComponent<SkinnedMeshRenderer>();
        bodyRenderer.mesh = bodyMesh;
        bodyRenderer.materials = (Material[])bodyMaterials.Clone();
        body.AddComponent<BodyBlendShape>();

        var eyes = new SceneObject("Eyes", body.transform);
        var eyeRenderer = eyes.AddComponent<SkinnedMeshRenderer>();
        eyeRenderer.mesh = EyesOf(f);
        eyeRenderer.materials = (Material[])eyeMaterials.Clone();
        var eyeKeys = eyes.AddComponent<EyeBlendShape>();

        var head = new SceneObject(StudentCollectionSettings.HEAD_ANCHOR, body.transform);
        head.transform.localPosition = new Vector3(0, f.headY + f.headR * 0.86f, -f.headR * 0.05f);

        var limbs = CharacterMeshes.LimbsOf(f);
        shoeMaterial ??= Art.Lit("Shoes", "#3A3340");
        Transform Limb(string n, Vector3 at, Mesh main, int slot, Mesh extra, int extraSlot, float restZ)
        {
            var pivot = new SceneObject(n, body.transform);
            pivot.transform.localPosition = at;
            pivot.transform.localRotation = Rotations.Euler(0, 0, restZ);
            var part = Art.Prop(n + " Mesh", pivot.transform, main, bodyRenderer.materials[Math.Min(slot, bodyRenderer.materials.Length - 1)]);
            var s = part.AddComponent<BodyMaterialSlot>(); s.source = bodyRenderer; s.index = slot;
            var end = Art.Prop(n + " End", pivot.transform, extra, extraSlot < 0 ? shoeMaterial : bodyRenderer.materials[Math.Min(extraSlot, bodyRenderer.materials.Length - 1)]);
            if (extraSlot >= 0) { var e = end.AddComponent<BodyMaterialSlot>(); e.source = bodyRenderer; e.index = extraSlot; }
            return pivot.transform;
        }
        rig.body = body.transform;
        rig.leftArm = Limb("Arm.L", new Vector3(-f.shoulderX, f.shoulderY, 0), limbs.sleeve, 1, limbs.hand, 2, -6);
        rig.rightArm = Limb("Arm.R", new Vector3(f.shoulderX, f.shoulderY, 0), limbs.sleeve, 1, limbs.hand, 2, 6);
        rig.leftLeg = Limb("Leg.L", new Vector3(-f.hipX, 0.02f, 0), limbs.leg, 3, limbs.shoe, -1, 0);
        rig.rightLeg = Limb("Leg.R", new Vector3(f.hipX, 0.02f, 0), limbs.leg, 3, limbs.shoe, -1, 0);
        rig.CaptureRestPose();

        // Children 1 and 2 of the character: where a carried thing is put down, and where it is held.
        var ground = new SceneObject(GROUND_ANCHOR, character.transform);
        ground.transform.localPosition = new Vector3(0, 0, 0.45f);
        var hold = new SceneObject(HOLD_ANCHOR, character.transform);
        hold.transform.localPosition = new Vector3(0, f.hipY + f.shoulderY - f.armLen * 0.47f, f.armLen * 0.9f);

        var animator = character.AddComponent<Animator>();
        animator.rig = rig;
        CharacterAnimations.Configure(animator, teacher);
        character.AddComponent<CharacterBlink>().eyes = eyeKeys;
        return model;
    }

    static Mesh EyesOf(CharacterFrame f)
    {
        if (!eyeMeshes.TryGetValue(f, out var m)) eyeMeshes[f] = m = CharacterMeshes.BuildEyes(f);
        return m;
    }
}
