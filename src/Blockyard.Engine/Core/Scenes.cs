namespace Blockyard.Engine;

/// <summary>A scene the game can load: a name, a number and the code that builds it.</summary>
public sealed record SceneInfo(string Name, int Index, Action Build);

/// <summary>Scenes by name and number. A load asked for during a frame happens at the end of that frame.</summary>
public static class Scenes
{
    private static readonly Dictionary<string, SceneInfo> s_byName = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<SceneInfo>? Loaded;

    public static void Register(string name, int index, Action build)
    {
        s_byName[name] = new SceneInfo(name, index, build);
    }

    public static IReadOnlyCollection<SceneInfo> All => s_byName.Values;

    public static SceneInfo? Find(string name) => s_byName.TryGetValue(name, out var s) ? s : null;

    public static SceneInfo? Find(int index) => s_byName.Values.FirstOrDefault(s => s.Index == index);

    /// <summary>The scene that was loaded last, or null before the first load.</summary>
    public static SceneInfo? Active => Runtime.Current.ActiveScene;

    public static void Load(string name) => Runtime.Current.RequestScene(Find(name) ?? throw new ArgumentException($"No scene named '{name}'."));

    public static void Load(int index) => Runtime.Current.RequestScene(Find(index) ?? throw new ArgumentException($"No scene number {index}."));

    /// <summary>Loads a scene now (start-up and tests), instead of at the end of the frame.</summary>
    public static void LoadNow(string name) => Runtime.Current.LoadSceneNow(Find(name) ?? throw new ArgumentException($"No scene named '{name}'."));

    internal static void RaiseLoaded(SceneInfo scene) => Loaded?.Invoke(scene);

    internal static void ClearListeners() => Loaded = null;
}
