using System.Collections;
using System.Globalization;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The level controller of the game scene. In the campaign it builds the current level from its file under one
/// level root, puts the level back to its start each time play stops and counts the objectives of the attempt.
/// It is also the level designer's tool: it writes the objects under the level root back into a level file.
/// </summary>
public sealed partial class Mission : Component
{
    /// <summary>The folder of the designer's level files inside the data folder.</summary>
    public const string DesignerFolder = "Resources/Levels";

    public InputField? nameLevel;
    public InputField? InputForExecution;
    public Text? TextTotalObject;
    public Text? TextObjectWithMissionChecker;
    public Text? TextTotalLevel;
    /// <summary>The designer's panel: put away in play, where it would cover the control set buttons, and back after.</summary>
    public SceneObject? designerPanel;
    public Transform? parentObject;
    public Transform? Groung;
    public int beamCountTotal;
    public int beamCountCurrent;
    public DataSave dataSaveObj = new();
    public List<SceneObject> listTaskText = new();

    /// <summary>Where each child of the level root stood when the level was built (what play stopping puts back).</summary>
    private readonly List<(Vector3 Position, Vector3 Euler)> _start = new();
    /// <summary>Pieces taken in at a discharge point in this attempt; play stopping gives them back.</summary>
    private readonly List<SceneObject> _delivered = new();

    public int GetBeamCount => beamCountTotal;
    public int GetBeamCountCur => beamCountCurrent;
    public int SetBeamCountCur { set => beamCountCurrent = value; }

    /// <summary>The level index last built from a numbered file, or null (nothing built, or a level loaded by name).</summary>
    public int? LoadedIndex { get; private set; }
    /// <summary>Objectives completed in the last attempt (kept after play stops, until the next attempt starts).</summary>
    public int LastAttemptObjectives { get; private set; }
    /// <summary>The last attempt won the level.</summary>
    public bool LastAttemptWon { get; internal set; }

    protected override void Start()
    {
        // The designer's lines read the same in either mode: the sandbox has no level of its own, but its
        // designer still makes levels, numbered after the shipped ones.
        GetNameLevel();
        if (PlayerPrefsSafe.GetInt("modeGame", 0) != 0)
        {
            if (TextTotalObject.IsAlive()) InfoForSaveLevel();
            return;
        }
        int id = PlayerPrefsSafe.GetInt("mission", 0);
        LoadLevel(id);
        // A level that is not there has nothing to teach.
        if (LoadedIndex == id) StartRoutine(StartTutorial(id));
    }

    /// <summary>The shipped level files, counted.</summary>
    public static int ShippedLevelCount()
    {
        var dir = Path.Combine(Assets.ContentRoot, "Levels");
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Length : 0;
    }

