namespace Slatebrook.Engine;

/// <summary>Draws a frame. The window backend implements it; the headless host draws nothing.</summary>
public interface IRenderer
{
    void Render();

    /// <summary>
    /// Makes the backend's copy of a texture now, ahead of its first draw (a loading screen spreads this over its
    /// frames). The copy is kept like any other: a shared resource stays across scenes, another until a sweep finds it unused.
    /// </summary>
    void Prepare(Texture texture) { }

    /// <inheritdoc cref="Prepare(Texture)"/>
    void Prepare(Mesh mesh) { }
}
