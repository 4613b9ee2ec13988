/*
 * Turns a property of a transform, UI element, material, sprite, camera or light into a tween by
 * handing TweenEngine a getter and setter that capture the object. Each creation method then calls
 * SetTarget with that object, which is what lets DOKill, DOComplete and the other calls at the end
 * find the tween again. Plain values go through TweenEngine.To, Euler rotations through NewEuler,
 * and jumps, punches and shakes through NewOffset with extra fields filled in afterwards. Methods
 * for a single axis or for alpha read the whole value, change one part and write it back.
 */
using System.Numerics;

namespace Slatebrook.Engine.Tweening;

/// <summary>Shortcuts that tween a property of the object they are called on; that object is the tween's target.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// MathF.Round takes halves to the nearest even number, so 2.5 becomes 2 and 3.5 becomes 4.
    /// Only the value written is rounded; the tween itself goes on with the exact one.
    /// </summary>
    static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
    static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
    /// <summary>
    /// The single-axis setters test the flag on each write, while the whole-vector methods choose
    /// between two setters once, when the tween is created.
    /// </summary>
    static float Snap(float v, bool on) => on ? MathF.Round(v) : v;

    // ---- Transform: position ----

    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => t.position, snapping ? v => t.position = Snap(v) : v => t.position = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The position is read afresh on every write, so tweens on X, Y and Z of one transform can run
    /// side by side. With snapping, only X is rounded and the other axes keep their fractions.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => t.position.X, x => { var p = t.position; p.X = Snap(x, snapping); t.position = p; }, endValue, duration).SetTarget(t);

    public static Tweener DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => t.position.Y, y => { var p = t.position; p.Y = Snap(y, snapping); t.position = p; }, endValue, duration).SetTarget(t);

    public static Tweener DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => t.position.Z, z => { var p = t.position; p.Z = Snap(z, snapping); t.position = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// A tween of the whole vector overwrites all three axes, so running it together with a
    /// single-axis one lets whichever updates later in the frame decide that axis.
    /// </summary>
    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => t.localPosition, snapping ? v => t.localPosition = Snap(v) : v => t.localPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Reads and writes go through localPosition throughout; mixing it with position in one setter
    /// would add a parent's offset into the value.
    /// </summary>
    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => t.localPosition.X, x => { var p = t.localPosition; p.X = Snap(x, snapping); t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => t.localPosition.Y, y => { var p = t.localPosition; p.Y = Snap(y, snapping); t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => t.localPosition.Z, z => { var p = t.localPosition; p.Z = Snap(z, snapping); t.localPosition = p; }, endValue, duration).SetTarget(t);

    /// <summary>Jumps to <paramref name="endValue"/> in <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/> (along +Y).</summary>
    public static Tweener DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var tw = TweenEngine.NewOffset(() => t.position, v => t.position = v, endValue, duration, OffsetKind.Jump);
        // Zero or negative counts become one hop. Rounding is left to the tweener through its
        // snapping field, which is why the setter above writes the value as it comes.
        tw.jumpPower = jumpPower; tw.jumps = Math.Max(1, numJumps); tw.snapping = snapping;
        return tw.SetTarget(t);
    }

    public static Tweener DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        // Same hops as DOJump, but both the start and the path are in local coordinates. The two
        // delegates must use the same property.
        var tw = TweenEngine.NewOffset(() => t.localPosition, v => t.localPosition = v, endValue, duration, OffsetKind.Jump);
        tw.jumpPower = jumpPower; tw.jumps = Math.Max(1, numJumps); tw.snapping = snapping;
        return tw.SetTarget(t);
    }

    // ---- Transform: rotation ----

    /// <summary>World rotation to the given Euler angles (degrees).</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        TweenEngine.NewEuler(() => t.eulerAngles, v => t.rotation = Rotations.Euler(v), endValue, duration, mode).SetTarget(t);

    /// <summary>
    /// The tween works on angles in degrees and turns them into a quaternion only when writing, so
    /// the mode can affect the route taken between start and end.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        TweenEngine.NewEuler(() => t.localEulerAngles, v => t.localRotation = Rotations.Euler(v), endValue, duration, mode).SetTarget(t);

    /// <summary>
    /// Interpolates spherically between two orientations and so takes no RotateMode. Use DORotate
    /// where the path through the angles matters.
    /// </summary>
    public static Tweener DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        TweenEngine.To(() => t.rotation, q => t.rotation = q, endValue, duration).SetTarget(t);

    public static Tweener DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        TweenEngine.To(() => t.localRotation, q => t.localRotation = q, endValue, duration).SetTarget(t);

    // ---- Transform: scale ----

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) =>
        TweenEngine.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Uses one number for all axes: 2 gives an end scale of (2, 2, 2).
    /// </summary>
    public static Tweener DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// Changes X in a fresh copy of the scale, so stretching one axis leaves tweens on the other
    /// two undisturbed.
    /// </summary>
    public static Tweener DOScaleX(this Transform t, float endValue, float duration) =>
        TweenEngine.To(() => t.localScale.X, x => { var s = t.localScale; s.X = x; t.localScale = s; }, endValue, duration).SetTarget(t);

    public static Tweener DOScaleY(this Transform t, float endValue, float duration) =>
        TweenEngine.To(() => t.localScale.Y, y => { var s = t.localScale; s.Y = y; t.localScale = s; }, endValue, duration).SetTarget(t);

    public static Tweener DOScaleZ(this Transform t, float endValue, float duration) =>
        TweenEngine.To(() => t.localScale.Z, z => { var s = t.localScale; s.Z = z; t.localScale = s; }, endValue, duration).SetTarget(t);

    // ---- Transform: punch and shake (they end where they started) ----

    /// <summary>Kicks the scale towards <paramref name="punch"/> and springs back; <paramref name="elasticity"/> 0..1 is how far it swings past the start.</summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Moves localPosition, so the punch is given in local coordinates.
    /// </summary>
    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        // Punch is declared to return Tweener, but the object is the OffsetTweener made by
        // NewOffset, so the cast holds. Snapping is set here because Punch also serves scale,
        // where it is not offered.
        var tw = Punch(t, () => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity);
        ((OffsetTweener)tw).snapping = snapping;
        return tw;
    }

    /// <summary>
    /// Shared by scale and position; the caller chooses the property through the two delegates. The
    /// transform is passed only to become the target.
    /// </summary>
    static Tweener Punch(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        // The end value is zero because the motion is described by the amount and finishes where
        // it began. The kick itself goes into the amount field.
        var tw = TweenEngine.NewOffset(get, set, Vector3.Zero, duration, OffsetKind.Punch);
        // Vibrato below 1 is raised to 1, while elasticity is passed on as given, without a clamp
        // to 0..1.
        tw.amount = punch; tw.vibrato = Math.Max(1, vibrato); tw.elasticity = elasticity;
        return tw.SetTarget(t);
    }

    /// <summary>Shakes the local position with random offsets from the engine's <see cref="Random"/>.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Takes a strength per axis, so (1, 0, 0) shakes along X alone. The overload with a single
    /// number fills all three axes and ends up here.
    /// </summary>
    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tw = Shake(t, () => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut);
        ((OffsetTweener)tw).snapping = snapping;
        return tw;
    }

    /// <summary>
    /// The one strength is copied to all axes before the call is passed on: 0.5 becomes (0.5, 0.5,
    /// 0.5).
    /// </summary>
    public static Tweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Offers no snapping and need not clear it, since NewOffset resets the field on each creation.
    /// </summary>
    public static Tweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(t, () => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut);

    static Tweener Shake(Transform t, Func<Vector3> get, Action<Vector3> set, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var tw = TweenEngine.NewOffset(get, set, Vector3.Zero, duration, OffsetKind.Shake);
        // Strength and vibrato are stored before BuildShake is called; keep that order, as the
        // shake is built from the tweener's state as well as the arguments.
        tw.amount = strength; tw.vibrato = Math.Max(1, vibrato);
        tw.BuildShake(duration, randomness, fadeOut);
        return tw.SetTarget(t);
    }

    // ---- UI ----

    public static Tweener DOAnchorPos(this UIRect r, Vector2 endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => r.anchoredPosition, snapping ? v => r.anchoredPosition = Snap(v) : v => r.anchoredPosition = v, endValue, duration).SetTarget(r);

    /// <summary>
    /// Leaves anchoredPosition.Y as it finds it on each write, so a separate DOAnchorPosY can run
    /// on the same rect.
    /// </summary>
    public static Tweener DOAnchorPosX(this UIRect r, float endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => r.anchoredPosition.X, x => { var p = r.anchoredPosition; p.X = Snap(x, snapping); r.anchoredPosition = p; }, endValue, duration).SetTarget(r);

    public static Tweener DOAnchorPosY(this UIRect r, float endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => r.anchoredPosition.Y, y => { var p = r.anchoredPosition; p.Y = Snap(y, snapping); r.anchoredPosition = p; }, endValue, duration).SetTarget(r);

    /// <summary>
    /// Rounds both components of the size when snapping, so width and height change in whole steps.
    /// </summary>
    public static Tweener DOSizeDelta(this UIRect r, Vector2 endValue, float duration, bool snapping = false) =>
        TweenEngine.To(() => r.sizeDelta, snapping ? v => r.sizeDelta = Snap(v) : v => r.sizeDelta = v, endValue, duration).SetTarget(r);

    /// <summary>Colour of a UI image, text or raw image.</summary>
    public static Tweener DOColor(this UIGraphic g, Color endValue, float duration) =>
        TweenEngine.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    /// <summary>Alpha of a UI image, text or raw image.</summary>
    public static Tweener DOFade(this UIGraphic g, float endValue, float duration) =>
        TweenEngine.To(() => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, endValue, duration).SetTarget(g);

    /// <summary>
    /// The end value is limited to 0..1, so asking for 1.5 fills to 1. Values on the way are not
    /// clamped here, even if an ease overshoots.
    /// </summary>
    public static Tweener DOFillAmount(this UIImage image, float endValue, float duration) =>
        TweenEngine.To(() => image.fillAmount, f => image.fillAmount = f, Mathf.Clamp01(endValue), duration).SetTarget(image);

    /// <summary>
    /// The group has an alpha of its own, so no colour needs to be read and written back. The end
    /// value is not clamped here.
    /// </summary>
    public static Tweener DOFade(this CanvasGroup group, float endValue, float duration) =>
        TweenEngine.To(() => group.alpha, a => group.alpha = a, endValue, duration).SetTarget(group);

    // ---- materials, sprites, cameras, lights ----

    public static Tweener DOColor(this Material m, Color endValue, float duration) =>
        TweenEngine.To(() => m.color, c => m.color = c, endValue, duration).SetTarget(m);

    /// <summary>
    /// The property name is captured and used for both the read and every write, so one material
    /// can have separate tweens on several properties. All of them share the material as target and
    /// are killed together by DOKill.
    /// </summary>
    public static Tweener DOColor(this Material m, Color endValue, string property, float duration) =>
        TweenEngine.To(() => m.GetColor(property), c => m.SetColor(property, c), endValue, duration).SetTarget(m);

    /// <summary>
    /// Replaces only alpha, but DOColor writes all four channels. If both run on one material, the
    /// one updated later in the frame sets the alpha, which for top-level tweens is the one created
    /// later.
    /// </summary>
    public static Tweener DOFade(this Material m, float endValue, float duration) =>
        TweenEngine.To(() => m.color.a, a => { var c = m.color; c.a = a; m.color = c; }, endValue, duration).SetTarget(m);

    /// <summary>
    /// Fetches the named colour on each write, so changes made to its other channels during the
    /// fade are kept.
    /// </summary>
    public static Tweener DOFade(this Material m, float endValue, string property, float duration) =>
        TweenEngine.To(() => m.GetColor(property).a, a => { var c = m.GetColor(property); c.a = a; m.SetColor(property, c); }, endValue, duration).SetTarget(m);

    /// <summary>
    /// Passes values through unclamped, so the end value has to suit the property it is meant for.
    /// </summary>
    public static Tweener DOFloat(this Material m, float endValue, string property, float duration) =>
        TweenEngine.To(() => m.GetFloat(property), f => m.SetFloat(property, f), endValue, duration).SetTarget(m);

    /// <summary>
    /// The renderer is the target, not its transform, so calling DOKill on the transform does not
    /// stop this tween.
    /// </summary>
    public static Tweener DOColor(this SpriteRenderer s, Color endValue, float duration) =>
        TweenEngine.To(() => s.color, c => s.color = c, endValue, duration).SetTarget(s);

    /// <summary>
    /// Shares its target with DOColor, so a single DOKill on the renderer stops both.
    /// </summary>
    public static Tweener DOFade(this SpriteRenderer s, float endValue, float duration) =>
        TweenEngine.To(() => s.color.a, a => { var c = s.color; c.a = a; s.color = c; }, endValue, duration).SetTarget(s);

    /// <summary>The camera's normalised viewport rectangle.</summary>
    public static Tweener DORect(this Camera cam, Rect endValue, float duration) =>
        TweenEngine.To(() => new Vector4(cam.rect.x, cam.rect.y, cam.rect.width, cam.rect.height),
                       v => cam.rect = new Rect(v.X, v.Y, v.Z, v.W),
                       new Vector4(endValue.x, endValue.y, endValue.width, endValue.height), duration).SetTarget(cam);

    /// <summary>
    /// Has the camera as target, as do DORect and DOBackgroundColor, so one call on the camera
    /// controls all three.
    /// </summary>
    public static Tweener DOFieldOfView(this Camera cam, float endValue, float duration) =>
        TweenEngine.To(() => cam.fieldOfView, f => cam.fieldOfView = f, endValue, duration).SetTarget(cam);

    /// <summary>
    /// Tweens every channel of the colour, alpha included, so the end value should carry the alpha
    /// wanted at the finish.
    /// </summary>
    public static Tweener DOBackgroundColor(this Camera cam, Color endValue, float duration) =>
        TweenEngine.To(() => cam.backgroundColor, c => cam.backgroundColor = c, endValue, duration).SetTarget(cam);

    public static Tweener DOColor(this Light l, Color endValue, float duration) =>
        TweenEngine.To(() => l.color, c => l.color = c, endValue, duration).SetTarget(l);

    /// <summary>
    /// Independent of DOColor on the same light, as the two write different properties and can run
    /// together.
    /// </summary>
    public static Tweener DOIntensity(this Light l, float endValue, float duration) =>
        TweenEngine.To(() => l.intensity, f => l.intensity = f, endValue, duration).SetTarget(l);

    // ---- kill and complete by target ----

    /// <summary>Kills the tweens whose target is this component; returns how many.</summary>
    public static int DOKill(this SceneComponent c, bool complete = false) => TweenEngine.Kill(c, complete);
    /// <summary>
    /// The compiler picks this overload for a Material; it leads to the same lookup as the others,
    /// which matches a tween's target or its id.
    /// </summary>
    public static int DOKill(this Material m, bool complete = false) => TweenEngine.Kill(m, complete);
    /// <summary>
    /// Accepts ids as well as targets: a string kills the top-level tweens whose id equals it, even
    /// if it is a different string object.
    /// </summary>
    public static int DOKill(this object targetOrId, bool complete = false) => TweenEngine.Kill(targetOrId, complete);

    /// <summary>Completes the tweens whose target is this component; returns how many.</summary>
    public static int DOComplete(this SceneComponent c, bool withCallbacks = false) => TweenEngine.Complete(c, withCallbacks);
    /// <summary>
    /// Tweens already complete or with a negative loop count are neither changed nor counted, so
    /// the result can be lower than the number alive.
    /// </summary>
    public static int DOComplete(this Material m, bool withCallbacks = false) => TweenEngine.Complete(m, withCallbacks);
    /// <summary>
    /// A number used as an id works too: it is boxed for the call and then compared with Equals, so
    /// 7 finds a tween whose id is the integer 7.
    /// </summary>
    public static int DOComplete(this object targetOrId, bool withCallbacks = false) => TweenEngine.Complete(targetOrId, withCallbacks);

    /// <summary>
    /// Returns how many were playing until now; tweens already paused are not counted.
    /// </summary>
    public static int DOPause(this SceneComponent c) => TweenEngine.Pause(c);
    /// <summary>
    /// Resumes paused tweens only. One that has completed is skipped and needs DORestart to run
    /// again.
    /// </summary>
    public static int DOPlay(this SceneComponent c) => TweenEngine.Play(c);
    /// <summary>
    /// Applies to every live tween of this component, whether playing, paused or complete, and
    /// counts each of them.
    /// </summary>
    public static int DORestart(this SceneComponent c) => TweenEngine.Restart(c);
}
