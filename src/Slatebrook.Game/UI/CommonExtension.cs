/*
 * Changes a single component of a transform, rectangle, sprite or colour value. The vector
 * properties return copies of structs, so a setter reads the whole value, alters it and assigns it
 * back; C# does not allow assigning to a field of the returned copy.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI;

/// <summary>Setters that replace one component of a value and keep the others.</summary>
public static class CommonExtension
{
    // ---- local position ----
    public static void SetLocalPositionX(this Transform t, float x) { var p = t.localPosition; p.X = x; t.localPosition = p; }
    public static void SetLocalPositionY(this Transform t, float y) { var p = t.localPosition; p.Y = y; t.localPosition = p; }
    public static void SetLocalPositionZ(this Transform t, float z) { var p = t.localPosition; p.Z = z; t.localPosition = p; }

    // ---- world position ----
    public static void SetPositionX(this Transform t, float x) { var p = t.position; p.X = x; t.position = p; }
    /// <summary>
    /// Works in world space, so under a rotated parent a change to one world axis can alter several
    /// components of localPosition.
    /// </summary>
    public static void SetPositionY(this Transform t, float y) { var p = t.position; p.Y = y; t.position = p; }
    public static void SetPositionZ(this Transform t, float z) { var p = t.position; p.Z = z; t.position = p; }

    // ---- world rotation, as Euler angles ----
    public static void SetRotationX(this Transform t, float x) { var e = t.eulerAngles; t.eulerAngles = new Vector3(x, e.Y, e.Z); }
    public static void SetRotationY(this Transform t, float y) { var e = t.eulerAngles; t.eulerAngles = new Vector3(e.X, y, e.Z); }
    public static void SetRotationZ(this Transform t, float z) { var e = t.eulerAngles; t.eulerAngles = new Vector3(e.X, e.Y, z); }

    // ---- local rotation from the given angle and the other two WORLD Euler angles ----
    public static void SetLocalRotationX(this Transform t, float x) { var e = t.eulerAngles; t.localRotation = Rotations.Euler(x, e.Y, e.Z); }
    public static void SetLocalRotationY(this Transform t, float y) { var e = t.eulerAngles; t.localRotation = Rotations.Euler(e.X, y, e.Z); }
    /// <summary>
    /// The two angles that are kept come from the world rotation, so the parent's turn enters the
    /// result. Under a parent turned 90° about y, a child without local rotation reads e.Y = 90 and
    /// ends with the local rotation Euler(0, 90, 10) when z is 10. Repeating the call then starts
    /// from a different world angle.
    /// </summary>
    public static void SetLocalRotationZ(this Transform t, float z) { var e = t.eulerAngles; t.localRotation = Rotations.Euler(e.X, e.Y, z); }

    // ---- local scale ----
    public static void SetLocalScaleY(this Transform t, float y) { var s = t.localScale; s.Y = y; t.localScale = s; }

    // ---- UI rectangle ----
    public static void SetAnchorPosX(this UIRect r, float x) { var p = r.anchoredPosition; p.X = x; r.anchoredPosition = p; }
    public static void SetAnchorPosY(this UIRect r, float y) { var p = r.anchoredPosition; p.Y = y; r.anchoredPosition = p; }
    /// <summary>
    /// Goes through anchoredPosition3D because anchoredPosition has only x and y.
    /// </summary>
    public static void SetAnchorPosZ(this UIRect r, float z) { var p = r.anchoredPosition3D; p.Z = z; r.anchoredPosition3D = p; }
    /// <summary>
    /// This equals the width only while the left and right anchors coincide; on a stretched
    /// rectangle it is the difference from the anchored span.
    /// </summary>
    public static void SetSizeX(this UIRect r, float x) { var s = r.sizeDelta; s.X = x; r.sizeDelta = s; }
    public static void SetSizeY(this UIRect r, float y) { var s = r.sizeDelta; s.Y = y; r.sizeDelta = s; }

    // ---- sprite renderer's drawn size ----
    public static void SetSizeX(this SpriteRenderer r, float x) { var s = r.size; s.X = x; r.size = s; }
    /// <summary>
    /// Alters the renderer's size and not the transform's scale, so child objects are not scaled
    /// with it.
    /// </summary>
    public static void SetSizeY(this SpriteRenderer r, float y) { var s = r.size; s.Y = y; r.size = s; }

    // ---- alpha ----
    public static void SetAlpha(this UIImage g, float a) => g.color = g.color.SetAlpha(a);
    public static void SetAlpha(this UIRawImage g, float a) => g.color = g.color.SetAlpha(a);
    /// <summary>
    /// The inner call takes a Color and so binds to the Color overload below; it does not recurse.
    /// </summary>
    public static void SetAlpha(this UIText g, float a) => g.color = g.color.SetAlpha(a);
    public static void SetAlpha(this SpriteRenderer r, float a) => r.color = r.color.SetAlpha(a);
    /// <summary>The colour with its alpha replaced.</summary>
    public static Color SetAlpha(this Color c, float a) { c.a = a; return c; }

    /// <summary>Destroys every child of <paramref name="t"/> (at the end of the frame, like any destroy).</summary>
    public static void DestroyAllChildren(this Transform t)
    {
        // Counting down keeps the remaining indices valid even if a child were to leave the list
        // at once. Without children the loop starts at -1 and does nothing.
        for (int i = t.childCount - 1; i >= 0; i--) SceneObject.Destroy(t.GetChild(i).sceneObject);
    }
}
