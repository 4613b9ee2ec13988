using System.Runtime.InteropServices;
using Raylib_cs;

namespace Slatebrook.Rendering;

/// <summary>
/// An off-screen colour and depth copy of the window, for the scenery of a camera that holds still: drawn into once,
/// then copied to the window with one framebuffer blit per frame. Its depth matches the window's format, so the blit
/// may copy depth at all, its colour keeps the window's channel order, and its rows are kept upside down: the window's
/// rows run the other way, and an unflipped copy in the same format is one llvmpipe does as a plain memory copy
/// instead of a full-window draw.
/// </summary>
internal sealed unsafe partial class StaticCache : IDisposable
{
    const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    const uint Depth24Stencil8 = 0x88F0, DepthComponent24 = 0x81A6, DepthComponent16 = 0x81A5, DepthComponent32F = 0x8CAC;
    const uint Texture2D = 0x0DE1, Rgba8 = 0x8058, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401, UnsignedInt8888Rev = 0x8367,
        MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600;
    const uint Complete = 0x8CD5, ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    const uint DepthName = 0x1801, StencilName = 0x1802, DepthSize = 0x8216, StencilSize = 0x8217, ComponentType = 0x8211, Float = 0x1406;


    static delegate* unmanaged<int, uint*, void> genFramebuffers, deleteFramebuffers, genRenderbuffers, deleteRenderbuffers, genTextures, deleteTextures;
    static delegate* unmanaged<uint, uint, void> bindFramebuffer, bindRenderbuffer, bindTexture;
    static delegate* unmanaged<uint, uint, uint, uint, int, void> framebufferTexture2D;
    static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    static delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage2D;
    static delegate* unmanaged<uint, uint, int, void> texParameteri;
    static delegate* unmanaged<uint, uint> checkFramebufferStatus;
    static delegate* unmanaged<uint, uint, uint, int*, void> getAttachmentParameter;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    static delegate* unmanaged<uint> getError;
    static bool tried, loaded;

    uint fbo, colour, depth, mask;
    public int width, height;
    /// <summary>Whether the colour is kept in the window's blue-first channel order (so its copy is a memory copy).</summary>
    public bool windowOrder;
    /// <summary>False once the driver refused the cache: the caller draws everything as before.</summary>
    public bool usable = true;
    public bool Ready => fbo != 0;

