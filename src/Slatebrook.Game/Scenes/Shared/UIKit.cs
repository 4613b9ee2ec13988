using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.UI.Feedback;

namespace Slatebrook.Game.Scenes.Shared;

/// <summary>Where a UI piece sits in its parent: the anchor point, the offset from it and the size, in canvas units.</summary>
public readonly record struct UISpot(Vector2 anchor, Vector2 pos, Vector2 size);

/// <summary>
/// The rounded, colourful UI pieces every scene is built from. Colours come from <see cref="Palette"/>;
/// labels never take pointer events.
/// </summary>
public static class UIKit
{
    public static UIRect Rect(SceneObject o) => (UIRect)o.transform;

    /// <summary>A root canvas covering the game area.</summary>
    public static SceneObject Canvas(string name, int sortingOrder)
    {
        var o = SceneObject.CreateUI(name);
        Rect(o).Stretch();
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return o;
    }

    /// <summary>A rounded panel anchored at one point of its parent.</summary>
    public static UIImage Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        float radius = 0, float outline = 0, Color? outlineColor = null)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = Rect(o);
        r.anchorMin = r.anchorMax = anchor; r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = pos; r.sizeDelta = size;
        var img = o.AddComponent<UIImage>();
        img.color = color; img.cornerRadius = radius;
        img.outlineWidth = outline; img.outlineColor = outlineColor ?? Palette.Ink;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A full-size image over its parent.</summary>
    public static UIImage Fill(Transform parent, string name, Color color)
    {
        var o = SceneObject.CreateUI(name, parent);
        Rect(o).Stretch();
        var img = o.AddComponent<UIImage>();
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Text filling its parent, inset by the given margins.</summary>
    public static UIText Label(Transform parent, string name, string text, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, float l = 0, float r = 0, float b = 0, float t = 0)
    {
        var o = SceneObject.CreateUI(name, parent);
        Rect(o).Stretch(l, r, b, t);
        var label = o.AddComponent<UIText>();
        label.text = text; label.fontSize = size; label.color = color; label.alignment = align; label.bold = bold;
        return label;
    }

    /// <summary>A pill-shaped button with a bold white label and a darker rim; the object carries the name. It swells while held, or pulses when <paramref name="pulse"/>.</summary>
    public static Button RoundedButton(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Color rim, float fontSize = 64, bool pulse = false)
    {
        var img = Panel(parent, name, anchor, pos, size, color, size.Y / 2, 6, rim);
        img.raycastTarget = true;
        var label = Label(img.transform, "Label", text, fontSize, Palette.White, TextAnchor.MiddleCenter, bold: true);
        label.outlineWidth = 3; label.outlineColor = rim;
        var button = img.sceneObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (pulse) Pulse(button); else PressFeel(button);
        return button;
    }

    /// <summary>The big bright game title with an outline.</summary>
    public static UIText Title(Transform parent, string text, float y, float size = 150)
    {
        var holder = SceneObject.CreateUI("Title", parent);
        var r = Rect(holder);
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1); r.anchoredPosition = new Vector2(0, y); r.sizeDelta = new Vector2(1000, size * 1.4f);
        var shadow = Label(holder.transform, "Shadow", text, size, Palette.Shadow, TextAnchor.MiddleCenter, bold: true, l: 8, r: -8, b: -10, t: 10);
        shadow.outlineWidth = 0;
        var t = Label(holder.transform, "Text", text, size, Palette.Sun, TextAnchor.MiddleCenter, bold: true);
        t.outlineWidth = 10; t.outlineColor = Palette.Ink;
        return t;
    }

    /// <summary>An empty rectangle anchored at one point of its parent.</summary>
    public static SceneObject Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = (UIRect)o.transform;
        r.anchorMin = r.anchorMax = anchor; r.anchoredPosition = pos; r.sizeDelta = size;
        return o;
    }

    public static SceneObject Rect(string name, Transform parent, UISpot spot) => Rect(name, parent, spot.anchor, spot.pos, spot.size);

    /// <summary>A rounded image on <paramref name="o"/>; it takes pointer events.</summary>
    public static UIImage Image(SceneObject o, Color c, float radius)
    {
        var img = o.AddComponent<UIImage>();
        img.color = c; img.cornerRadius = radius;
        return img;
    }

    /// <summary>A bold label filling its parent.</summary>
    public static UIText Text(string name, Transform parent, string text, float size, Color c)
    {
        var o = SceneObject.CreateUI(name, parent);
        ((UIRect)o.transform).Stretch();
        var t = o.AddComponent<UIText>();
        t.text = text; t.fontSize = size; t.color = c; t.bold = true;
        return t;
    }

    /// <summary>A big square control: an icon over a caption, with a white rim. It swells while held.</summary>
    public static Button TileButton(Transform parent, string name, string icon, string label, Vector2 pos, Color c)
    {
        var o = Rect(name, parent, new Vector2(0.5f, 0), pos, new Vector2(470, 320));
        var img = Image(o, c, 80);
        img.outlineWidth = 8; img.outlineColor = Palette.ButtonRim;
        Text("Icon", o.transform, icon, 150, Palette.White).rectTransform.Stretch(0, 0, 90, 10);
        Text("Label", o.transform, label, 80, Palette.White).rectTransform.Stretch(0, 0, 10, 200);
        var b = o.AddComponent<Button>();
        PressFeel(b);
        return b;
    }

    /// <summary>A rounded button with a white caption. It swells while held.</summary>
    public static Button SmallButton(Transform parent, string name, string label, Vector2 pos, Color c)
    {
        var o = Rect(name, parent, new Vector2(0.5f, 0), pos, new Vector2(390, 150));
        Image(o, c, 60);
        Text("Label", o.transform, label, 54, Palette.White);
        var b = o.AddComponent<Button>();
        PressFeel(b);
        return b;
    }

    /// <summary>A rounded image at one point of its parent that takes pointer events; hidden when not <paramref name="active"/>.</summary>
    public static SceneObject Card(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius, bool active = true)
    {
        var o = Rect(name, parent, anchor, pos, size);
        if (!active) o.SetActive(false);
        Image(o, color, radius);
        return o;
    }

    // ---- click feedback ----

    /// <summary>How far the one button that starts play swells when it pulses.</summary>
    public static readonly UIClickFeedbackSettings PulseFeel = new() { pingScaleMultiply = 1.08f };

    /// <summary>The control swells while it is held and settles when let go.</summary>
    public static UIClickFeedbackController PressFeel(Button b)
    {
        var fb = b.sceneObject.AddComponent<UIClickFeedbackController>();
        fb.hold = true;
        return fb;
    }

    /// <summary>The control pulses for attention, forever; for the one button that starts play.</summary>
    public static UIClickFeedbackController Pulse(Button b)
    {
        // The pulse is built when the component wakes, so its fields are set while the object is inactive.
        var o = b.sceneObject;
        bool active = o.activeSelf;
        o.SetActive(false);
        var fb = o.AddComponent<UIClickFeedbackController>();
        fb.pingScale = true; fb.settings = PulseFeel; fb.naturalScale = o.transform.localScale;
        o.SetActive(active);
        return fb;
    }

    /// <summary>
    /// A highlight sweeping across the control, over and over, under its caption. Masks clip to rectangles, so the
    /// sweep runs in a track inset by <paramref name="inset"/> from the rounded ends.
    /// </summary>
    public static ButtonHighlight Sweep(Button b, float inset, float speed = 650)
    {
        var size = ((UIRect)b.transform).sizeDelta;
        var track = SceneObject.CreateUI("HighlightTrack", b.transform);
        Rect(track).Stretch(inset, inset, 5, 5);
        track.AddComponent<RectMask>();
        track.transform.SetAsFirstSibling();
        var shine = Card(track.transform, "Highlight", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.Y * 0.5f, size.Y * 1.8f), Palette.Shine, 20);
        shine.GetComponent<UIImage>().raycastTarget = false;
        shine.transform.localRotation = Rotations.Euler(0, 0, -22);
        var sweep = shine.AddComponent<ButtonHighlight>();
        sweep.w = size.X / 2 - inset + size.Y * 0.3f; sweep.speed = speed;
        return sweep;
    }
}
