/*
 * Builds canvases, boxes and buttons for the UI tests and plays pointer gestures frame by frame. A
 * tree is made from the top down: Canvas gives the root, Box places children in it, and AddButton
 * or PointerLog writes events as "name:event" into a list the caller owns. The helpers keep no
 * state of their own.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Engine.Tests.UI;

/// <summary>Small builders for UI trees placed in canvas coordinates.</summary>
static class UIFixture
{
    public static SceneObject Canvas(string name = "Canvas", int order = 0)
    {
        var o = SceneObject.CreateUI(name);
        o.AddComponent<Canvas>().sortingOrder = order;
        return o;
    }

    /// <summary>A rectangle whose centre sits at <paramref name="center"/> in its parent's bottom-left corner space.</summary>
    public static SceneObject Box(string name, SceneObject parent, Vector2 center, Vector2 size, bool image = true)
    {
        var o = SceneObject.CreateUI(name, parent.transform);
        var r = (UIRect)o.transform;
        // With both anchors on the parent's bottom-left corner, anchoredPosition is an offset from
        // that corner and sizeDelta is the full size. The pivot is not set, so the centre is right
        // only while the default pivot is the middle.
        r.anchorMin = r.anchorMax = Vector2.Zero;
        r.anchoredPosition = center;
        r.sizeDelta = size;
        if (image) o.AddComponent<UIImage>();
        return o;
    }

    public static Button AddButton(SceneObject o, List<string> log)
    {
        var b = o.AddComponent<Button>();
        b.onPointerDown.AddListener(() => log.Add(o.name + ":down"));
        b.onPointerUp.AddListener(() => log.Add(o.name + ":up"));
        b.onClick.AddListener(() => log.Add(o.name + ":click"));
        return b;
    }

    /// <summary>
    /// The cast throws if the object's transform is not a UIRect.
    /// </summary>
    public static UIRect R(SceneObject o) => (UIRect)o.transform;

    /// <summary>Press at a, move through the points (one frame each), release at the last.</summary>
    public static void Gesture(HeadlessHost host, params Vector2[] path)
    {
        // The path needs at least one point. A single point still takes two frames, one for the
        // press and one for the release.
        Input.InjectPointerMove(path[0]);
        Input.InjectPointerDown(path[0]);
        host.Frame();
        for (int i = 1; i < path.Length; i++) { Input.InjectPointerMove(path[i]); host.Frame(); }
        Input.InjectPointerUp(path[^1]);
        host.Frame();
    }
}

/// <summary>Logs every pointer callback it gets.</summary>
sealed class PointerLog : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Must be set before a frame delivers an event, since Add does not check for null.
    /// </summary>
    public List<string> log;
    void Add(string what) => log.Add(name + ":" + what);
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnBeginDrag(PointerEventData e) => Add("begindrag");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("enddrag");
}
