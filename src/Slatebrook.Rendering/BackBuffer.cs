using System.Runtime.InteropServices;

namespace Slatebrook.Rendering;

/// <summary>
/// Whether the window's back buffer still holds the last frame after a swap, which GL otherwise leaves undefined:
/// the window's config says it swaps by copying (GLX_OML_swap_method), or Mesa's software rasteriser draws it, whose
/// swap copies its own image of the back buffer to the window; in both cases a probe at start-up must agree.
/// </summary>
internal static unsafe partial class BackBuffer
{
    const int FbConfigId = 0x8013, SwapMethodOml = 0x8060, SwapCopyOml = 0x8062, None = 0;

    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentContext();
    [LibraryImport("libGL.so.1")] private static partial int glXQueryContext(IntPtr dpy, IntPtr ctx, int attribute, int* value);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXChooseFBConfig(IntPtr dpy, int screen, int* attribs, int* count);
    [LibraryImport("libGL.so.1")] private static partial int glXGetFBConfigAttrib(IntPtr dpy, IntPtr config, int attribute, int* value);
    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr glXQueryExtensionsString(IntPtr dpy, int screen);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr dpy);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);

    const uint Renderer = 0x1F01, Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>
    /// True when the window keeps its back buffer through a swap. Asked once, with the window's context current and
    /// before the first frame: the probe swaps twice, each time with one corner pixel cleared, which the first frame paints over.
    /// </summary>
    public static bool Survives()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return (SwapCopies() || SoftwareRasteriser()) && Probe(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    static bool SoftwareRasteriser()
    {
        var getString = (delegate* unmanaged<uint, byte*>)GlProc.Get("glGetString");
        if (getString == null) return false;
        var name = Marshal.PtrToStringUTF8((IntPtr)getString(Renderer)) ?? "";
        return name.Contains("llvmpipe") || name.Contains("softpipe");
    }

    /// <summary>Two swaps, each after clearing pixel (0, 0) to a colour of its own: both must read back after their swap.</summary>
    static bool Probe()
    {
        var readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlProc.Get("glReadPixels");
        if (readPixels == null) return false;
        bool ok = true;
        byte* px = stackalloc byte[4];
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        foreach (var c in new[] { new Raylib_cs.Color(23, 151, 89, 255), new Raylib_cs.Color(201, 37, 140, 255) })
        {
            Raylib_cs.Rlgl.EnableScissorTest();
            Raylib_cs.Rlgl.Scissor(0, 0, 1, 1);
            FullClear.Clear(c);
            Raylib_cs.Rlgl.DisableScissorTest();
            Raylib_cs.Raylib.SwapScreenBuffer();
            readPixels(0, 0, 1, 1, Rgba, UnsignedByte, px);
            ok &= px[0] == c.R && px[1] == c.G && px[2] == c.B;
        }
        return ok;
    }

    /// <summary>The current context's config swaps by copying, leaving the back buffer as it was.</summary>
    static bool SwapCopies()
    {
        IntPtr dpy = glXGetCurrentDisplay(), ctx = glXGetCurrentContext();
        if (dpy == IntPtr.Zero || ctx == IntPtr.Zero) return false;
        int screen = XDefaultScreen(dpy);
        var ext = Marshal.PtrToStringUTF8(glXQueryExtensionsString(dpy, screen)) ?? "";
        if (!ext.Split(' ').Contains("GLX_OML_swap_method")) return false;
        int id = 0;
        if (glXQueryContext(dpy, ctx, FbConfigId, &id) != 0 || id == 0) return false;
        int* attribs = stackalloc int[] { FbConfigId, id, None };
        int count = 0;
        var configs = glXChooseFBConfig(dpy, screen, attribs, &count);
        if (configs == IntPtr.Zero) return false;
        try
        {
            if (count < 1) return false;
            int method = 0;
            return glXGetFBConfigAttrib(dpy, *(IntPtr*)configs, SwapMethodOml, &method) == 0 && method == SwapCopyOml;
        }
        finally { XFree(configs); }
    }
}
