using System.Numerics;
using System.Reflection;

namespace Blockyard.Engine;

public static partial class Assets
{
    private static readonly object s_cacheLock = new();
    private static readonly Dictionary<(Type, string), object> s_cache = new();

    /// <summary>Templates being read by the load in progress on this thread; kept only if the whole load succeeds.</summary>
    [ThreadStatic] private static Dictionary<string, Template>? t_loading;

    private static readonly string[] s_templateExtensions = [".json"];
    private static readonly string[] s_pictureExtensions = [".png"];
    private static readonly string[] s_soundExtensions = [".wav"];
    private static readonly string[] s_textAssetExtensions = [".json", ".xml", ".txt"];

    /// <summary>The folders whose every .json file is a template; <see cref="ValidateAll"/> checks them all.</summary>
    public static List<string> TemplateFolders { get; } = ["Blocks", "MapObjects", "Bullets"];

    /// <summary>
    /// Lets templates name the component classes of another assembly (the game registers its own at start-up).
    /// The engine's components are always known.
    /// </summary>
    public static void RegisterComponentAssembly(Assembly assembly) => TemplateTypes.Register(assembly);

    /// <summary>Forgets every loaded asset (after the content folder changed, or in tests).</summary>
    public static void ClearCache()
    {
        lock (s_cacheLock) s_cache.Clear();
    }

    /// <summary>
    /// The asset at a resource path: a <see cref="Template"/> (.json), <see cref="Texture2D"/> or <see cref="Sprite"/>
    /// (.png), <see cref="AudioClip"/> (.wav) or <see cref="TextAsset"/> (.json, .xml, .txt). Null when there is no such
    /// file; a file that is there but broken throws an <see cref="AssetException"/> (a <see cref="TemplateException"/>
    /// for templates) naming it. Loaded assets are kept and shared.
    /// </summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public static object? Load(Type type, string path)
    {
        var key = (type, Normalize(path));
        lock (s_cacheLock)
        {
            if (s_cache.TryGetValue(key, out var cached)) return cached;
            var asset = LoadUncached(type, key.Item2);
            if (asset != null && type != typeof(Template)) s_cache[key] = asset;
            return asset;
        }
    }

