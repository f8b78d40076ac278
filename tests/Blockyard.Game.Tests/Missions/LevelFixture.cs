using Blockyard.Engine;

namespace Blockyard.Game.Tests.Missions;

/// <summary>
/// The real game scene "Map" with the shipped content, headless, over a temporary data folder, in the campaign
/// on a given level. Optionally a temporary content folder holds extra level files next to the shipped ones.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "blockyard-level-" + Guid.NewGuid().ToString("N"));
    private readonly Action<LogLevel, string> _onLog;

    public LevelFixture(int level, int mode = 0, bool designer = false, int language = 0)
    {
        MapScene.Designer = designer;
        Directory.CreateDirectory(_dir);
        GameStatics.Reset(_dir);
        Prefs.SetInt("gameLang", language);
        _onLog = (_, line) => { lock (Lines) Lines.Add(line); };
        Log.Written += _onLog;
        PlayerPrefsSafe.SetInt("modeGame", mode);
        PlayerPrefsSafe.SetInt("mission", level);
        Runtime = new Runtime(new HeadlessPlatform(), new RuntimeOptions { ThrowOnCallbackError = true, Seed = 3 });
        Scenes.LoadNow(GameScenes.Map);
        Runtime.RunFrames(1);
    }

    public Runtime Runtime { get; }
    public List<string> Lines { get; } = new();
    public string DataDir => _dir;
    public Mission Mission => UIgame.scr!.mission!;
    public Building Building => Building.scr!;
    public Transform Root => Mission.parentObject!;

    public void Frames(int n) => Runtime.RunFrames(n);

    /// <summary>Loads the test car, presses play and holds the forward button (or nothing) for some seconds.</summary>
    public void Drive(bool forward, float seconds)
    {
        var files = Building.Get<SaveLoadData>()!;
        Assert.True(files.LoadNameOrFile(Play.PlayFixture.CarFile));
        for (int i = 0; i < 60 && files.IsRebuilding; i++) Frames(1);
        Building.StartPlay();
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (forward && ButtonControl.scr.IsAlive()) ButtonControl.scr.ButtonUse[0].input = 1;
            Frames(1);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Written -= _onLog;
        MapScene.Designer = false;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
