namespace Blockyard.Engine;

/// <summary>
/// Content shipped with the game, by resource path without extension ("Language/LocalizationText",
/// "Levels/Level_1"). The folder is content/ next to the program, or the one named by <see cref="ContentRoot"/>.
/// </summary>
public static partial class Assets
{
    private static string? s_root;

    /// <summary>The folder holding the content tree.</summary>
    public static string ContentRoot
    {
        get => s_root ??= FindContentRoot();
        set
        {
            s_root = Path.GetFullPath(value);
            ClearCache();
        }
    }

    private static string FindContentRoot()
    {
        // Next to the binaries first (the build copies content/ there), then up the tree (running from the sources).
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    private static readonly string[] s_textExtensions = [".json", ".xml", ".txt", ""];

    /// <summary>The text of a text asset ("Levels/Level_1" finds content/Levels/Level_1.json), or null.</summary>
    public static string? LoadText(string path)
    {
        var file = FindFile(path, s_textExtensions);
        if (file == null) return null;
        string? text = SafeFile.TryReadText(file, MaxContentFile, out string? why);
        if (text == null) Log.Error($"{DisplayName(file)} cannot be read: {why}.");
        return text;
    }

    /// <summary>The largest content file read (a text table, a template, a picture or a sound): 16 MB.</summary>
    public const long MaxContentFile = SafeFile.MaxDataFile;

    /// <summary>The file behind a resource path with one of the given extensions, or null.</summary>
    public static string? FindFile(string path, IEnumerable<string> extensions)
    {
        if (!IsSafePath(path)) return null;
        foreach (var ext in extensions)
        {
            var f = Path.Combine(ContentRoot, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Resource paths stay inside the content folder: no rooted paths, no "..".</summary>
    public static bool IsSafePath(string path)
        => !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}