    static bool Load()
    {
        if (tried) return loaded;
        tried = true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            IntPtr P(string n) => GlProc.Get(n);
            var all = new[] { P("glGenFramebuffers"), P("glDeleteFramebuffers"), P("glGenRenderbuffers"), P("glDeleteRenderbuffers"), P("glGenTextures"),
                P("glDeleteTextures"), P("glBindFramebuffer"), P("glBindRenderbuffer"), P("glBindTexture"), P("glFramebufferTexture2D"),
                P("glFramebufferRenderbuffer"), P("glRenderbufferStorage"), P("glTexImage2D"), P("glTexParameteri"), P("glCheckFramebufferStatus"),
                P("glGetFramebufferAttachmentParameteriv"), P("glBlitFramebuffer"), P("glGetError") };
            if (Array.IndexOf(all, IntPtr.Zero) >= 0) return false;
            int i = 0;
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)all[i++]; deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)all[i++];
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[i++]; deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[i++];
            genTextures = (delegate* unmanaged<int, uint*, void>)all[i++]; deleteTextures = (delegate* unmanaged<int, uint*, void>)all[i++];
            bindFramebuffer = (delegate* unmanaged<uint, uint, void>)all[i++]; bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)all[i++];
            bindTexture = (delegate* unmanaged<uint, uint, void>)all[i++];
            framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)all[i++];
            framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)all[i++];
            renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)all[i++];
            texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)all[i++];
            texParameteri = (delegate* unmanaged<uint, uint, int, void>)all[i++];
            checkFramebufferStatus = (delegate* unmanaged<uint, uint>)all[i++];
            getAttachmentParameter = (delegate* unmanaged<uint, uint, uint, int*, void>)all[i++];
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)all[i++];
            getError = (delegate* unmanaged<uint>)all[i++];
            loaded = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { loaded = false; }
        return loaded;
    }

    /// <summary>Makes (or remakes, on a new window size) the framebuffer; false when the driver cannot give one matching the window.</summary>
    public bool Ensure(int w, int h)
    {
        if (!usable) return false;
        if (fbo != 0 && w == width && h == height) return true;
        Release();
        if (!Load()) { usable = false; return false; }
        Drain();
        // The window's depth (and stencil) format: a depth blit needs the same on both sides.
        int depthBits = 0, stencilBits = 0, depthType = 0;
        bindFramebuffer(Framebuffer, 0);
        getAttachmentParameter(Framebuffer, DepthName, DepthSize, &depthBits);
        getAttachmentParameter(Framebuffer, StencilName, StencilSize, &stencilBits);
        if (depthBits > 0) getAttachmentParameter(Framebuffer, DepthName, ComponentType, &depthType);
        uint err = getError();
        if (err != 0 || depthBits == 0) { Refuse($"the window's depth buffer could not be matched ({depthBits} bits)"); return false; }
        uint depthFormat = depthType == (int)Float ? DepthComponent32F : depthBits >= 24 ? (stencilBits > 0 ? Depth24Stencil8 : DepthComponent24) : DepthComponent16;
        mask = ColorBit | DepthBit | (depthFormat == Depth24Stencil8 ? StencilBit : 0);

        uint id;
        genTextures(1, &id); colour = id;
        bindTexture(Texture2D, colour);
        // Kept blue first, as window buffers are, the colour copy is a plain memory copy; in another order llvmpipe
        // draws it as a window-sized textured quad (a full pass of fragments). The driver does not report the window's
        // order, and the unsized format lets it take the order from the upload's.
        texImage2D(Texture2D, 0, (int)Rgba, w, h, 0, Bgra, UnsignedInt8888Rev, null);
        windowOrder = getError() == 0;
        if (!windowOrder) texImage2D(Texture2D, 0, (int)Rgba8, w, h, 0, Rgba, UnsignedByte, null);
        texParameteri(Texture2D, MinFilter, (int)Nearest);
        texParameteri(Texture2D, MagFilter, (int)Nearest);
        bindTexture(Texture2D, 0);
        genRenderbuffers(1, &id); depth = id;
        bindRenderbuffer(Renderbuffer, depth);
        renderbufferStorage(Renderbuffer, depthFormat, w, h);
        bindRenderbuffer(Renderbuffer, 0);
        genFramebuffers(1, &id); fbo = id;
        bindFramebuffer(Framebuffer, fbo);
        framebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, colour, 0);
        framebufferRenderbuffer(Framebuffer, depthFormat == Depth24Stencil8 ? DepthStencilAttachment : DepthAttachment, Renderbuffer, depth);
        uint status = checkFramebufferStatus(Framebuffer);
        if (status != Complete && windowOrder)
        {
            // Not renderable in that order here: the usual order, copied by a draw.
            Drain();
            windowOrder = false;
            bindTexture(Texture2D, colour);
            texImage2D(Texture2D, 0, (int)Rgba8, w, h, 0, Rgba, UnsignedByte, null);
            bindTexture(Texture2D, 0);
            status = checkFramebufferStatus(Framebuffer);
        }
        bindFramebuffer(Framebuffer, 0);
        if (status != Complete || getError() != 0) { Refuse($"its framebuffer is incomplete (0x{status:X})"); return false; }
        width = w; height = h;
        return true;
    }

    /// <summary>
    /// Makes the framebuffer and copies a corner of it (colour and depth) to the window, so the driver has compiled
    /// what a copy needs before one is due; false if the driver refused. The window's viewport is left whole.
    /// </summary>
    public bool Warm(int w, int h)
    {
        if (!Ensure(w, h)) return false;
        var corner = new Engine.Rect(0, 0, Math.Min(8, w), Math.Min(8, h));
        Begin(corner, corner);
        Raylib.ClearBackground(Color.Black);
        End();
        bool ok = CopyToWindow(corner, new List<Engine.Rect> { corner }, h);
        Rlgl.Viewport(0, 0, w, h);
        return ok;
    }

    /// <summary>Draws go to the cache from here, with the viewport and scissor given in window pixels from the top (its rows are upside down).</summary>
    public void Begin(Engine.Rect vp, Engine.Rect scissor)
    {
        Rlgl.DrawRenderBatchActive();
        bindFramebuffer(Framebuffer, fbo);
        Rlgl.Viewport((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)scissor.x, (int)scissor.y, (int)scissor.width, (int)scissor.height);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Copies the depth of <paramref name="depthRects"/>, then the colour of <paramref name="colourRect"/> (window pixels
    /// from the top) to the window; false (and logged once) if the driver refused. Depth goes first: copied after the
    /// colour, it would wait for the colour copy to be rasterised.
    /// </summary>
    public bool CopyToWindow(Engine.Rect colourRect, List<Engine.Rect> depthRects, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        // A blit is cut by the scissor, and a cut one is no plain copy.
        Rlgl.DisableScissorTest();
        Drain();
        bindFramebuffer(ReadFramebuffer, fbo);
        bindFramebuffer(DrawFramebuffer, 0);
        foreach (var d in depthRects) if (d.width >= 1 && d.height >= 1) Blit(d, windowHeight, mask & ~ColorBit);
        Blit(colourRect, windowHeight, ColorBit);
        bindFramebuffer(Framebuffer, 0);
        if (getError() == 0) return true;
        Refuse("the driver refused to copy it to the window");
        return false;
    }

    static void Blit(Engine.Rect r, int windowHeight, uint bits)
    {
        int x0 = (int)r.x, x1 = (int)r.xMax, top = (int)r.y, bottom = (int)r.yMax;
        // Source rows given bottom to top in GL terms: the flip that undoes the cache's upside-down rows.
        blitFramebuffer(x0, bottom, x1, top, x0, windowHeight - bottom, x1, windowHeight - top, bits, Nearest);
    }

    static void Drain() { for (int i = 0; i < 16 && getError() != 0; i++) { } }

    void Refuse(string why)
    {
        Engine.Log.Warning($"The scenery cache is off: {why}. Scenery is drawn every frame.");
        usable = false;
        Release();
    }

    void Release()
    {
        if (!loaded) return;
        uint id;
        if (fbo != 0) { id = fbo; deleteFramebuffers(1, &id); }
        if (depth != 0) { id = depth; deleteRenderbuffers(1, &id); }
        if (colour != 0) { id = colour; deleteTextures(1, &id); }
        fbo = depth = colour = 0;
        width = height = 0;
    }

    public void Dispose() => Release();
}
