using System.Runtime.InteropServices;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Checks, before Raylib tries, that a window can open: on Linux and BSD that the X display named by DISPLAY
/// answers and offers OpenGL (GLX). Raylib does not survive a failed start on these systems, so the check comes
/// first and a clear message replaces a crash.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be tried, else what stands in the way.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set, so no window can open.";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "no display: the X11 client library (libX11.so.6) is not installed.";
        }

        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var handle = open(null);
            if (handle == 0)
            {
                return $"no display: the X display '{display}' does not answer.";
            }

            try
            {
                return HasGlx(handle) ? null : $"the X display '{display}' offers no OpenGL (GLX); install a GL driver such as Mesa's.";
            }
            finally
            {
                close(handle);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static bool HasGlx(nint display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return false;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            {
                return false;
            }

            int error, ev;
            return ((delegate* unmanaged<nint, int*, int*, int>)query)(display, &error, &ev) != 0;
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }
}
