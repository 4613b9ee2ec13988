using System.Runtime.InteropServices;

namespace Slatebrook.Rendering;

/// <summary>GL entry points raylib does not wrap, looked up from the window's GLX library (Linux only).</summary>
internal static partial class GlProc
{
    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);

    /// <summary>The function's address, or 0 when the driver has none. Throws DllNotFoundException off GLX.</summary>
    public static IntPtr Get(string name) => GetProcAddress(name);
}
