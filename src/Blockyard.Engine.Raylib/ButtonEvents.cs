using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// Every mouse-button press and release the window system reports, in order. Raylib keeps only each button's
/// state at the end of its event poll, so a click whose press and release arrive in the same frame (a touchpad
/// tap, a quick click at a low frame rate) would never be seen. On Linux the window library's own button callback
/// is found in raylib's symbol table and wrapped: every event is queued here, then handed on to raylib as before.
/// Where that is not possible the backend reads the end-of-frame state alone, as raylib gives it.
/// </summary>
internal static unsafe class ButtonEvents
{
    private const string SetCallbackName = "glfwSetMouseButtonCallback";

    private static readonly Queue<(int Button, bool Down)> s_events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;

    private static nint s_setCallback;
    private static nint s_window;

    /// <summary>True while the callback is in place on the open window: <see cref="Drain"/> gives every event.</summary>
    public static bool Installed => s_window != 0 && s_window == (nint)Raylib_cs.Raylib.GetWindowHandle();

    /// <summary>Wraps the open window's button callback; false (and raylib's plain state) where that cannot be done.</summary>
    public static bool TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0) return false;
            if (s_setCallback == 0) s_setCallback = FindLocalFunction(SetCallbackName);
            if (s_setCallback == 0) return false;
            // Wrapped afresh for every window opened: a new window may sit at the address of a closed one. Wrapping
            // our own callback again would make it call itself.
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)s_setCallback;
            var ours = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
            var previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, (nint)ours);
            if (previous != ours) s_previous = previous;
            s_events.Clear();
            s_window = window;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Log.Info($"Mouse clicks shorter than a frame are read from the end-of-frame state only: {e.Message}");
            return false;
        }
    }

    /// <summary>Hands every queued event to the frame's input in order and empties the queue.</summary>
    public static void Drain(InputState input)
    {
        while (s_events.Count > 0)
        {
            var (button, down) = s_events.Dequeue();
            input.SetButton((MouseButton)button, down);
        }
    }

    /// <summary>Drops what is queued (the window lost the focus).</summary>
    public static void Clear() => s_events.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Called from inside raylib's event poll, on the main thread. 1 is a press, 0 a release.
        if (button is >= 0 and < 3 && action is (0 or 1) && s_events.Count < 256) s_events.Enqueue((button, action == 1));
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    /// <summary>
    /// The address of a function raylib's library holds but does not export: the loaded library is found through
    /// one of its exported functions, and the function's offset is read from the file's symbol table.
    /// </summary>
    private static nint FindLocalFunction(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)) return 0;
        if (!NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported)) return 0;
        if (DlAddr(exported, out var info) == 0 || info.FileName == 0 || info.FileBase == 0) return 0;
        string? path = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return 0;
        ulong offset = ElfFunctionOffset(File.ReadAllBytes(path), name);
        return offset == 0 ? 0 : info.FileBase + (nint)offset;
    }

    /// <summary>The value of a function symbol in a 64-bit little-endian ELF file's symbol table; 0 when absent.</summary>
    internal static ulong ElfFunctionOffset(ReadOnlySpan<byte> elf, string name)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return 0;
        if (elf[4] != 2 || elf[5] != 1) return 0;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shnum * shentsize) > (ulong)elf.Length) return 0;
        var wanted = System.Text.Encoding.ASCII.GetBytes(name);
        for (int i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the symbol table
            ulong symOff = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong symSize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || symOff + symSize > (ulong)elf.Length) return 0;
            var strSh = elf.Slice((int)shoff + link * shentsize, shentsize);
            ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > (ulong)elf.Length) return 0;
            var strings = elf.Slice((int)strOff, (int)strSize);
            for (ulong s = 0; s + 24 <= symSize; s += 24)
            {
                var sym = elf.Slice((int)(symOff + s), 24);
                if ((sym[4] & 0xF) != 2) continue; // a function
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt + wanted.Length >= strings.Length) continue;
                if (!strings.Slice(nameAt, wanted.Length).SequenceEqual(wanted) || strings[nameAt + wanted.Length] != 0) continue;
                return BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return 0;
    }
}
