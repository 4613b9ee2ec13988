using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Alpha and interactivity for a UI subtree.</summary>
public sealed class CanvasGroup : SceneComponent
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
