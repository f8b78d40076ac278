namespace Blockyard.Engine;

/// <summary>
/// The player's data folder: $XDG_DATA_HOME/Blockyard (or ~/.local/share/Blockyard), unless the command line's
/// --data-dir or the BLOCKYARD_DATA variable names another. Tests always set a temporary one.
/// </summary>
public static class DataFolder
{
    private static string? s_path;

    public static string Path
    {
        get => s_path ??= Default();
        set => s_path = System.IO.Path.GetFullPath(value);
    }

    public static string Default()
    {
        var env = Environment.GetEnvironmentVariable("BLOCKYARD_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "Blockyard");
    }

    /// <summary>A path inside the data folder; the folder is made if missing.</summary>
    public static string Combine(params string[] parts)
    {
        Directory.CreateDirectory(Path);
        return System.IO.Path.Combine([Path, .. parts]);
    }
}

/// <summary>Writes that never leave a half-written file: a temporary file next to the target, then a rename.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs with the target path after the temporary file is complete and before the rename.</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (dir == null || string.IsNullOrEmpty(System.IO.Path.GetFileName(full)) || Directory.Exists(full))
            throw new IOException($"{path} is a folder, not a file.");
        Directory.CreateDirectory(dir);
        string tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(path);
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
