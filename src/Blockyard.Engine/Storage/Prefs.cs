using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Blockyard.Engine;

/// <summary>
/// The preference store: integers, floats and strings by key, kept in "prefs.json" in the data folder.
/// Every change is written at once, atomically (a temporary file, then a rename).
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private sealed record Entry(char Kind, string Text);

    private static Dictionary<string, Entry>? s_values;
    private static readonly Dictionary<string, JsonNode> s_unknown = new(StringComparer.Ordinal);
    private static string? s_loadedFrom;
    private static bool s_autoSave = true;

    private static string FilePath => Path.Combine(DataFolder.Path, FileName);

    private static Dictionary<string, Entry> Values
    {
        get
        {
            if (s_values == null || s_loadedFrom != FilePath) Load();
            return s_values!;
        }
    }

    /// <summary>The largest preferences file read: 4 MB (the game's own stays far below).</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Why the preferences are not written in this run, or null when they are: a file that is there but cannot be
    /// read (no permission, not a regular file, too large), or cannot be kept aside when it is damaged, is never
    /// written over; the run uses the defaults and leaves it as it is.
    /// </summary>
    public static string? NotWrittenReason
    {
        get
        {
            _ = Values;
            return s_notWritten;
        }
        private set => s_notWritten = value;
    }

    private static string? s_notWritten;

    /// <summary>Re-reads the file (after the data folder changed, or in tests).</summary>
    public static void Load()
    {
        s_loadedFrom = FilePath;
        s_values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        s_unknown.Clear();
        NotWrittenReason = null;
        if (SafeFile.KindOf(FilePath, followLinks: false) == FileKind.Missing) return;
        byte[]? bytes = SafeFile.TryReadBytes(FilePath, MaxFileBytes, out string? why);
        if (bytes == null)
        {
            NotWrittenReason = $"the preferences file {FilePath} cannot be read ({why})";
            Log.Warn($"Preferences file {FilePath} cannot be read ({why}); defaults are used, and no preferences are written in this run, so the file stays as it is.");
            return;
        }
        try
        {
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            var root = JsonNode.Parse(json) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o || o["t"] is not JsonValue t || !t.TryGetValue(out string? kind) || kind is not ("i" or "f" or "s")
                    || o["v"] is not JsonValue v)
                {
                    // Kept as it stands and written back: it may be another version's, and it is the player's.
                    Log.Warn($"Preferences: entry \"{key}\" in {FilePath} is not understood; it is kept as it is and not used.");
                    if (node != null) s_unknown[key] = node.DeepClone();
                    continue;
                }
                s_values[key] = new Entry(kind[0], v.ToString());
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            // The next change rewrites the file, so the unreadable one is kept aside first: nothing the player had is lost.
            s_values.Clear();
            s_unknown.Clear();
            string copy = FilePath + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string? notKept = KeepAside(bytes, copy);
            if (notKept == null)
            {
                Log.Warn($"Preferences file {FilePath} cannot be read ({e.Message}); defaults are used and the file is kept as {Path.GetFileName(copy)}.");
                return;
            }
            NotWrittenReason = $"the preferences file {FilePath} is damaged and cannot be kept aside";
            Log.Warn($"Preferences file {FilePath} cannot be read ({e.Message}) and cannot be kept aside ({notKept}); defaults are used, and no preferences are written in this run, so the file stays as it is.");
        }
    }

    /// <summary>Keeps the bytes of a damaged file beside it, exactly as they were; null when kept, else why not.</summary>
    private static string? KeepAside(byte[] bytes, string copy)
    {
        try
        {
            using var fs = new FileStream(copy, FileMode.CreateNew, FileAccess.Write);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var e) && e.Kind == 'i' && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var e) && e.Kind == 'f' && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var e) && e.Kind == 's' ? e.Text : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry('i', value.ToString(CultureInfo.InvariantCulture)));
    public static void SetFloat(string key, float value) => Set(key, new Entry('f', value.ToString("R", CultureInfo.InvariantCulture)));
    public static void SetString(string key, string value) => Set(key, new Entry('s', value));

    public static void DeleteKey(string key)
    {
        bool known = Values.Remove(key);
        if (s_unknown.Remove(key) || known) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        s_unknown.Clear();
        Save();
    }

    /// <summary>Groups many changes into one write.</summary>
    public static void Batch(Action changes)
    {
        bool was = s_autoSave;
        s_autoSave = false;
        try { changes(); }
        finally { s_autoSave = was; }
        Save();
    }

    private static void Set(string key, Entry e)
    {
        if (Values.TryGetValue(key, out var old) && old == e) return;
        Values[key] = e;
        if (s_autoSave) Save();
    }

    // Numbers go in as numbers; a float that is not finite has no JSON number, so it goes in as its text.
    private static JsonNode ToJson(Entry e) => e.Kind switch
    {
        'i' when long.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long i) => JsonValue.Create(i),
        'f' when double.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) => JsonValue.Create(d),
        _ => JsonValue.Create(e.Text),
    };

    public static void Save()
    {
        if (s_notWritten != null)
        {
            Log.Once("prefs-not-written", LogLevel.Warning, $"Preferences are not written in this run: {s_notWritten}.");
            return;
        }
        var root = new JsonObject();
        foreach (var (k, e) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[k] = new JsonObject { ["t"] = e.Kind.ToString(), ["v"] = ToJson(e) };
        }
        foreach (var (k, node) in s_unknown)
        {
            if (!root.ContainsKey(k)) root[k] = node.DeepClone();
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Once("prefs-write", LogLevel.Warning, $"Preferences cannot be written to {FilePath}: {ex.Message}");
        }
    }
}
