using Blockyard.Engine;
using Blockyard.Game.Tests.Interface;

namespace Blockyard.Game.Tests.MainMenu;

/// <summary>The menu scene in a fresh headless runtime over a temporary data folder, with the shipped content.</summary>
public sealed class MenuFixture : IDisposable
{
    public readonly string Data;
    private readonly bool _ownsData;

    /// <param name="data">A data folder to reuse (a second start); a new temporary one when null.</param>
    /// <param name="consentAnswered">Both consent forms answered already, so the panel stays closed.</param>
    /// <param name="audio">A sound backend of the test's own (the recording one by default).</param>
    public MenuFixture(string? data = null, Action? beforeScene = null, bool consentAnswered = true, IAudioBackend? audio = null)
    {
        _ownsData = data == null;
        Data = data ?? Path.Combine(Path.GetTempPath(), "blockyard-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
        GameStatics.Reset(Data);
        Blockyard.Game.Menu.scr = null;
        OptionsGame.optionsGame = null;
        GDPRPolicy.scr = null;
        ShowDebug.scr = null;
        Audio = new RecordingAudio();
        Platform = new HeadlessPlatform(1f / 60f) { Audio = audio ?? Audio };
        Runtime = new Runtime(Platform, new RuntimeOptions { ThrowOnCallbackError = true });
        if (consentAnswered)
        {
            Prefs.SetInt(GDPRPolicy.KeyAds, 1);
            Prefs.SetInt(GDPRPolicy.KeyGdpr, 1);
        }
        beforeScene?.Invoke();
        Scenes.LoadNow(GameScenes.Menu);
        Runtime.RunFrames(1);
    }

    public Runtime Runtime { get; }
    public HeadlessPlatform Platform { get; }
    public RecordingAudio Audio { get; }
    public Blockyard.Game.Menu Menu => Blockyard.Game.Menu.scr!;
    public OptionsGame Options => OptionsGame.optionsGame!;

    public void Frames(int n) => Runtime.RunFrames(n);

    /// <summary>Opens the campaign's level list from the mode panel.</summary>
    public void OpenLevels()
    {
        Menu.changeMode = 0;
        Menu.StartGame();
        Frames(1);
    }

    /// <summary>Selects a level as the player would by scrolling to it.</summary>
    public void SelectLevel(int index)
    {
        Menu.SelectInOpenList(index);
        Frames(1);
    }

    /// <summary>The level cell's status text and icon.</summary>
    public (string Status, Sprite? Icon, bool IconShown) Cell(int index)
    {
        var cell = Menu.scrollLevelView!.Content!.Transform.GetChild(index);
        var icon = cell.GetChild(1).Object;
        return (cell.GetChild(4).GetChild(0).Object.Get<Text>()!.Value, icon.Get<Image>()!.Sprite, icon.ActiveSelf);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        AudioListener.Volume = 1f;
        RenderSettings.Reset();
        LocalizationText.Reset();
        Game.Localization.localization = null;
        if (_ownsData)
        {
            try { Directory.Delete(Data, recursive: true); } catch (IOException) { }
        }
    }
}
