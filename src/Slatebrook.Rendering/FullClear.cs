using Raylib_cs;

namespace Slatebrook.Rendering;

/// <summary>
/// Clears colour, depth and stencil together. rlgl clears colour and depth only, and on a window whose depth
/// shares its 32-bit words with stencil, llvmpipe then keeps the stencil bits word by word (a read, mask and
/// write per pixel) instead of filling the whole buffer. Nothing here uses stencil, so clearing it loses nothing.
/// </summary>
internal static unsafe class FullClear
{
    const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    static delegate* unmanaged<uint, void> clear;
    static bool tried;

    /// <summary>Clears the bound target (inside the scissor, when one is on) to <paramref name="c"/>.</summary>
    public static void Clear(Color c)
    {
        if (!Ready()) { Raylib.ClearBackground(c); return; }
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        clear(ColorBit | DepthBit | StencilBit);
    }

    static bool Ready()
    {
        if (tried) return clear != null;
        tried = true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var p = GlProc.Get("glClear");
            if (p != IntPtr.Zero) clear = (delegate* unmanaged<uint, void>)p;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        return clear != null;
    }
}
