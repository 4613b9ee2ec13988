/*
 * Builds tweens for transforms, UI elements, materials, sprites, cameras and lights. Each shortcut
 * hands TweenEngine a getter, a setter, an end value and a duration, then tags the tween with the
 * object through SetTarget, so that DOKill, DOComplete, DOPause, DOPlay and DORestart can later
 * reach it by that object. Plain values go through the small typed helpers at the top. Jumps,
 * punches and shakes use an offset tween whose extra settings are filled in after it is created,
 * and Euler rotations have their own factory. The class keeps no state of its own apart from
 * cached accessor delegates.
 */
using System.Numerics;

namespace Slatebrook.Engine.Tweening;

/// <summary>Shortcuts that tween a property of the object they are called on; that object is the tween's target.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// MathF.Round sends midpoints to the nearest even number, so 2.5 becomes 2 and 3.5 becomes 4.
    /// Snapping tweens apply this to each value they write, the last one included: an end value of
    /// 7.4 comes to rest on 7.
    /// </summary>
    static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
    static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    // The accessors are static lambdas of the tweened object, cached by the compiler: a shortcut allocates no closure.
    static Tweener F(object o, Func<object, float> get, Action<object, float> set, float end, float d) => TweenEngine.Owned<float, FloatMath>(o, get, set, end, d);
    /// <summary>
    /// The object is passed beside the delegates instead of being captured by them, and each lambda
    /// casts it back. The cast in the lambda must therefore match the type given as o; the compiler
    /// cannot check it, and a mismatch shows up only as an InvalidCastException when the accessor
    /// runs.
    /// </summary>
    static Tweener V2(object o, Func<object, Vector2> get, Action<object, Vector2> set, Vector2 end, float d) => TweenEngine.Owned<Vector2, Vector2Math>(o, get, set, end, d);
    static Tweener V3(object o, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 end, float d) => TweenEngine.Owned<Vector3, Vector3Math>(o, get, set, end, d);
    static Tweener C(object o, Func<object, Color> get, Action<object, Color> set, Color end, float d) => TweenEngine.Owned<Color, ColorMath>(o, get, set, end, d);
    /// <summary>
    /// Interpolates the quaternion itself, unlike the Euler shortcuts, which interpolate angles and
    /// convert on each write.
    /// </summary>
    static Tweener Q(object o, Func<object, Quaternion> get, Action<object, Quaternion> set, Quaternion end, float d) => TweenEngine.Owned<Quaternion, QuaternionMath>(o, get, set, end, d);

    // ---- Transform: position ----

    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        V3(t, static o => ((Transform)o).position,
           snapping ? static (o, v) => ((Transform)o).position = Snap(v) : static (o, v) => ((Transform)o).position = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Tweens one float, and the setter writes only that axis into the position as it is at that
    /// moment. An X and a Y tween can therefore run on the same transform without undoing each
    /// other, whereas DOMove writes all three axes. The snapping flag picks the setter once, when
    /// the tween is created, so it stays fixed for that tween.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, static o => ((Transform)o).position.X,
          snapping ? static (o, x) => SetX((Transform)o, MathF.Round(x), false) : static (o, x) => SetX((Transform)o, x, false), endValue, duration).SetTarget(t);

    public static Tweener DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, static o => ((Transform)o).position.Y,
          snapping ? static (o, y) => SetY((Transform)o, MathF.Round(y), false) : static (o, y) => SetY((Transform)o, y, false), endValue, duration).SetTarget(t);

    public static Tweener DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, static o => ((Transform)o).position.Z,
          snapping ? static (o, z) => SetZ((Transform)o, MathF.Round(z), false) : static (o, z) => SetZ((Transform)o, z, false), endValue, duration).SetTarget(t);

    /// <summary>
    /// Same as DOMove but reads and writes localPosition, so the end value is relative to the
    /// parent. Getter and setter must stay in the same space, or the start value would not match
    /// what is written.
    /// </summary>
    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        V3(t, static o => ((Transform)o).localPosition,
           snapping ? static (o, v) => ((Transform)o).localPosition = Snap(v) : static (o, v) => ((Transform)o).localPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The true passed to SetX selects localPosition, matching the getter; the world version passes
    /// false.
    /// </summary>
    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, static o => ((Transform)o).localPosition.X,
          snapping ? static (o, x) => SetX((Transform)o, MathF.Round(x), true) : static (o, x) => SetX((Transform)o, x, true), endValue, duration).SetTarget(t);

    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, static o => ((Transform)o).localPosition.Y,
          snapping ? static (o, y) => SetY((Transform)o, MathF.Round(y), true) : static (o, y) => SetY((Transform)o, y, true), endValue, duration).SetTarget(t);

    public static Tweener DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        F(t, static o => ((Transform)o).localPosition.Z,
          snapping ? static (o, z) => SetZ((Transform)o, MathF.Round(z), true) : static (o, z) => SetZ((Transform)o, z, true), endValue, duration).SetTarget(t);

    /// <summary>
    /// Vector3 is a struct, so the code changes a copy and assigns it back; the assignment is what
    /// moves the transform. Reading the vector afresh on each call keeps Y and Z at whatever other
    /// code last set. With position (1, 2, 3) and x = 5 the result is (5, 2, 3).
    /// </summary>
    static void SetX(Transform t, float x, bool local)
    {
        if (local) { var p = t.localPosition; p.X = x; t.localPosition = p; }
        else { var p = t.position; p.X = x; t.position = p; }
    }

    static void SetY(Transform t, float y, bool local)
    {
        if (local) { var p = t.localPosition; p.Y = y; t.localPosition = p; }
        else { var p = t.position; p.Y = y; t.position = p; }
    }

    static void SetZ(Transform t, float z, bool local)
    {
        if (local) { var p = t.localPosition; p.Z = z; t.localPosition = p; }
        else { var p = t.position; p.Z = z; t.position = p; }
    }

    /// <summary>Jumps to <paramref name="endValue"/> in <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/> (along +Y).</summary>
    public static Tweener DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        // The setter here never rounds; snapping is handed to the tween as a field instead,
        // because the offset tween works out the position itself.
        var tw = TweenEngine.NewOffset(t, static o => ((Transform)o).position, static (o, v) => ((Transform)o).position = v, endValue, duration, OffsetKind.Jump);
        // At least one hop is made: a numJumps of 0 or -2 becomes 1. These fields are set on the
        // tween right after it is created, before the caller receives it.
        tw.jumpPower = jumpPower; tw.jumps = Math.Max(1, numJumps); tw.snapping = snapping;
        return tw.SetTarget(t);
    }

    /// <summary>
    /// Local-space twin of DOJump: the end value and the hops are applied to localPosition, so the
    /// jump follows the parent's axes. Keep the field setup in step with DOJump.
    /// </summary>
    public static Tweener DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var tw = TweenEngine.NewOffset(t, static o => ((Transform)o).localPosition, static (o, v) => ((Transform)o).localPosition = v, endValue, duration, OffsetKind.Jump);
        tw.jumpPower = jumpPower; tw.jumps = Math.Max(1, numJumps); tw.snapping = snapping;
        return tw.SetTarget(t);
    }

    // ---- Transform: rotation ----

    /// <summary>World rotation to the given Euler angles (degrees).</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        TweenEngine.NewEuler(t, static o => ((Transform)o).eulerAngles, static (o, v) => ((Transform)o).rotation = Rotations.Euler(v), endValue, duration, mode).SetTarget(t);

    /// <summary>
    /// The start is read as Euler degrees and each step is turned into a quaternion by
    /// Rotations.Euler. The three angles are what gets interpolated, with mode passed on to the
    /// engine; use DOLocalRotateQuaternion to blend between orientations directly.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        TweenEngine.NewEuler(t, static o => ((Transform)o).localEulerAngles, static (o, v) => ((Transform)o).localRotation = Rotations.Euler(v), endValue, duration, mode).SetTarget(t);

    /// <summary>
    /// Takes no RotateMode, since the end is a single orientation and not a set of angles to travel
    /// through.
    /// </summary>
    public static Tweener DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Q(t, static o => ((Transform)o).rotation, static (o, q) => ((Transform)o).rotation = q, endValue, duration).SetTarget(t);

    public static Tweener DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Q(t, static o => ((Transform)o).localRotation, static (o, q) => ((Transform)o).localRotation = q, endValue, duration).SetTarget(t);

    // ---- Transform: scale ----

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) =>
        V3(t, static o => ((Transform)o).localScale, static (o, v) => ((Transform)o).localScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Spreads one number over the three axes: 2 gives (2, 2, 2). A transform that starts with
    /// uneven scale therefore ends up uniform, not scaled in proportion.
    /// </summary>
    public static Tweener DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// Reads the whole scale, replaces X and writes it back, so Y and Z keep their current values
    /// and can be tweened separately at the same time.
    /// </summary>
    public static Tweener DOScaleX(this Transform t, float endValue, float duration) =>
        F(t, static o => ((Transform)o).localScale.X, static (o, x) => { var tr = (Transform)o; var s = tr.localScale; s.X = x; tr.localScale = s; }, endValue, duration).SetTarget(t);

    public static Tweener DOScaleY(this Transform t, float endValue, float duration) =>
        F(t, static o => ((Transform)o).localScale.Y, static (o, y) => { var tr = (Transform)o; var s = tr.localScale; s.Y = y; tr.localScale = s; }, endValue, duration).SetTarget(t);

    public static Tweener DOScaleZ(this Transform t, float endValue, float duration) =>
        F(t, static o => ((Transform)o).localScale.Z, static (o, z) => { var tr = (Transform)o; var s = tr.localScale; s.Z = z; tr.localScale = s; }, endValue, duration).SetTarget(t);

    // ---- Transform: punch and shake (they end where they started) ----

    static readonly Func<object, Vector3> getLocalScale = static o => ((Transform)o).localScale, getLocalPosition = static o => ((Transform)o).localPosition;
    /// <summary>
    /// These delegates are kept in fields because punch and shake share them. Pass a getter
    /// together with the setter of the same property, since Punch and Shake take the two separately
    /// and do not check that they belong together.
    /// </summary>
    static readonly Action<object, Vector3> setLocalScale = static (o, v) => ((Transform)o).localScale = v, setLocalPosition = static (o, v) => ((Transform)o).localPosition = v;

    /// <summary>Kicks the scale towards <paramref name="punch"/> and springs back; <paramref name="elasticity"/> 0..1 is how far it swings past the start.</summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, getLocalScale, setLocalScale, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Moves localPosition, so the punch vector is in the parent's space.
    /// </summary>
    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        // Punch returns the base type Tweener, so the cast is needed to reach snapping. It relies
        // on SetTarget returning the same OffsetTweener that Punch created; any other type would
        // throw here.
        var tw = Punch(t, getLocalPosition, setLocalPosition, punch, duration, vibrato, elasticity);
        ((OffsetTweener)tw).snapping = snapping;
        // The flag is set after SetTarget but before the caller gets the tween, so the caller only
        // sees it fully configured.
        return tw;
    }

    static Tweener Punch(Transform t, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        // The end value is zero because a punch has no destination; its direction and size travel
        // in amount instead.
        var tw = TweenEngine.NewOffset(t, get, set, Vector3.Zero, duration, OffsetKind.Punch);
        // A vibrato below 1 is raised to 1, so 0 behaves like 1. Elasticity is passed through as
        // given, without being held to 0..1.
        tw.amount = punch; tw.vibrato = Math.Max(1, vibrato); tw.elasticity = elasticity;
        return tw.SetTarget(t);
    }

    /// <summary>Shakes the local position with random offsets from the engine's <see cref="Random"/>.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// The strength is set per axis: (1, 1, 0) keeps the shake out of Z, while the float overload
    /// puts the same strength on X, Y and Z. As strength has no default here, a call that gives
    /// only a duration binds to the float overload.
    /// </summary>
    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tw = Shake(t, getLocalPosition, setLocalPosition, duration, strength, vibrato, randomness, fadeOut);
        ((OffsetTweener)tw).snapping = snapping;
        return tw;
    }

    /// <summary>
    /// Turns the single strength into a vector with three equal components and forwards to the
    /// overload below, so both share one path. Unlike DOShakePosition, scale shakes offer no
    /// snapping.
    /// </summary>
    public static Tweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(t, getLocalScale, setLocalScale, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Shared by the position and scale shakes; the caller decides which property moves by the
    /// accessor pair it passes.
    /// </summary>
    static Tweener Shake(Transform t, Func<object, Vector3> get, Action<object, Vector3> set, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var tw = TweenEngine.NewOffset(t, get, set, Vector3.Zero, duration, OffsetKind.Shake);
        // Strength and vibrato are stored before BuildShake is called, because it does not receive
        // them as arguments. Keep this order. A vibrato of 0 or less becomes 1.
        tw.amount = strength; tw.vibrato = Math.Max(1, vibrato);
        tw.BuildShake(duration, randomness, fadeOut);
        return tw.SetTarget(t);
    }

    // ---- UI ----

    public static Tweener DOAnchorPos(this UIRect r, Vector2 endValue, float duration, bool snapping = false) =>
        V2(r, static o => ((UIRect)o).anchoredPosition,
           snapping ? static (o, v) => ((UIRect)o).anchoredPosition = Snap(v) : static (o, v) => ((UIRect)o).anchoredPosition = v, endValue, duration).SetTarget(r);

    /// <summary>
    /// Like DOMoveX, this touches one axis and leaves the other to whatever else is moving the
    /// element, so X and Y can have different durations or eases.
    /// </summary>
    public static Tweener DOAnchorPosX(this UIRect r, float endValue, float duration, bool snapping = false) =>
        F(r, static o => ((UIRect)o).anchoredPosition.X,
          snapping ? static (o, x) => SetAnchorX((UIRect)o, MathF.Round(x)) : static (o, x) => SetAnchorX((UIRect)o, x), endValue, duration).SetTarget(r);

    public static Tweener DOAnchorPosY(this UIRect r, float endValue, float duration, bool snapping = false) =>
        F(r, static o => ((UIRect)o).anchoredPosition.Y,
          snapping ? static (o, y) => SetAnchorY((UIRect)o, MathF.Round(y)) : static (o, y) => SetAnchorY((UIRect)o, y), endValue, duration).SetTarget(r);

    /// <summary>
    /// Works on a copy of the struct and assigns it back, reading it anew on each step so that the
    /// current Y survives.
    /// </summary>
    static void SetAnchorX(UIRect r, float x) { var p = r.anchoredPosition; p.X = x; r.anchoredPosition = p; }
    static void SetAnchorY(UIRect r, float y) { var p = r.anchoredPosition; p.Y = y; r.anchoredPosition = p; }

    /// <summary>
    /// Snapping rounds width and height separately, so the ratio between them can shift slightly
    /// during the tween.
    /// </summary>
    public static Tweener DOSizeDelta(this UIRect r, Vector2 endValue, float duration, bool snapping = false) =>
        V2(r, static o => ((UIRect)o).sizeDelta,
           snapping ? static (o, v) => ((UIRect)o).sizeDelta = Snap(v) : static (o, v) => ((UIRect)o).sizeDelta = v, endValue, duration).SetTarget(r);

    /// <summary>Colour of a UI image, text or raw image.</summary>
    public static Tweener DOColor(this UIGraphic g, Color endValue, float duration) =>
        C(g, static o => ((UIGraphic)o).color, static (o, c) => ((UIGraphic)o).color = c, endValue, duration).SetTarget(g);

    /// <summary>Alpha of a UI image, text or raw image.</summary>
    public static Tweener DOFade(this UIGraphic g, float endValue, float duration) =>
        F(g, static o => ((UIGraphic)o).color.a, static (o, a) => { var gr = (UIGraphic)o; var c = gr.color; c.a = a; gr.color = c; }, endValue, duration).SetTarget(g);

    /// <summary>
    /// Only the end value is clamped to 0..1: 1.5 becomes 1 and -0.2 becomes 0. The values in
    /// between reach fillAmount as the tween produces them.
    /// </summary>
    public static Tweener DOFillAmount(this UIImage image, float endValue, float duration) =>
        F(image, static o => ((UIImage)o).fillAmount, static (o, f) => ((UIImage)o).fillAmount = f, Mathf.Clamp01(endValue), duration).SetTarget(image);

    /// <summary>
    /// Fades the group's single alpha value, so no colour has to be read and written back. The end
    /// value is not clamped here.
    /// </summary>
    public static Tweener DOFade(this CanvasGroup group, float endValue, float duration) =>
        F(group, static o => ((CanvasGroup)o).alpha, static (o, a) => ((CanvasGroup)o).alpha = a, endValue, duration).SetTarget(group);

    // ---- materials, sprites, cameras, lights ----

    public static Tweener DOColor(this Material m, Color endValue, float duration) =>
        C(m, static o => ((Material)o).color, static (o, c) => ((Material)o).color = c, endValue, duration).SetTarget(m);

    /// <summary>
    /// The property name must be captured, so this builds a closure per call and uses
    /// TweenEngine.To instead of the cached accessors. To receives only delegates, so SetTarget is
    /// what ties the tween to the material; without it, DOKill on the material could not find the
    /// tween by its target.
    /// </summary>
    public static Tweener DOColor(this Material m, Color endValue, string property, float duration) =>
        TweenEngine.To(() => m.GetColor(property), c => m.SetColor(property, c), endValue, duration).SetTarget(m);

    /// <summary>
    /// Each step rereads the colour and replaces only alpha, so changes to red, green and blue made
    /// meanwhile are kept. A DOColor tween on the same material writes alpha too, so when both run
    /// the later write in a step wins.
    /// </summary>
    public static Tweener DOFade(this Material m, float endValue, float duration) =>
        F(m, static o => ((Material)o).color.a, static (o, a) => { var mat = (Material)o; var c = mat.color; c.a = a; mat.color = c; }, endValue, duration).SetTarget(m);

    /// <summary>
    /// Reads the named colour on each step and changes only its alpha, so the other channels can be
    /// animated by something else.
    /// </summary>
    public static Tweener DOFade(this Material m, float endValue, string property, float duration) =>
        TweenEngine.To(() => m.GetColor(property).a, a => { var c = m.GetColor(property); c.a = a; m.SetColor(property, c); }, endValue, duration).SetTarget(m);

    public static Tweener DOFloat(this Material m, float endValue, string property, float duration) =>
        TweenEngine.To(() => m.GetFloat(property), f => m.SetFloat(property, f), endValue, duration).SetTarget(m);

    public static Tweener DOColor(this SpriteRenderer s, Color endValue, float duration) =>
        C(s, static o => ((SpriteRenderer)o).color, static (o, c) => ((SpriteRenderer)o).color = c, endValue, duration).SetTarget(s);

    /// <summary>
    /// Same read, change alpha, write back pattern as the other colour fades, so the sprite's tint
    /// is preserved.
    /// </summary>
    public static Tweener DOFade(this SpriteRenderer s, float endValue, float duration) =>
        F(s, static o => ((SpriteRenderer)o).color.a, static (o, a) => { var sr = (SpriteRenderer)o; var c = sr.color; c.a = a; sr.color = c; }, endValue, duration).SetTarget(s);

    /// <summary>The camera's normalised viewport rectangle.</summary>
    public static Tweener DORect(this Camera cam, Rect endValue, float duration) =>
        TweenEngine.Owned<Vector4, Vector4Math>(cam,
                       static o => { var r = ((Camera)o).rect; return new Vector4(r.x, r.y, r.width, r.height); },
                       static (o, v) => ((Camera)o).rect = new Rect(v.X, v.Y, v.Z, v.W),
                       new Vector4(endValue.x, endValue.y, endValue.width, endValue.height), duration).SetTarget(cam);

    /// <summary>
    /// Neither the end value nor the steps are clamped here; the angle goes to the camera as given.
    /// </summary>
    public static Tweener DOFieldOfView(this Camera cam, float endValue, float duration) =>
        F(cam, static o => ((Camera)o).fieldOfView, static (o, f) => ((Camera)o).fieldOfView = f, endValue, duration).SetTarget(cam);

    public static Tweener DOBackgroundColor(this Camera cam, Color endValue, float duration) =>
        C(cam, static o => ((Camera)o).backgroundColor, static (o, c) => ((Camera)o).backgroundColor = c, endValue, duration).SetTarget(cam);

    public static Tweener DOColor(this Light l, Color endValue, float duration) =>
        C(l, static o => ((Light)o).color, static (o, c) => ((Light)o).color = c, endValue, duration).SetTarget(l);

    public static Tweener DOIntensity(this Light l, float endValue, float duration) =>
        F(l, static o => ((Light)o).intensity, static (o, f) => ((Light)o).intensity = f, endValue, duration).SetTarget(l);

    // ---- kill and complete by target ----

    /// <summary>Kills the tweens whose target is this component; returns how many.</summary>
    public static int DOKill(this SceneComponent c, bool complete = false) => TweenEngine.Kill(c, complete);
    /// <summary>
    /// Overloads are chosen by the compile-time type: a Material held in a variable of type object
    /// goes to the object overload below. With complete set, the request to finish the tweens first
    /// is passed on to the engine.
    /// </summary>
    public static int DOKill(this Material m, bool complete = false) => TweenEngine.Kill(m, complete);
    /// <summary>
    /// Accepts any object, so tweens can be addressed by an id, such as a string, as well as by
    /// their target. A value type used as the id is boxed on the call.
    /// </summary>
    public static int DOKill(this object targetOrId, bool complete = false) => TweenEngine.Kill(targetOrId, complete);

    /// <summary>Completes the tweens whose target is this component; returns how many.</summary>
    public static int DOComplete(this SceneComponent c, bool withCallbacks = false) => TweenEngine.Complete(c, withCallbacks);
    public static int DOComplete(this Material m, bool withCallbacks = false) => TweenEngine.Complete(m, withCallbacks);
    /// <summary>
    /// Object counterpart of the overloads above, for ids and for targets such as CanvasGroup or
    /// UIRect when no more specific overload applies to their type.
    /// </summary>
    public static int DOComplete(this object targetOrId, bool withCallbacks = false) => TweenEngine.Complete(targetOrId, withCallbacks);

    /// <summary>
    /// Pause, play and restart are offered on SceneComponent only; for a material or an id there is
    /// no shortcut here. The int is whatever count the engine returns.
    /// </summary>
    public static int DOPause(this SceneComponent c) => TweenEngine.Pause(c);
    public static int DOPlay(this SceneComponent c) => TweenEngine.Play(c);
    public static int DORestart(this SceneComponent c) => TweenEngine.Restart(c);
}
