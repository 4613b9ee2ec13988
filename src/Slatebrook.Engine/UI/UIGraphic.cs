using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Base of drawn UI elements.</summary>
public abstract class UIGraphic : SceneComponent
{
    public Color color = Color.white;
    /// <summary>Takes part in pointer hit tests.</summary>
    public bool raycastTarget = true;
    public UIRect rectTransform => transform as UIRect;

    /// <summary>Colour after the alphas of enclosing canvas groups.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = color;
            for (var t = transform; t != null; t = t.parentInternal)
            {
                var g = t.owner.GetComponent<CanvasGroup>();
                if (g != null && g.enabled) { c.a *= g.alpha; if (g.ignoreParentGroups) break; }
            }
            return c;
        }
    }
}
