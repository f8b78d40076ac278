using System.Runtime.InteropServices;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// Mesa's own drawing thread. On a software renderer (llvmpipe) the driver works out every vertex, clips and
/// bins every triangle inside our draw calls, on our thread; with its thread on, the calls are queued and that
/// work runs beside the game's own. It is the player's choice (<c>--gl-thread on</c>): it takes most of the
/// driver's work off our thread and helps a big vehicle driving a little, but a still frame (building) comes
/// slower, as each frame is handed from one thread to the other and back. Mesa reads the choice from the
/// process's environment when the window's context is made, so it is set there (the native environment: .NET's
/// own copy is not what the driver reads) before the window opens, and never over a value the player set.
/// Other drivers ignore the variable.
/// </summary>
internal static partial class DriverThread
{
    /// <summary>The environment variable Mesa reads.</summary>
    public const string Variable = "mesa_glthread";

    /// <summary>Whether the game put the variable there itself (and may take it away again).</summary>
    private static bool s_ours;

    /// <summary>Whether the variable now in the environment is the game's own.</summary>
    internal static bool SetByGame => s_ours;

    /// <summary>What the next window runs with and why, for the log once the driver is known.</summary>
    public static string Choice { get; private set; } = "";

    /// <summary>Sets or clears the variable for the next window; <paramref name="wanted"/> is the game's own choice.</summary>
    public static void Prepare(bool wanted)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            Choice = "";
            return;
        }
        try
        {
            string? given = Read(Variable);
            if (given != null && !s_ours)
            {
                Choice = given switch
                {
                    "true" => $"on ({Variable}=true in the environment)",
                    "false" => $"off ({Variable}=false in the environment)",
                    _ => $"as the driver takes {Variable}={given} from the environment",
                };
                return;
            }
            if (wanted)
            {
                // The game starts its window before any thread of its own reads the environment.
                if (given == null) s_ours = SetEnv(Variable, "true", 0) == 0;
                Choice = s_ours ? "on (--gl-thread on)" : "off (the environment could not be set)";
            }
            else
            {
                if (s_ours && UnsetEnv(Variable) == 0) s_ours = false;
                Choice = "off (--gl-thread on turns it on)";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Choice = "";
        }
    }

    /// <summary>The log's line about the driver of a window just opened (its name, and the driver thread on Mesa); empty where the driver does not say.</summary>
    public static string Describe()
    {
        string renderer = GlString(GlRenderer), version = GlString(GlVersion);
        if (renderer.Length == 0 && version.Length == 0) return "";
        string line = $"Drawing through {(renderer.Length > 0 ? renderer : "an unnamed renderer")}, OpenGL {(version.Length > 0 ? version : "(version unknown)")}";
        bool mesa = version.Contains("Mesa", StringComparison.Ordinal) || renderer.Contains("llvmpipe", StringComparison.Ordinal);
        if (!mesa || Choice.Length == 0) return line + ".";
        return $"{line}; Mesa's driver thread {Choice}.";
    }

    private const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;

    private static string GlString(uint name)
    {
        try
        {
            nint text = GlGetString(name);
            return text == 0 ? "" : Marshal.PtrToStringUTF8(text) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>A variable of the native environment, or null.</summary>
    internal static string? Read(string name)
    {
        nint value = GetEnv(name);
        return value == 0 ? null : Marshal.PtrToStringUTF8(value);
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);
}
