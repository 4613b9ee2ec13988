/*
 * Builds the UI objects of a scene in code and holds the colours they use. Each factory creates a
 * UI object, sets its rectangle, adds a component and returns that component; Canvas alone returns
 * the object itself. Panel sits at a point of its parent with a fixed size, while Fill and Label
 * stretch over the parent. RoundedButton and Title are composed from these: a Panel with a Label
 * inside, and a holder with two stacked Labels.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Scenes.Shared;

/// <summary>The game's colours and the rounded, colourful UI pieces every scene is built from.</summary>
public static class UIStyle
{
    public static readonly Color Ink = Hex("#2B2D42");
    public static readonly Color SoftInk = Hex("#5C6078");
    public static readonly Color Sky = Hex("#9FD8F5");
    public static readonly Color Cream = Hex("#FFF8EC");
    public static readonly Color Sun = Hex("#FFC93C");
    public static readonly Color SunDark = Hex("#E09A00");
    public static readonly Color Coral = Hex("#FF6B5B");
    public static readonly Color CoralDark = Hex("#C9443A");
    public static readonly Color Leaf = Hex("#3FA66B");
    public static readonly Color LeafDark = Hex("#2A7A4C");
    public static readonly Color Ocean = Hex("#5B8DEF");
    public static readonly Color OceanDark = Hex("#3A64C4");
    public static readonly Color Track = Hex("#E6E8F0");
    public static readonly Color Fade = Hex("#2B2D42");

    public static Color Hex(string s) { Color.TryParseHex(s, out var c); return c; }

    /// <summary>
    /// The direct cast throws for an object whose transform is not a UIRect, so pass only UI
    /// objects, such as those from CreateUI.
    /// </summary>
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
        // With both anchors on one point, sizeDelta is the panel's own size, and the centred pivot
        // makes pos the offset of its centre. Anchor (0.5, 1) with pos (0, -170) puts the centre
        // 170 below the middle of the parent's top edge.
        r.anchorMin = r.anchorMax = anchor; r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = pos; r.sizeDelta = size;
        var img = o.AddComponent<UIImage>();
        img.color = color; img.cornerRadius = radius;
        // Ink cannot be a default argument because it is not a compile-time constant, so null
        // stands for it.
        img.outlineWidth = outline; img.outlineColor = outlineColor ?? Ink;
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

    /// <summary>A pill-shaped button with a bold white label and a darker rim; the object carries the name.</summary>
    public static Button RoundedButton(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Color rim, float fontSize = 64)
    {
        // A radius of half the height makes the ends full half circles: a button 170 high gets a
        // radius of 85.
        var img = Panel(parent, name, anchor, pos, size, color, size.Y / 2, 6, rim);
        // Panel switched this off, and without it the button's image would not receive the
        // pointer.
        img.raycastTarget = true;
        var label = Label(img.transform, "Label", text, fontSize, Color.white, TextAnchor.MiddleCenter, bold: true);
        label.outlineWidth = 3; label.outlineColor = rim;
        var button = img.sceneObject.AddComponent<Button>();
        button.targetGraphic = img;
        return button;
    }

    /// <summary>The big bright game title with an outline.</summary>
    public static UIText Title(Transform parent, string text, float y, float size = 150)
    {
        var holder = SceneObject.CreateUI("Title", parent);
        var r = Rect(holder);
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1); r.anchoredPosition = new Vector2(0, y); r.sizeDelta = new Vector2(1000, size * 1.4f);
        // Opposite margins move the label without resizing it: 8 and -8 shift it sideways, -10 and
        // 10 shift it down. It is created before the main text so that it lies behind it.
        var shadow = Label(holder.transform, "Shadow", text, size, new Color(0, 0, 0, 0.18f), TextAnchor.MiddleCenter, bold: true, l: 8, r: -8, b: -10, t: 10);
        shadow.outlineWidth = 0;
        var t = Label(holder.transform, "Text", text, size, Sun, TextAnchor.MiddleCenter, bold: true);
        t.outlineWidth = 10; t.outlineColor = Ink;
        return t;
    }
}
