/*
 * Checks in rising order of cost whether a window is possible: platform, environment variable,
 * native libraries, then a real display connection asked about GLX. The first failing check ends
 * the probe, and each outcome sets a reason that the engine host puts in its mode line.
 */
using System.Runtime.InteropServices;

namespace Ostrel.Engine;

/// <summary>
/// Tells whether a window can be opened. Opening one without a usable X display and GLX kills
/// the process in native code, so this is asked first.
/// </summary>
public static class DisplayProbe
{
    public static bool CanOpenWindow(out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = "not Linux: assuming a desktop"; return true; }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) { reason = "DISPLAY is not set"; return false; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { reason = "libX11.so.6 is missing"; return false; }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) { reason = "libGL.so.1 is missing"; return false; }
        try
        {
            unsafe
            {
                // The signatures must match the C functions exactly, because calls through these
                // pointers are not checked.
                var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
                var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
                var query = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
                // A null name makes Xlib use DISPLAY, the variable checked above.
                nint dpy = open(0);
                if (dpy == 0) { reason = $"cannot open display {display}"; return false; }
                int err, ev;
                bool glx = query(dpy, &err, &ev) != 0;
                // The connection served only the query, so it is closed on both outcomes.
                close(dpy);
                reason = glx ? $"display {display}" : $"display {display} has no GLX";
                // A library lacking one of the exports counts as no display, so the host falls
                // back to headless.
                return glx;
            }
        }
        catch (EntryPointNotFoundException e) { reason = e.Message; return false; }
    }
}