    /// <summary>
    /// Every asset of a type in a folder and the folders below it, ordered by resource path (ordinal). A file that
    /// cannot be used is logged once with its name and reason and left out; the others are all there.
    /// </summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        foreach (var path in ResourcePaths(folder, ExtensionsFor(typeof(T))))
        {
            if (TryLoad<T>(path) is { } asset) list.Add(asset);
        }
        return list;
    }

    /// <summary>
    /// The asset at a resource path as <see cref="Load{T}"/> gives it, except that a broken file gives null and is
    /// logged once with its name and reason ("content/Blocks/Cube.json: ...; it is left out").
    /// </summary>
    public static T? TryLoad<T>(string path) where T : class
    {
        try
        {
            return Load<T>(path);
        }
        catch (AssetException e)
        {
            Log.Once("asset:" + typeof(T).Name + ":" + Normalize(path), LogLevel.Error, $"{e.Message}; it is left out.");
            return null;
        }
    }

    /// <summary>
    /// A template read from text the program carries itself (a built-in stand-in for a content file), checked as a
    /// file is; <paramref name="file"/> is how messages name it. Not kept with the loaded assets.
    /// </summary>
    public static Template TemplateFromText(string path, string file, string json)
    {
        var template = new Template(Normalize(path), file);
        TemplateReader.Read(template, json, Load);
        return template;
    }

    /// <summary>Builds a template's objects with the root at a world position and rotation.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    /// <summary>
    /// Loads every template in <see cref="TemplateFolders"/> and returns what is wrong, one line per faulty file
    /// (empty when all content is sound).
    /// </summary>
    public static List<string> ValidateAll()
    {
        var errors = new List<string>();
        foreach (var folder in TemplateFolders)
        {
            foreach (var path in ResourcePaths(folder, s_templateExtensions))
            {
                try
                {
                    Load<Template>(path);
                }
                catch (AssetException e)
                {
                    errors.Add(e.Message);
                }
            }
        }
        return errors;
    }

    /// <summary>The resource paths (without extension) of the files under a folder, ordinal order.</summary>
    public static List<string> ResourcePaths(string folder, IReadOnlyCollection<string> extensions)
    {
        folder = Normalize(folder);
        if (folder.Length > 0 && !IsSafePath(folder)) return [];
        string dir = Path.Combine(ContentRoot, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) return [];
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            string ext = Path.GetExtension(file);
            if (!extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) continue;
            string rel = Path.GetRelativePath(ContentRoot, file).Replace(Path.DirectorySeparatorChar, '/');
            paths.Add(rel[..^ext.Length]);
        }
        return paths.ToList();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static string[] ExtensionsFor(Type type)
    {
        if (type == typeof(Template)) return s_templateExtensions;
        if (type == typeof(Texture2D) || type == typeof(Sprite)) return s_pictureExtensions;
        if (type == typeof(AudioClip)) return s_soundExtensions;
        if (type == typeof(TextAsset)) return s_textAssetExtensions;
        throw new ArgumentException($"{type.Name} is not a kind of asset (templates, textures, sprites, audio clips and text assets are).");
    }

    /// <summary>How a file is named in messages: "content/Blocks/Cube.json".</summary>
    public static string DisplayName(string file)
        => Path.GetFileName(ContentRoot) + "/" + Path.GetRelativePath(ContentRoot, file).Replace(Path.DirectorySeparatorChar, '/');

    private static object? LoadUncached(Type type, string path)
    {
        var file = FindFile(path, ExtensionsFor(type));
        if (file == null) return null;
        string name = Path.GetFileName(path);
        if (type == typeof(Template)) return LoadTemplate(path, file);
        if (type == typeof(TextAsset)) return new TextAsset(name, ReadText(file));
        if (type == typeof(Sprite))
        {
            var texture = Load<Texture2D>(path)!;
            return new Sprite(texture, name: name);
        }
        try
        {
            if (type == typeof(Texture2D))
            {
                var t = Png.Decode(ReadBytes(file));
                t.Name = name;
                return t;
            }
            return Wav.Decode(ReadBytes(file), name);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"{DisplayName(file)}: {e.Message}", e);
        }
    }

    private static string ReadText(string file)
        => SafeFile.TryReadText(file, MaxContentFile, out string? why) ?? throw new AssetException($"{DisplayName(file)}: cannot be read: {why}");

    private static byte[] ReadBytes(string file)
        => SafeFile.TryReadBytes(file, MaxContentFile, out string? why) ?? throw new AssetException($"{DisplayName(file)}: cannot be read: {why}");

    private static Template LoadTemplate(string path, string file)
    {
        // Templates may name each other, even in a ring: a template being read is handed out as it is and
        // completed before the outermost load returns. If any of them fails, none of them is kept.
        if (s_cache.TryGetValue((typeof(Template), path), out var done)) return (Template)done;
        bool outermost = t_loading == null;
        t_loading ??= new Dictionary<string, Template>(StringComparer.Ordinal);
        try
        {
            if (t_loading.TryGetValue(path, out var inProgress)) return inProgress;
            var template = new Template(path, DisplayName(file));
            t_loading[path] = template;
            try
            {
                TemplateReader.Read(template, ReadText(file), Load);
            }
            catch (Exception e) when (e is not AssetException)
            {
                // Whatever the bytes, a broken template is reported with its file, never passed on as a crash.
                throw new TemplateException(template.File, "", $"cannot be read: {e.Message}", e);
            }
            if (outermost)
            {
                foreach (var (p, t) in t_loading) s_cache[(typeof(Template), p)] = t;
            }
            return template;
        }
        finally
        {
            if (outermost) t_loading = null;
        }
    }
}
