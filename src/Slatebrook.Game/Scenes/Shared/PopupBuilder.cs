using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Core;

namespace Slatebrook.Game.Scenes.Shared;

/// <summary>
/// Builds a dialog in the layout <see cref="Popup"/> expects: the root carries the dimming backdrop,
/// its first child is the content card with a canvas group. The dialog starts hidden.
/// </summary>
public static class PopupBuilder
{
    public sealed class Parts
    {
        public SceneObject root;
        public Popup popup;
        public UIImage card;
        public Transform content;
    }

    public static Parts Build(Transform parent, string name, Vector2 size, Color cardColor)
    {
        var root = SceneObject.CreateUI(name, parent);
        UIKit.Rect(root).Stretch();
        var backdrop = root.AddComponent<UIImage>();
        backdrop.color = Palette.Clear;
        backdrop.raycastTarget = true; // the dialog is modal

        var card = UIKit.Panel(root.transform, "Content", new Vector2(0.5f, 0.5f), Vector2.Zero, size, cardColor, 60, 8, Palette.Ink);
        card.raycastTarget = true;
        card.sceneObject.AddComponent<CanvasGroup>();

        var popup = root.AddComponent<Popup>();
        root.SetActive(false);
        return new Parts { root = root, popup = popup, card = card, content = card.transform };
    }
}
