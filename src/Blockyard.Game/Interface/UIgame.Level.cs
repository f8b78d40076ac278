using System.Globalization;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The level's result: objectives counted, the win with its reward and times, the next level and the tutorial.</summary>
public sealed partial class UIgame
{
    /// <summary>The reward of a level won for the first time; one coin less for each further win, never below one.</summary>
    public const int FirstWinReward = 10;

    private int GetCurMission => PlayerPrefsSafe.GetInt("mission", 0);

    private SafeInt GetLevelComplete(int _idLevel) => PlayerPrefsSafe.GetInt("lvlComplete" + _idLevel.ToString(CultureInfo.InvariantCulture), 0);

    private void SetLevelComplete(int _idLevel, int _value) => PlayerPrefsSafe.SetInt("lvlComplete" + _idLevel.ToString(CultureInfo.InvariantCulture), _value);

    private static float GetTimeLevel(int _idLevel) => Prefs.GetFloat("timeLvel" + _idLevel.ToString(CultureInfo.InvariantCulture), 0f);

    private static void SetTimeLevel(int _idLevel, float _value) => Prefs.SetFloat("timeLvel" + _idLevel.ToString(CultureInfo.InvariantCulture), _value);

    /// <summary>The coins a win pays after <paramref name="wins"/> earlier wins of the level.</summary>
    public static int Reward(int wins) => Math.Clamp(FirstWinReward - wins, 1, FirstWinReward);

    /// <summary>One objective completed; the last one wins the level.</summary>
    public void SetBeem()
    {
        if (!mission.IsAlive()) return;
        mission.SetBeamCountCur = mission.GetBeamCountCur + 1;
        mission.Counted();
        int current = mission.GetBeamCountCur, total = mission.GetBeamCount;
        if (ProgresLevelFill.IsAlive()) ProgresLevelFill.FillAmount = (float)current / total;
        if (TextNumTask.IsAlive()) TextNumTask.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, total);
        if (current != total) return;

        var building = Building.scr;
        if (building.IsAlive()) building.SetMissionComplete = true;
        mission.LastAttemptWon = true;
        SndPlay(TypeSnd.LevelPassed);
        if (PanelCompleteLevel.IsAlive()) PanelCompleteLevel.SetActive(true);
        // The result goes in front of a tutorial page left open.
        if (PanelTraining.IsAlive()) PanelTraining.SetActive(false);
        if (ControlButtons.IsAlive()) ControlButtons.SetActive(false);
        int m = GetCurMission;
        float best = GetTimeLevel(m);
        float time = building.IsAlive() ? building.GetTimeLevel : 0f;
        var texts = Localization.localization.IsAlive() ? Localization.localization.text_level_completed : [];
        string Txt(int i) => i < texts.Length ? texts[i] : LocalizationText.GetText(Localization.KeysLevelCompleted[i]);

        PanelText(1, Txt(3) + " - " + (m + 1).ToString(CultureInfo.InvariantCulture));
        int wins = GetLevelComplete(m);
        int reward = Reward(wins);
        PanelText(2, reward.ToString(CultureInfo.InvariantCulture));
        if (text2XCoins.IsAlive())
        {
            text2XCoins.Transform.Parent?.Object.SetActive(true);
            text2XCoins.Value = (reward * 2).ToString(CultureInfo.InvariantCulture);
        }
        PanelText(3, TextTimeLevel.IsAlive() ? TextTimeLevel.Value : Building.FormatLevelTime(time));
        if (best == 0f)
        {
            PanelText(4, Txt(4) + " --:--");
            SetTimeLevel(m, time);
        }
        else
        {
            PanelText(4, Txt(4) + " " + Building.FormatLevelTime(best));
            if (best > time) SetTimeLevel(m, time);
        }
        SetCoin = GetCoin + reward;
        SetLevelComplete(m, wins + 1);
        Log.Info($"Level {m + 1} won in {Building.FormatLevelTime(time)}: {reward} coins, win {wins + 1}.");
    }

    /// <summary>The text of child <paramref name="index"/> of the level-complete panel.</summary>
    private void PanelText(int index, string text)
    {
        if (!PanelCompleteLevel.IsAlive() || PanelCompleteLevel.Transform.ChildCount <= index) return;
        if (PanelCompleteLevel.Transform.GetChild(index).Object.Get<Text>() is { } label) label.Value = text;
    }

    /// <summary>Back to building, then the following level.</summary>
    public void NextLevel()
    {
        var building = Building.scr;
        if (building.IsAlive())
        {
            building.Play();
            // The play button refuses a press over the palette strip; the panel's button means it anyway.
            if (building.GetPlayGame) building.ReturnToBuilding();
        }
        int next = PlayerPrefsSafe.GetInt("mission", 0) + 1;
        PlayerPrefsSafe.SetInt("mission", next);
        if (!mission.IsAlive()) return;
        mission.LoadLevel(next);
        // Past the last level the finished one stays: the player is told why nothing new came.
        if (mission.LoadedIndex != next)
            PlayerNotice.Tell("text_notice_last_level", "That was the campaign's last level. Any level can be played again from the main menu.");
    }

    /// <summary>Opens the tutorial on page 0, 1 or 2 (any other number only shows the panel).</summary>
    public void ButtonTutorial(int _idButton)
    {
        if (!PanelTraining.IsAlive()) return;
        PanelTraining.SetActive(true);
        if (_idButton is < 0 or > 2) return;
        var t = PanelTraining.Transform;
        for (int page = 0; page < 3; page++)
        {
            if (2 + page < t.ChildCount) t.GetChild(2 + page).Object.SetActive(page == _idButton);
        }
        // The tab of the page shown is marked (child 0 holds the three tabs).
        if (t.ChildCount == 0) return;
        var tabs = t.GetChild(0);
        for (int i = 0; i < tabs.ChildCount; i++)
        {
            if (tabs.GetChild(i).Object.Get<Image>() is { } tab) tab.Color = i == _idButton ? ChosenTutorialTab : UiFactory.ControlColor;
        }
    }

    /// <summary>The colour of the tutorial tab whose page is shown: a light shade of the game's orange.</summary>
    public static readonly Color ChosenTutorialTab = new(1f, 0.84f, 0.6f, 1f);
}
