namespace Slatebrook.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    public string name { get; }
    internal readonly List<SceneObject> roots = new();
    public bool isLoaded { get; internal set; }
    internal Scene(string name) { this.name = name; }
    public int rootCount => roots.Count;
    public override string ToString() => name;
}
