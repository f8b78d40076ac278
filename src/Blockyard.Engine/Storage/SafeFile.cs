using System.Runtime.InteropServices;
using System.Text;

namespace Blockyard.Engine;

/// <summary>What stands at a path.</summary>
public enum FileKind { Missing, Regular, Folder, Link, Other }

/// <summary>
/// Reads and checks of files the player can put anything in place of: only regular files are read, and never
/// more than a bound, so a device, a pipe or a huge file in place of a vehicle or a text neither hangs the game
/// nor fills its memory.
/// </summary>
public static unsafe class SafeFile
{
    /// <summary>The largest vehicle or level file read: 16 MB.</summary>
    public const long MaxDataFile = 16L * 1024 * 1024;

    // The runtime's own portable file status call; its record begins with two 32-bit fields, flags then mode.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi)]
    private static extern int LStat(string path, byte* status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi)]
    private static extern int Stat(string path, byte* status);

    private static bool s_noNative;

    /// <summary>What is at a path; with <paramref name="followLinks"/> false a symbolic link is reported as one.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (!s_noNative && !OperatingSystem.IsWindows())
        {
            try
            {
                byte* status = stackalloc byte[512];
                if ((followLinks ? Stat(path, status) : LStat(path, status)) != 0) return FileKind.Missing;
                return (*(int*)(status + 4) & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Folder,
                    0xA000 => FileKind.Link,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_noNative = true;
            }
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Folder;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Why a path may not be read (null when it is a regular file of at most <paramref name="maxBytes"/>).</summary>
    public static string? CheckReadable(string path, long maxBytes)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: return "it does not exist";
            case FileKind.Folder: return "it is a folder, not a file";
            case FileKind.Other: return "it is not a regular file (a device or a pipe)";
        }
        long length = new FileInfo(path).Length;
        if (length > maxBytes) return $"it is {length:N0} bytes, more than the {maxBytes:N0} a file of this kind may have";
        return null;
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>, or null with the reason. Never throws for
    /// what is at the path; a file that grows while it is read is refused too.
    /// </summary>
    public static byte[]? TryReadBytes(string path, long maxBytes, out string? error)
    {
        error = CheckReadable(path, maxBytes);
        if (error != null) return null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                {
                    error = $"it holds more than the {maxBytes:N0} bytes a file of this kind may have";
                    return null;
                }
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The text (UTF-8) of a regular file of at most <paramref name="maxBytes"/>, or null with the reason.</summary>
    public static string? TryReadText(string path, long maxBytes, out string? error)
    {
        var bytes = TryReadBytes(path, maxBytes, out error);
        if (bytes == null) return null;
        // A byte order mark is not part of the text. Invalid sequences read as replacement characters: the reader
        // that parses the text then says what is wrong.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Why a file may not be written at a path (null when nothing or a regular file stands there).</summary>
    public static string? CheckReplaceable(string path) => KindOf(path, followLinks: false) switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Link => "it is a symbolic link, not a regular file",
        _ => "it is not a regular file (a device or a pipe)",
    };
}
