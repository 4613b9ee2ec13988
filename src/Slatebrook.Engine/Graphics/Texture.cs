using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>An image with a name. Pixels are RGBA8, row 0 at the top.</summary>
public class Texture
{
    public string name;
    public int width, height;
    public byte[] pixels;
    public bool bilinear = true;
    public int version;
    [SharedOnCopy] public object backendHandle;
    /// <summary>Kept on the GPU across scenes even when no live object uses it.</summary>
    public bool shared;
    public bool destroyed { get; private set; }

    /// <summary>Frees the backend's copy within a frame; the texture must not be drawn again.</summary>
    public void Destroy() { destroyed = true; GpuReleases.Queue(backendHandle); }

    public Texture(string name, int width, int height)
    {
        this.name = name; this.width = width; this.height = height;
        pixels = new byte[width * height * 4];
    }

    protected Texture(string name) { this.name = name; }

    public void MarkChanged() => version++;

    /// <summary>Text the backend rasterizes over the pixels (in order) when it uploads this version.</summary>
    public readonly List<TextureTextOp> textOps = new();

    /// <summary>Records text to draw at <paramref name="position"/> (pixels, top-left origin; the centre when <paramref name="centered"/>).
    /// <paramref name="size"/> is the font pixel height; <paramref name="maxWidth"/> &gt; 0 wraps at that width.</summary>
    public void DrawText(string text, Vector2 position, float size, Color color, bool centered = false, float maxWidth = 0)
    {
        if (string.IsNullOrEmpty(text)) return;
        textOps.Add(new TextureTextOp { text = text, position = position, size = size, color = color, centered = centered, maxWidth = maxWidth });
        version++;
    }

    public void ClearText()
    {
        if (textOps.Count == 0) return;
        textOps.Clear();
        version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = (byte)(Mathf.Clamp01(c.r) * 255 + 0.5f);
        pixels[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255 + 0.5f);
        pixels[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255 + 0.5f);
        pixels[i + 3] = (byte)(Mathf.Clamp01(c.a) * 255 + 0.5f);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}

/// <summary>One text draw recorded on a <see cref="Texture"/>. Position in pixels, top-left origin.</summary>
public struct TextureTextOp
{
    public string text;
    /// <summary>Top-left of the text block, or its centre when <see cref="centered"/>.</summary>
    public Vector2 position;
    /// <summary>Font pixel height.</summary>
    public float size;
    public Color color;
    /// <summary>Each line centred horizontally on position.X and the block centred vertically on position.Y.</summary>
    public bool centered;
    /// <summary>Wrap width in pixels; 0 = no wrapping.</summary>
    public float maxWidth;
}
