using System.Runtime.InteropServices;

namespace SalonChain.Desktop;

/// <summary>
/// Checks that a display server answers before the window library is asked for a window: a `DISPLAY`
/// naming a server that is not there crashes the process inside the native code instead of failing.
/// </summary>
internal static class DisplayProbe
{
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x11))
        {
            return CanOpenX11(x11) ?? true;
        }
        return !string.IsNullOrEmpty(wayland);
    }

    /// <summary>True or false when libX11 could be asked; null when it could not be loaded (let the window try).</summary>
    private static bool? CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                return null;
            }
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                unsafe
                {
                    var handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                    if (handle == IntPtr.Zero)
                    {
                        return false;
                    }
                    ((delegate* unmanaged<IntPtr, int>)close)(handle);
                    return true;
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            // libX11 stays loaded by the window library later anyway; dropping our handle is harmless.
            NativeLibrary.Free(lib);
        }
    }
}
