using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Blockyard.Window.Tests;

/// <summary>
/// These tests open and close dozens of windows in one process. The window keeps the system's OpenGL library loaded
/// (see RaylibPlatform), but the vendor library and the software driver behind it are still unloaded with each closed
/// window and loaded afresh for the next; now and then (more often on a busy machine) the new window's first GL call
/// then went through a stale or empty pointer and took the whole test process down. Holding them here for the life
/// of the test process keeps every window of the run on the same driver. The game opens one window a process.
/// </summary>
internal static class GlDriverPin
{
    private static readonly string[] Libraries =
    [
        "libGLX_mesa.so.0",
        "libglapi.so.0",
        "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
        "/usr/lib/aarch64-linux-gnu/dri/swrast_dri.so",
    ];

    [ModuleInitializer]
    internal static void Pin()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (string name in Libraries)
        {
            if (name.StartsWith('/') && !File.Exists(name)) continue;
            NativeLibrary.TryLoad(name, out _);
        }
    }
}
