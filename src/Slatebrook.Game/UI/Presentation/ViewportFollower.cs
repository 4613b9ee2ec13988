using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Presentation;

/// <summary>Keeps a UI panel over a camera's sliding viewport, so a shop's controls slide in with its camera.</summary>
public sealed class ViewportFollower : SceneComponent
{
    public Camera cam;
    public UIRect panel;

    protected override void Update()
    {
        if (cam == null || panel == null) return;
        panel.anchoredPosition = new Vector2(cam.rect.x * UIRect.ReferenceResolution.X, 0);
    }
}
