namespace Slatebrook.Engine;

/// <summary>Draws a frame. The window backend implements it; the headless host draws nothing.</summary>
public interface IRenderer
{
    void Render();
}