    private void GetNameLevel()
    {
        if (TextTotalLevel.IsAlive()) TextTotalLevel.Value = (ShippedLevelCount() - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Builds level <paramref name="_idLevel"/>; 99 builds the level named in <see cref="nameLevel"/>.</summary>
    public void LoadLevel(int _idLevel)
    {
        if (!parentObject.IsAlive())
        {
            Log.Warn("Не назначен parentObject!");
            return;
        }
        if (_idLevel != 99 && nameLevel.IsAlive()) nameLevel.Text = "Level_" + _idLevel.ToString(CultureInfo.InvariantCulture);
        bool byName = _idLevel == 99;
        string name = !byName ? "Level_" + _idLevel.ToString(CultureInfo.InvariantCulture) : (nameLevel.IsAlive() ? nameLevel.Text : "").Replace(".json", "");
        var (text, file, found) = FindLevel(name, byName);
        if (text == null)
        {
            if (found) Tell(byName, "text_notice_level_not_read", "The level file \"{0}\" cannot be read. The log tells more.", name);
            else
            {
                Log.Warn($"Настройки уровня не найдены! (level \"{name}\")");
                if (name.Length == 0) Tell(byName, "text_notice_level_no_name", "Type the level's name first.");
                else if (IsLevelName(name)) Tell(byName, "text_notice_level_not_found", "There is no level named \"{0}\".", name);
                else Tell(byName, NameNoticeKey, NameNotice);
            }
            return;
        }
        var problems = new List<string>();
        var record = LevelJson.Read(text, file, problems);
        if (record == null)
        {
            foreach (var p in problems) Log.Error("Level: " + p + "; nothing is loaded.");
            Tell(byName, "text_notice_level_broken", "The level file \"{0}\" is broken: nothing is loaded. The log tells more.", name);
            return;
        }

        if (PlayerPrefsSafe.GetInt("modeGame", 0) == 0 && Groung.IsAlive())
            Groung.Position = PlayerPrefsSafe.GetInt("mission", 0) == 17 ? new Vector3(0f, -50f, 0f) : Vector3.Zero;
        ClearAll();
        // A level just loaded has had no attempt yet.
        LastAttemptObjectives = 0;
        LastAttemptWon = false;
        dataSaveObj = record;
        beamCountTotal = record.targetMission;
        LoadedIndex = _idLevel == 99 ? null : _idLevel;
        Build(record, file, problems);
        foreach (var p in problems) Log.Warn("Level: " + p);
        if (problems.Count > 0)
        {
            Log.Warn($"Level: {file} has {problems.Count} fault(s); {parentObject.ChildCount} of its {record.totalBlock} objects were built.");
            Tell(byName, "text_notice_level_faults", "Level \"{0}\" is loaded with {1} fault(s). The log tells more.", name, problems.Count);
        }
        else Tell(byName, "text_notice_level_loaded", "Level \"{0}\" loaded: {1} objects.", name, parentObject.ChildCount);

        ShowCount();
        var ui = UIgame.scr;
        // The clock of the level before (its winning time) is no time of this one.
        if (ui.IsAlive() && ui.TextTimeLevel.IsAlive()) ui.TextTimeLevel.Value = Building.FormatLevelTime(0f);
        StartRoutine(SetMissionInfo());
    }

    /// <summary>
    /// The text of a level and the file it came from. Numbered levels are the game's own (content/Levels); a level
    /// asked for by name is looked for among the designer's files first, then among the game's.
    /// </summary>
    private static (string? Text, string File, bool Found) FindLevel(string name, bool byName)
    {
        if (!IsLevelName(name))
        {
            if (name.Length > 0) Log.Warn($"Level: \"{name}\" is not a level name (letters, digits, spaces, '_' and '-' only).");
            return (null, name, false);
        }
        if (byName)
        {
            var own = Path.Combine(DataFolder.Path, DesignerFolder, name + ".json");
            if (SafeFile.KindOf(own) != FileKind.Missing) return (ReadBounded(own), own, true);
        }
        var shipped = Assets.FindFile("Levels/" + name, [".json"]);
        return shipped == null ? (null, name, false) : (ReadBounded(shipped), "Levels/" + name, true);
    }

    /// <summary>The notice of a level name refused, on saving and on loading.</summary>
    public const string NameNoticeKey = "text_notice_level_name";
    private const string NameNotice = "A level name takes letters, digits, spaces, _ and - only, up to 64 of them.";

    /// <summary>
    /// What the designer's Save and Load did, on screen as well as in the log. The campaign's own loads say
    /// nothing here: a level missing at the campaign's end has its own notice.
    /// </summary>
    private static void Tell(bool designer, string key, string english, params object[] args)
    {
        if (designer) PlayerNotice.Tell(key, english, args);
    }

    /// <summary>A level file's text: only a regular file within the bound is read (a pipe or a device in its place is refused).</summary>
    private static string? ReadBounded(string path)
    {
        string? text = SafeFile.TryReadText(path, LevelJson.MaxBytes, out string? why);
        if (text == null) Log.Error($"Level: {path} is not read: {why}.");
        return text;
    }

    /// <summary>A level name stays a plain file name: letters, digits, spaces, '_' and '-', at most 64 of them.</summary>
    public static bool IsLevelName(string name)
        => name.Length is > 0 and <= 64 && name.Trim().Length == name.Length
           && name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or ' ');

    private void Build(DataSave d, string file, List<string> problems)
    {
        int kMission = 0, kInfantry = 0, kScenery = 0, kTask = 0, kBird = 0;
        for (int i = 0; i < d.totalBlock; i++)
        {
            string name = i < d.nameObj.Count ? d.nameObj[i] : "";
            string entry = $"entry {i}";
            if (name.Length == 0)
            {
                problems.Add($"{file}: {entry}: nameObj[{i}]: {(i < d.nameObj.Count ? "empty" : "missing")}; the entry is skipped");
                continue;
            }
            entry += $" ({name})";
            Template? template = null;
            try
            {
                template = Assets.IsSafePath(name) ? Assets.Load<Template>("MapObjects/" + name) : null;
            }
            catch (AssetException e)
            {
                problems.Add($"{file}: {entry}: nameObj[{i}]: the template cannot be used: {e.Message}; the entry is skipped");
                continue;
            }
            if (template == null)
            {
                problems.Add($"{file}: {entry}: nameObj[{i}]: no template \"MapObjects/{name}\"; the entry is skipped");
                continue;
            }
            var position = Element(d.pos, i, Vector3.Zero, "pos");
            var euler = Element(d.rot, i, Vector3.Zero, "rot");
            var scale = Element(d.scale, i, Vector3.One, "scale");
            var obj = template.Instantiate(position, Mathf.Euler(euler));
            obj.Name = name;
            obj.Transform.LocalScale = scale;
            obj.Transform.SetParent(parentObject, worldPositionStays: true);
            _start.Add((position, euler));

            if (obj.Get<MissionChecker>() is { } checker)
            {
                checker.useMission = Element(d.useMission, kMission, checker.useMission, "useMission");
                checker.typePoint = (TypePoint)Element(d.idMissionPointer, kMission, (int)checker.typePoint, "idMissionPointer");
                kMission++;
            }
            if (obj.Get<InfantryAI>() is { } soldier)
            {
                soldier.NoMove = Element(d.AiMove, kInfantry, soldier.NoMove, "AiMove");
                kInfantry++;
            }
            if (obj.Get<Beam>() is { } beam)
            {
                beam.dontDestroy = Element(d.dontDestroyWall, kScenery, beam.dontDestroy, "dontDestroyWall");
                kScenery++;
            }
            if (obj.Get<TaskText>() is { } task)
            {
                task.typeTask = (TypeTask)Element(d.idTask, kTask, (int)task.typeTask, "idTask");
                listTaskText.Add(obj);
                kTask++;
            }
            if (obj.Get<AI_bird>() is { } bird)
            {
                bird.radius = Element(d.radiusFly, kBird, bird.radius, "radiusFly");
                kBird++;
            }
            continue;

            T Element<T>(List<T> list, int k, T fallback, string field)
            {
                if (k < list.Count) return list[k];
                problems.Add($"{file}: {entry}: {field}[{k}]: missing (the list has {list.Count}); {(field is "pos" or "rot" or "scale" ? "the default" : "the template's value")} {fallback} is used");
                return fallback;
            }
        }
    }

    private IEnumerator SetMissionInfo()
    {
        yield return Wait.Seconds(0.1f);
        if (!parentObject.IsAlive()) yield break;
        if (TextTotalObject.IsAlive()) TextTotalObject.Value = LocalizationText.GetText("text_designer_objects") + ": " + parentObject.ChildCount.ToString(CultureInfo.InvariantCulture);
        int n = 0;
        foreach (var child in parentObject.Children)
        {
            if (child.Object.Get<MissionChecker>() is { useMission: true }) n++;
        }
        if (TextObjectWithMissionChecker.IsAlive()) TextObjectWithMissionChecker.Value = LocalizationText.GetText("text_designer_goals") + ": " + n.ToString(CultureInfo.InvariantCulture);
        if (InputForExecution.IsAlive()) InputForExecution.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Designer: refreshes the information lines (and the objective count) from the objects under the level root.</summary>
    public void InfoForSaveLevel() => StartRoutine(SetMissionInfo());

    private IEnumerator StartTutorial(int _curMis)
    {
        yield return Wait.Seconds(1f);
        int page = _curMis switch { 0 => 0, 3 => 1, 17 => 2, _ => -1 };
        if (page >= 0 && UIgame.scr.IsAlive()) UIgame.scr.ButtonTutorial(page);
    }

    private void ClearAll()
    {
        if (!parentObject.IsAlive())
        {
            Log.Warn("Не назначен parentObject!");
            return;
        }
        listTaskText.Clear();
        _start.Clear();
        _delivered.Clear();
        // The old objects leave the root at once, so the new level's objects are its only children even before
        // the destruction takes effect at the end of the frame.
        for (int i = parentObject.ChildCount - 1; i >= 0; i--)
        {
            var child = parentObject.GetChild(i).Object;
            child.SetActive(false);
            child.Transform.SetParent(null);
            SceneObject.Destroy(child);
        }
    }

    /// <summary>Designer: writes the objects under the level root into the level file named in <see cref="nameLevel"/>.</summary>
    public void SaveLevel()
    {
        string name = nameLevel.IsAlive() ? nameLevel.Text.Replace(".json", "") : "";
        if (name.Length == 0)
        {
            Log.Warn("Название уровня не заполнено!");
            Tell(true, "text_notice_level_no_name", "Type the level's name first.");
            return;
        }
        if (!parentObject.IsAlive())
        {
            Log.Warn("Не назначен parentObject!");
            return;
        }
        if (!IsLevelName(name))
        {
            Log.Warn($"Level: \"{name}\" is not a level name (letters, digits, spaces, '_' and '-' only); nothing is saved.");
            Tell(true, NameNoticeKey, NameNotice);
            return;
        }
        string count = InputForExecution.IsAlive() ? InputForExecution.Text : "";
        if (!int.TryParse(count, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int target))
        {
            Log.Warn($"Level: the objective count \"{count}\" is not a whole number; nothing is saved.");
            Tell(true, "text_notice_level_goal_count", "The objectives to win must be a whole number: the level is not saved.");
            return;
        }
        var record = Record(parentObject, target);
        string path = Path.Combine(DataFolder.Path, DesignerFolder, name + ".json");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, LevelJson.Write(record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level: {path} could not be written: {e.Message}");
            Tell(true, "text_notice_level_not_saved", "The level \"{0}\" could not be saved. The log tells more.", name);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: Сохранено {1} объектов.", name, record.totalBlock));
        int goals = record.useMission.Count(u => u);
        // Saved as asked, but the counter wins only on reaching the count exactly: say so while it can be mended.
        if (target < 1 || target > goals)
        {
            Log.Warn($"Level: {name} asks for {target} objective(s) to win and has {goals}: it cannot be won.");
            Tell(true, "text_notice_level_unwinnable", "Level \"{0}\" saved, but it cannot be won: it asks for {1} objectives and has {2}.", name, target, goals);
        }
        else Tell(true, "text_notice_level_saved", "Level \"{0}\" saved: {1} objects.", name, record.totalBlock);
    }

    /// <summary>The record of the objects under a level root, in child order.</summary>
    public static DataSave Record(Transform root, int targetMission)
    {
        var d = new DataSave { totalBlock = root.ChildCount, targetMission = targetMission };
        foreach (var child in root.Children)
        {
            var o = child.Object;
            d.nameObj.Add(o.Name);
            d.pos.Add(child.Position);
            d.rot.Add(child.EulerAngles);
            d.scale.Add(child.LocalScale);
            if (o.Get<MissionChecker>() is { } checker)
            {
                d.useMission.Add(checker.useMission);
                d.idMissionPointer.Add((int)checker.typePoint);
            }
            if (o.Get<InfantryAI>() is { } soldier) d.AiMove.Add(soldier.NoMove);
            if (o.Get<Beam>() is { } beam) d.dontDestroyWall.Add(beam.dontDestroy);
            if (o.Get<TaskText>() is { } task) d.idTask.Add((int)task.typeTask);
            if (o.Get<AI_bird>() is { } bird) d.radiusFly.Add(bird.radius);
        }
        return d;
    }

    /// <summary>Puts every level object back to its start state (play stops).</summary>
    public void DefaultObjects()
    {
        if (!parentObject.IsAlive()) return;
        foreach (var piece in _delivered)
        {
            if (!piece.IsAlive()) continue;
            piece.SetActive(true);
            if (piece.Get<Collider>() is { } c) c.Enabled = true;
            if (piece.Get<Rigidbody>() is { } rb) rb.IsKinematic = false;
        }
        _delivered.Clear();
        for (int i = 0; i < parentObject.ChildCount; i++)
        {
            var child = parentObject.GetChild(i);
            var o = child.Object;
            if (i < _start.Count)
            {
                child.Position = _start[i].Position;
                child.EulerAngles = _start[i].Euler;
            }
            if (o.Get<Rigidbody>() is { IsKinematic: false } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            if (o.Get<MissionChecker>() is { } checker) checker.SetActive = false;
            if (o.Get<Beam>() is { } beam) beam.DefaultObject();
            o.Get<Bomb>()?.DefaultBomb();
            o.Get<InfantryAI>()?.Default();
            o.Get<AI_bird>()?.Default();
            o.Get<Burning>()?.DefaultBlock();
        }
        foreach (var task in listTaskText)
        {
            if (task.IsAlive()) task.SetActive(true);
        }
        if (designerPanel.IsAlive()) designerPanel.SetActive(true);
        beamCountCurrent = 0;
        var ui = UIgame.scr;
        if (ui.IsAlive() && ui.ProgresLevelFill.IsAlive()) ui.ProgresLevelFill.FillAmount = 0f;
        // The next attempt starts from nothing done, and the counter says so (as the bar does).
        ShowCount();
    }

    /// <summary>The objective counter of the game screen: done in this attempt, of the level's total.</summary>
    private void ShowCount()
    {
        var ui = UIgame.scr;
        if (ui.IsAlive() && ui.TextNumTask.IsAlive()) ui.TextNumTask.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", beamCountCurrent, beamCountTotal);
    }

    /// <summary>
    /// Designer: an object put under the level root by hand. Play stopping puts it back where it was put, and a
    /// caption hides in play as the level's own do.
    /// </summary>
    internal void Placed(SceneObject obj)
    {
        int i = obj.Transform.GetSiblingIndex();
        if (_start.Count > i) _start.RemoveRange(i, _start.Count - i);
        for (int k = _start.Count; k < i && parentObject.IsAlive(); k++)
        {
            var before = parentObject.GetChild(k);
            _start.Add((before.Position, before.EulerAngles));
        }
        _start.Add((obj.Transform.Position, obj.Transform.EulerAngles));
        if (obj.Get<TaskText>() != null) listTaskText.Add(obj);
    }

    /// <summary>Designer: an object taken away (its start goes when another takes its place).</summary>
    internal void Taken(SceneObject obj) => listTaskText.Remove(obj);

    /// <summary>Hides every task caption (play starts); a new attempt begins.</summary>
    public void TaskOff()
    {
        if (designerPanel.IsAlive()) designerPanel.SetActive(false);
        // Played from the designer, the level is won by the objective count in its field, as it would be saved.
        if (MapScene.Designer && InputForExecution.IsAlive()
            && int.TryParse(InputForExecution.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int target) && target > 0)
        {
            beamCountTotal = target;
            ShowCount();
        }
        foreach (var task in listTaskText)
        {
            if (task.IsAlive()) task.SetActive(false);
        }
        LastAttemptObjectives = 0;
        LastAttemptWon = false;
    }

    /// <summary>One objective done in this attempt (the count is raised by the interface).</summary>
    internal void Counted() => LastAttemptObjectives = beamCountCurrent;

    /// <summary>A piece a discharge point took in; the reset gives it back.</summary>
    internal void Delivered(SceneObject piece) => _delivered.Add(piece);
}
