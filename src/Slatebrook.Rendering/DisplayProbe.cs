using System.Runtime.InteropServices;

namespace Slatebrook.Rendering;

/// <summary>
/// Checks for a usable display before the window opens: raylib cannot report a missing display,
/// it crashes inside InitWindow.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// True when the display named by DISPLAY accepts a connection. A named display that refuses is asked again
    /// for up to <paramref name="patienceMs"/>: a display server that is busy or just starting refuses for a moment.
    /// </summary>
    public static bool HasDisplay(int patienceMs = 2000)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        var until = Environment.TickCount64 + Math.Max(0, patienceMs);
        try
        {
            while (true)
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) { XCloseDisplay(d); return true; }
                if (Environment.TickCount64 >= until) return false;
                Thread.Sleep(100);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
