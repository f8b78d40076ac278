using System.Numerics;
using Blockyard.Engine;
using Loc = Blockyard.Game.Localization;

namespace Blockyard.Game.Tests.Interface;

/// <summary>
/// The game scene "Map" in a fresh headless runtime, over a temporary data folder and a temporary content tree
/// holding the shipped text table and a handful of small block templates (plus one without a block component).
/// </summary>
public sealed class MapFixture : IDisposable
{
    private readonly string _dir;
    private readonly string _oldContent;

    /// <summary>The blocks of the temporary content, by name and category, in the palette's (ordinal) order.</summary>
    public static readonly (string Name, BlockType Type)[] Blocks =
    [
        ("ArmourPlate", BlockType.Armour), ("Beam_Long", BlockType.Blocks), ("Cabin", BlockType.Core), ("Cube", BlockType.Blocks),
        ("Saw", BlockType.Weaponry), ("WheelSmall", BlockType.Locomotion),
    ];

    public MapFixture(InputScript? script = null, Action<MapFixture>? beforeScene = null)
    {
        Log.ConsoleEnabled = false;
        _dir = Path.Combine(Path.GetTempPath(), "blockyard-map-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(_dir, "data");
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(content, "Blocks"));
        Directory.CreateDirectory(Path.Combine(content, "Language"));
        _oldContent = Assets.ContentRoot;
        File.Copy(Path.Combine(_oldContent, "Language", "LocalizationText.xml"), Path.Combine(content, "Language", "LocalizationText.xml"));
        foreach (var (name, type) in Blocks) File.WriteAllText(Path.Combine(content, "Blocks", name + ".json"), BlockJson(type));
        // Not a block: the palette leaves it out.
        File.WriteAllText(Path.Combine(content, "Blocks", "Decoration.json"),
            """{ "components": [ { "type": "MeshRenderer", "fields": { "Parts": [ { "Kind": "Box", "Size": [1, 1, 1], "Color": [1, 1, 1] } ] } } ] }""");
        Assets.ContentRoot = content;
        GameStatics.Reset(data);
        BlockIcons.ClearCache();
        Audio = new RecordingAudio();
        Platform = new HeadlessPlatform(1f / 60f, script) { Audio = Audio };
        Runtime = new Runtime(Platform, new RuntimeOptions { ThrowOnCallbackError = true });
        beforeScene?.Invoke(this);
        Scenes.LoadNow(GameScenes.Map);
        Runtime.RunFrames(1);
    }

    public Runtime Runtime { get; }
    public HeadlessPlatform Platform { get; }
    public RecordingAudio Audio { get; }

    public UIgame UI => UIgame.scr!;
    public ButtonControl Controls => ButtonControl.scr!;
    public CameraOrbit Orbit => UI.Object.Get<CameraOrbit>()!;

    public void Frames(int n) => Runtime.RunFrames(n);

    /// <summary>Centre of the scene view, above the palette strip and clear of every widget.</summary>
    public static readonly Vector2 SceneCentre = new(640, 420);

    private static string BlockJson(BlockType type) => $$"""
        { "layer": 9, "components": [
            { "type": "ConnectionPoints", "fields": { "typeBlock": "{{type}}", "Mass": 1, "Health": 100 } },
            { "type": "MeshRenderer", "fields": { "Parts": [ { "Kind": "Box", "Size": [1, 1, 1], "Color": [0.8, 0.6, 0.3] } ] } },
            { "type": "BoxCollider", "fields": { "Size": [0.96, 0.96, 0.96] } } ] }
        """;

    public void Dispose()
    {
        Runtime.Dispose();
        Assets.ContentRoot = _oldContent;
        LocalizationText.Reset();
        Loc.localization = null;
        BlockIcons.ClearCache();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A silent sound backend that remembers every clip started.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<AudioClip> Played { get; } = new();
    public bool Available => true;
    public float MasterVolume { get; set; } = 1f;

    public IVoice? Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
    {
        Played.Add(clip);
        return null;
    }

    public void Update() { }
    public void Dispose() { }
}
