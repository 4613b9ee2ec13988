using System.Numerics;
using Raylib_cs;

namespace Slatebrook.Rendering;

/// <summary>
/// One texture for everything a canvas draws by itself: the regular glyphs, the bold glyphs and a white block.
/// Panels, outlines, fills, carets and text then share a texture and mode, so rlgl keeps them in one draw call
/// instead of breaking its batch at every switch between a panel and its label.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    const int Gap = 2, Block = 4;

    public Texture2D texture;
    /// <summary>Rows below the fonts kept for labels baked with their outline (<see cref="LabelShelf"/>).</summary>
    public int labelTop, labelRows;
    /// <summary>Texture coordinate of the white block's centre: bilinear sampling there is exactly white.</summary>
    public Vector2 whiteUv;

    UiAtlas() { }

    /// <summary>Where each source lands in the combined image: rows top to bottom, each separated by a transparent gap.</summary>
    public static (int width, int height, int[] rowOf, int whiteRow) Layout(int[] widths, int[] heights)
    {
        int w = Block, y = 0;
        var rows = new int[heights.Length];
        for (int i = 0; i < heights.Length; i++) { rows[i] = y; y += heights[i] + Gap; w = Math.Max(w, widths[i]); }
        return (w, y + Block, rows, y);
    }

    /// <summary>Copies the fonts' atlases into one texture and points the fonts at it; null (fonts untouched) when that fails.</summary>
    public static UiAtlas Build(int labelRows, params FontAtlas[] fonts)
    {
        var images = new Image[fonts.Length];
        try
        {
            for (int i = 0; i < fonts.Length; i++)
            {
                images[i] = Raylib.LoadImageFromTexture(fonts[i].texture);
                if (images[i].Data == null || images[i].Width <= 0) return null;
                Raylib.ImageFormat(ref images[i], PixelFormat.UncompressedR8G8B8A8);
            }
            var (w, fontsH, rows, whiteRow) = Layout(images.Select(im => im.Width).ToArray(), images.Select(im => im.Height).ToArray());
            int h = fontsH + (labelRows > 0 ? Gap + labelRows : 0);
            var combined = Raylib.GenImageColor(w, h, new Color(255, 255, 255, 0));
            var dst = (byte*)combined.Data;
            for (int i = 0; i < images.Length; i++)
            {
                var src = (byte*)images[i].Data;
                int rowBytes = images[i].Width * 4;
                for (int y = 0; y < images[i].Height; y++)
                    Buffer.MemoryCopy(src + y * rowBytes, dst + (rows[i] + y) * w * 4, rowBytes, rowBytes);
            }
            for (int y = whiteRow; y < whiteRow + Block; y++)
                for (int x = 0; x < Block; x++) { var p = dst + (y * w + x) * 4; p[0] = p[1] = p[2] = p[3] = 255; }
            var atlas = new UiAtlas { texture = Raylib.LoadTextureFromImage(combined), labelTop = fontsH + Gap, labelRows = Math.Max(0, labelRows) };
            Raylib.UnloadImage(combined);
            if (atlas.texture.Id == 0) return null;
            Raylib.SetTextureFilter(atlas.texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(atlas.texture, TextureWrap.Clamp);
            atlas.whiteUv = new Vector2(Block / 2f / w, (whiteRow + Block / 2f) / h);
            for (int i = 0; i < fonts.Length; i++) fonts[i].UseSharedTexture(atlas.texture, rows[i]);
            return atlas;
        }
        finally
        {
            foreach (var im in images) if (im.Data != null) Raylib.UnloadImage(im);
        }
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
