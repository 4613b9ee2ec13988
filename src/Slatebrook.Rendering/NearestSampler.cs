using System.Runtime.InteropServices;

namespace Slatebrook.Rendering;

/// <summary>
/// A GL sampler object that reads the nearest texel, bound over a texture's own bilinear filter on unit 0. For quads
/// drawn one texel to one pixel it gives the same picture, and llvmpipe spends much less on each pixel.
/// </summary>
internal static unsafe partial class NearestSampler
{
    const uint MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600, WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;


    static delegate* unmanaged<int, uint*, void> genSamplers, deleteSamplers;
    static delegate* unmanaged<uint, uint, int, void> samplerParameteri;
    static delegate* unmanaged<uint, uint, void> bindSampler;
    static delegate* unmanaged<uint> getError;
    static uint sampler;
    static bool tried;

    /// <summary>Makes the sampler once the window's context is current; false when the driver has none (draws keep their filter).</summary>
    public static bool Ready()
    {
        if (tried) return sampler != 0;
        tried = true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            IntPtr gen = GlProc.Get("glGenSamplers"), del = GlProc.Get("glDeleteSamplers"),
                par = GlProc.Get("glSamplerParameteri"), bind = GlProc.Get("glBindSampler"), err = GlProc.Get("glGetError");
            if (gen == 0 || del == 0 || par == 0 || bind == 0 || err == 0) return false;
            genSamplers = (delegate* unmanaged<int, uint*, void>)gen; deleteSamplers = (delegate* unmanaged<int, uint*, void>)del;
            samplerParameteri = (delegate* unmanaged<uint, uint, int, void>)par; bindSampler = (delegate* unmanaged<uint, uint, void>)bind;
            getError = (delegate* unmanaged<uint>)err;
            for (int i = 0; i < 16 && getError() != 0; i++) { }
            uint id;
            genSamplers(1, &id);
            samplerParameteri(id, MinFilter, (int)Nearest);
            samplerParameteri(id, MagFilter, (int)Nearest);
            samplerParameteri(id, WrapS, (int)ClampToEdge);
            samplerParameteri(id, WrapT, (int)ClampToEdge);
            if (getError() != 0 || id == 0) { if (id != 0) deleteSamplers(1, &id); return false; }
            sampler = id;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Unit 0 reads through the sampler (<paramref name="on"/>) or through each texture's own filter.</summary>
    public static void Bind(bool on) { if (sampler != 0) bindSampler(0, on ? sampler : 0); }

    public static void Dispose()
    {
        if (sampler == 0) return;
        uint id = sampler;
        deleteSamplers(1, &id);
        sampler = 0;
        tried = false;
    }
}
