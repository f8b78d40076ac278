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

    // ".name.json.0123abcd.tmp": only names of this shape are ever removed as leftovers.
    private static readonly System.Text.RegularExpressions.Regex s_tempName = new(@"^\..+\.[0-9a-f]{8}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static string TempName(string fileName) => "." + fileName + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    /// <summary>
    /// Removes the temporary files that saves cut short (the game killed between writing and renaming) left in a
    /// folder; only regular files with the game's own temporary names, nothing else. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        try
        {
            if (SafeFile.KindOf(folder, followLinks: false) != FileKind.Folder) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                if (!s_tempName.IsMatch(System.IO.Path.GetFileName(file)) || SafeFile.KindOf(file, followLinks: false) != FileKind.Regular) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warn($"Leftover temporary file {file} cannot be removed: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Folder {folder} cannot be searched for leftover temporary files: {e.Message}");
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) left in {folder} by saves that were cut short.");
        return removed;
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (dir == null || string.IsNullOrEmpty(System.IO.Path.GetFileName(full)) || Directory.Exists(full))
            throw new IOException($"{path} is a folder, not a file.");
        // A link, a device or a pipe in the file's place is left as it is: only regular files are replaced.
        if (SafeFile.CheckReplaceable(full) is { } why) throw new IOException($"{path} is not replaced: {why}.");
        Directory.CreateDirectory(dir);
        string tmp = System.IO.Path.Combine(dir, TempName(System.IO.Path.GetFileName(full)));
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
