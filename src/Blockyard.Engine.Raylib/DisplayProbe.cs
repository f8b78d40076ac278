using System.Runtime.InteropServices;

namespace Blockyard.Engine.Raylib;

/// <summary>Whether the X display named by DISPLAY can be reached, asked before the window library tries it.</summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// The DISPLAY value when an X display is named and does not answer; null when it answers, when the window would
    /// open elsewhere (Wayland, not Linux) or when the X library itself is missing (the window library says so then).
    /// </summary>
    public static string? Unreachable()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return name;
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
