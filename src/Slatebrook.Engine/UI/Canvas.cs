using System.Numerics;

namespace Slatebrook.Engine;

public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a UI tree, drawn over the cameras in order of <see cref="sortingOrder"/>.</summary>
public sealed class Canvas : SceneComponent
{
    public int sortingOrder;
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public Camera worldCamera;
    static readonly List<Canvas> live = new();
    public static IReadOnlyList<Canvas> allCanvases => live;
    public UIRect rectTransform => transform as UIRect;
    /// <summary>A root canvas always covers the whole reference canvas.</summary>
    protected override void Awake()
    {
        if (transform is UIRect r && r.parent == null) { r.Stretch(); r.localScale = System.Numerics.Vector3.One; }
    }
    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);
    internal static void ClearRegistry() => live.Clear();
}
