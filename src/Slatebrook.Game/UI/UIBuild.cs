using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI;

/// <summary>Small builders for UI made in code: an anchored rectangle, a rounded image, a stretched bold label.</summary>
public static class UIBuild
{
    public static SceneObject Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = (UIRect)o.transform;
        r.anchorMin = r.anchorMax = anchor; r.anchoredPosition = pos; r.sizeDelta = size;
        return o;
    }

    public static UIImage Image(SceneObject o, Color c, float radius)
    {
        var img = o.AddComponent<UIImage>();
        img.color = c; img.cornerRadius = radius;
        return img;
    }

    /// <summary>A bold label filling its parent; labels never take pointer events.</summary>
    public static UIText Text(string name, Transform parent, string text, float size, Color c)
    {
        var o = SceneObject.CreateUI(name, parent);
        ((UIRect)o.transform).Stretch();
        var t = o.AddComponent<UIText>();
        t.text = text; t.fontSize = size; t.color = c; t.bold = true;
        t.raycastTarget = false;
        return t;
    }
}
