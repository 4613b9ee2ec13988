using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>The scene's directional light and ambient term.</summary>
public sealed class Light : SceneComponent
{
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.45f, 0.5f, 1f);
    static readonly List<Light> live = new();
    public static Light main { get { foreach (var l in live) if (l.isActiveAndEnabled) return l; return null; } }
    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);
    internal static void ClearRegistry() => live.Clear();
    /// <summary>Direction the light travels, from its transform's forward.</summary>
    public Vector3 direction => transform.forward;
}
