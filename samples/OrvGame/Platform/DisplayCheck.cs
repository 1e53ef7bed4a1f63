/*
 * Probes for a usable X display by opening and closing a connection, and turns the failures it
 * expects into a reason text; systems other than Linux pass without a probe.
 */
using System;
using System.Runtime.InteropServices;

namespace OrvGame.Platform;

/// <summary>
/// Tells whether a window can be opened before the window library tries: without an X display it aborts the
/// process instead of reporting an error.
/// </summary>
internal static partial class DisplayCheck
{
    public static bool CanOpenWindow(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = string.Empty;
            return true;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no X display: DISPLAY is not set";
            return false;
        }

        // The library is bound at the first call, so a missing libX11 shows up here as an
        // exception.
        try
        {
            // A null name makes Xlib use DISPLAY, the variable read above for the message.
            IntPtr handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = $"the X display \"{display}\" cannot be opened";
                return false;
            }

            // The connection was just a test and would leak if it were left open.
            _ = XCloseDisplay(handle);
            reason = string.Empty;
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "the X client library (libX11) is not installed";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "the X client library (libX11) is not usable";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
