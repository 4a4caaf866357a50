using System.Runtime.InteropServices;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Checks, before Raylib tries, that a window can open: on Linux and BSD that the X display named by DISPLAY
/// answers and offers OpenGL (GLX). Raylib does not survive a failed start on these systems, so the check comes
/// first and a clear message replaces a crash.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>
    /// Null when a window can be tried, else what stands in the way. On success <paramref name="hold"/> keeps the
    /// probe's connection to the X server open: an X server resets when its last client leaves, and a window
    /// opened during that reset fails, so the caller disposes it only once its window is open.
    /// </summary>
    public static string? Problem(out IDisposable? hold)
    {
        hold = null;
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

        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var handle = open(null);
        if (handle == 0)
        {
            NativeLibrary.Free(x11);
            return $"no display: the X display '{display}' does not answer.";
        }

        var connection = new Connection(x11, handle);
        if (!HasGlx(handle))
        {
            connection.Dispose();
            return $"the X display '{display}' offers no OpenGL (GLX); install a GL driver such as Mesa's.";
        }

        hold = connection;
        return null;
    }

    private sealed class Connection(nint library, nint display) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            close(display);
            NativeLibrary.Free(library);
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
