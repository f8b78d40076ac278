using System.Numerics;
using System.Collections;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Saves the vehicle to a file and rebuilds vehicles from files.</summary>
public sealed partial class SaveLoadData : Component
{
    /// <summary>Seconds between reading a vehicle file and creating its first block.</summary>
    public const float RebuildDelay = 0.1f;
    /// <summary>Seconds the block-by-block rebuild may take after its delay, whatever the vehicle's size.</summary>
    public const float RebuildSeconds = 1.5f;

    public Building? building;
    public string nameCell = "";
    public int countShopMech;
    public bool resaveCell;
    public bool delete;
    public UIgame? uIgame;
    public SceneObject? contracPointSpring;
    public SceneObject? contracPointBrace;

    /// <summary>The rebuild now running, if any; a new load stops it first.</summary>
    private Routine? _rebuild;

    /// <summary>True while a vehicle is being rebuilt from its file.</summary>
    public bool IsRebuilding => _rebuild is { IsRunning: true };

    /// <summary>Stops a rebuild under way (the vehicle is being cleared).</summary>
    public void StopRebuild() => StopRoutine(_rebuild);

    private Building? Vehicle => building.IsAlive() ? building : building = Get<Building>() ?? Building.scr;

    private UIgame? Ui => uIgame.IsAlive() ? uIgame : uIgame = Get<UIgame>() ?? UIgame.scr;

    private InputField? NameField => Ui?.saveLoadBlocks.InputNameSave;

    protected override void Start()
    {
        _ = Vehicle;
        _ = Ui;
        LoadPurchasedMechanisms();
    }

    /// <summary>The text of the name field, "" when there is none.</summary>
    private string FieldName => NameField.IsAlive() ? NameField.Text ?? "" : "";

    private void ClearNameField()
    {
        if (NameField.IsAlive()) NameField.Text = "";
    }

    /// <summary>Saves the vehicle under the name in the name field.</summary>
    public void SaveData() => SaveVehicle(FieldName);

    /// <summary>Saves the vehicle under a name; what it came to (written, asked to confirm, refused).</summary>
    public SaveStep SaveVehicle(string name)
    {
        var vehicle = Vehicle;
        if (IsRebuilding)
        {
            // Half a vehicle is not saved over a file.
            Log.Info($"The vehicle is still being rebuilt; \"{name}\" is not saved.");
            return SaveStep.Nothing;
        }
        int count = vehicle == null ? 0 : vehicle.listBlocks.Count(b => b.IsAlive());
        // An answered question covers the name it asked about, and no other.
        var step = VehicleStore.CheckSave(name, count, resaveCell && name == nameCell);
        switch (step)
        {
            case SaveStep.ClearName:
                ClearNameField();
                return step;
            case SaveStep.Nothing:
                return step;
            case SaveStep.Confirm:
                OpenConfirmationPanel(name, true, false);
                return step;
        }
        var record = BuildRecord();
        if (!VehicleStore.SaveArrData(record, name)) return SaveStep.Nothing;
        vehicle?.MarkSaved(record);
        if (ScreenshotHelder.scr.IsAlive()) ScreenshotHelder.scr.TakeScreenshotAsBuilt(name);
        ClearNameField();
        StartLoadAllSave();
        return step;
    }

    /// <summary>The vehicle as its file stores it: every block in list order, settings of the functional ones.</summary>
    public SaveArrVehicle BuildRecord()
    {
        var record = new SaveArrVehicle();
        var vehicle = Vehicle;
        if (vehicle == null) return record;
        var list = vehicle.listBlocks;
        // In play the vehicle is saved as it was built (the poses recorded at play start), not as it stands after a crash.
        bool built = vehicle.GetPlayGame && vehicle.blocksPos.Count == list.Count && vehicle.blocksRot.Count == list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            var block = list[i];
            if (!block.IsAlive() || LinkEnd.IsUnpaired(block.Object)) continue;
            var t = block.Transform;
            record.AddBlock(block.Object.Name, built ? vehicle.blocksPos[i] : t.Position, built ? Mathf.Euler(vehicle.blocksRot[i]) : t.Rotation);
            if (GetReverceBlock(block, true)) record.AddSettings(GetReverceBlock(block, false), GetSettingBlock(block));
        }
        return record;
    }

    /// <summary>Records a pending overwrite or delete and shows the confirmation panel.</summary>
    public void OpenConfirmationPanel(string name, bool resave, bool delete_)
    {
        nameCell = name;
        resaveCell = resave;
        delete = delete_;
        var panel = Ui?.saveLoadBlocks.ConfirmationPanel;
        if (panel.IsAlive()) panel.SetActive(true);
        // The question: "Delete" or "Overwrite", a blank, the name and a question mark.
        var question = Ui?.saveLoadBlocks.TextConfirmationInfo;
        var texts = Localization.localization.IsAlive() ? Localization.localization.text_save_load : null;
        int entry = delete_ ? 4 : resave ? 5 : -1;
        if (question.IsAlive() && entry >= 0 && texts != null && entry < texts.Length) question.Value = texts[entry] + " " + name + "?";
    }

    /// <summary>The confirmation panel's buttons: 0 carries out the pending overwrite or delete, anything else drops it.</summary>
    public void DeleteAndResaveCell(int idButton)
    {
        if (idButton == 0)
        {
            if (delete)
            {
                VehicleStore.Delete(nameCell);
                int shop = VehicleStore.MechanismIndex(nameCell, countShopMech);
                if (shop >= 0) PlayerPrefsSafe.SetInt("buyMech_" + shop, 0);
                StartLoadAllSave();
            }
            else if (resaveCell)
            {
                // The old file stays until the new one is in place: the write replaces it in one step.
                SaveVehicle(string.IsNullOrEmpty(FieldName) ? nameCell : FieldName);
            }
        }
        nameCell = "";
        resaveCell = false;
        delete = false;
        var panel = Ui?.saveLoadBlocks.ConfirmationPanel;
        if (panel.IsAlive()) panel.SetActive(false);
        ClearNameField();
    }

    /// <summary>The notice that says which letters a vehicle name takes.</summary>
    public const string NameNoticeKey = "text_notice_vehicle_name";

    /// <summary>The name field's filter: a refused text puts the field back to the last accepted name.</summary>
    public void CheckNameLat()
    {
        var field = NameField;
        if (!field.IsAlive()) return;
        string kept = VehicleStore.CheckNameLat(field.Text, ref nameCell);
        if (field.Text == kept) return;
        // A letter the name cannot take (Cyrillic, a blank, the 65th) vanishes at once; the player is told why.
        PlayerNotice.Tell(NameNoticeKey, "A vehicle name takes Latin letters, digits and _ only, up to 64 of them.");
        field.Text = kept;
    }

    public string GetFilepath(string name) => VehicleStore.GetFilepath(name);

    public string GetDirectory() => VehicleStore.GetDirectory();

    public string GetFilepathScreen(string name) => VehicleStore.GetFilepathScreen(name);

    public string GetDirScreen() => VehicleStore.GetDirScreen();

    public bool FileExists(string name) => VehicleStore.FileExists(name);

    public bool SaveArrData(SaveArrVehicle record, string name) => VehicleStore.SaveArrData(record, name);

    /// <summary>Reads the vehicle file of a name, checking its entries against the block templates.</summary>
    public VehicleReadResult LoadArrData(string name) => VehicleStore.LoadArrData(name, TemplateExists, IsFunctionalTemplate);

    /// <summary>Replaces the vehicle by the one named in the name field.</summary>
    public void LoadData()
    {
        string name = FieldName;
        if (string.IsNullOrEmpty(name) || !VehicleStore.FileExists(name)) return;
        var panel = Ui?.saveLoadBlocks.panelSaveLoad;
        if (panel.IsAlive()) panel.SetActive(false);
        ClearNameField();
        LoadVehicle(LoadArrData(name));
    }

    /// <summary>
    /// Replaces the vehicle by a saved one: a vehicle name in the vehicle folder, or the path of a vehicle file.
    /// False (and the vehicle left as it is) when there is no such vehicle or nothing in it can be rebuilt.
    /// </summary>
    public bool LoadNameOrFile(string nameOrPath)
    {
        VehicleReadResult read;
        if (VehicleStore.IsValidName(nameOrPath) && VehicleStore.FileExists(nameOrPath)) read = LoadArrData(nameOrPath);
        else
        {
            read = VehicleStore.LoadFile(nameOrPath, TemplateExists, IsFunctionalTemplate);
            if (!read.Found) Log.Warn($"No saved vehicle \"{nameOrPath}\" and no vehicle file at that path.");
        }
        return LoadVehicle(read);
    }

    /// <summary>Destroys every block but the core and rebuilds the vehicle that was read. Nothing changes when nothing can be rebuilt.</summary>
    private bool LoadVehicle(VehicleReadResult read)
    {
        if (!read.Usable) return false;
        var vehicle = Vehicle;
        if (vehicle == null)
        {
            Log.Warn("A vehicle cannot be loaded here: the scene has no building controller.");
            return false;
        }
        StopRoutine(_rebuild);
        if (read.Source != null) Log.Info($"Vehicle file {read.Source}: rebuilding {read.Entries} block entries.");
        // A vehicle loaded during play replaces the one being driven: back to building first, so that stopping
        // play later does not put the new blocks in the old vehicle's places.
        if (vehicle.GetPlayGame) vehicle.ReturnToBuilding();
        var list = vehicle.listBlocks;
        for (int i = list.Count - 1; i >= 1; i--)
            if (list[i].IsAlive()) SceneObject.Destroy(list[i].Object);
        vehicle.CheckNullBlock();
        _rebuild = StartRoutine(CreateBlocks(read));
        // Undo goes back no further than the vehicle loaded.
        vehicle.ClearHistory();
        return true;
    }

    /// <summary>
    /// Rebuilds a vehicle from its file block by block: one a frame, or as many more as keep a big vehicle within
    /// <see cref="RebuildSeconds"/>.
    /// </summary>
    public IEnumerator CreateBlocks(string name) => CreateBlocks(LoadArrData(name));

    private IEnumerator CreateBlocks(VehicleReadResult read)
    {
        yield return Wait.Seconds(RebuildDelay);
        var file = read.Vehicle;
        var vehicle = Vehicle;
        if (file == null || !read.Usable || vehicle == null) yield break;
        // The blocks of the previous vehicle are gone by now; their entries leave the list.
        vehicle.listBlocks.RemoveAll(b => !b.IsAlive());

        int functional = 0, made = 0, due = 1;
        float elapsed = 0f;
        var standing = new Dictionary<(string, Vector3), int>();
        for (int i = 0; i < read.Entries; i++)
        {
            var rotation = file.Rotation(i);
            var position = file.pos[i];
            if (LeftOut(file, i, standing, read.Source ?? "Vehicle"))
            {
                if (i > 0 && IsFunctionalTemplate(file.nameBlock[i])) functional++;
                continue;
            }
            if (i == 0)
            {
                if (vehicle.listBlocks.Count > 0 && vehicle.listBlocks[0].IsAlive())
                {
                    var core = vehicle.listBlocks[0].Transform;
                    core.Position = position;
                    core.Rotation = rotation;
                }
                continue;
            }
            string name = file.nameBlock[i];
            var template = LoadTemplate(name);
            if (template == null) yield break;
            var obj = template.Instantiate(position, rotation);
            obj.Name = name;
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            var block = obj.Get<ConnectionPoints>();
            PairLoadedEnd(obj);
            if (GetReverceBlock(block, true))
            {
                if (functional >= file.reverse.Count || functional >= file.blockSetting.Count) yield break;
                SetReverceBlock(block, file.reverse[functional]);
                SetSettingBlock(block, file.blockSetting[functional]);
                functional++;
            }
            if (block != null) vehicle.listBlocks.Add(block);
            // One block a frame keeps the build-up visible; a vehicle too big to stand whole in time at that
            // pace gets as many a frame as the time gone says are due.
            if (++made < due) continue;
            yield return null;
            elapsed += Time.UnscaledDelta;
            due = Math.Max(made + 1, (int)MathF.Ceiling(read.Entries * elapsed / RebuildSeconds));
        }
    }

    /// <summary>How far from the centre a block of a vehicle file may stand, metres on each axis.</summary>
    public const float MaxBlockDistance = 1000f;

    /// <summary>
    /// A vehicle file entry that is not built, with a log line: one farther out than the physics can hold, or one
    /// that would put a block where an earlier entry of the same kind already stands (a duplicated line in a file
    /// edited by hand). Its settings entry, if it has one, is passed over with it, so the later blocks keep theirs.
    /// </summary>
    private static bool LeftOut(SaveArrVehicle file, int i, Dictionary<(string, Vector3), int> standing, string source)
    {
        var p = file.pos[i];
        string name = file.nameBlock[i];
        if (MathF.Abs(p.X) > MaxBlockDistance || MathF.Abs(p.Y) > MaxBlockDistance || MathF.Abs(p.Z) > MaxBlockDistance)
        {
            Log.Warn($"{source}: entry {i} (\"{name}\"): pos[{i}] {p} is more than {MaxBlockDistance} m from the centre; the block is left out.");
            return true;
        }
        var key = (name, new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)));
        if (standing.TryGetValue(key, out int earlier))
        {
            Log.Warn($"{source}: entry {i} (\"{name}\") stands where entry {earlier} of the same kind already stands; it is left out.");
            return true;
        }
        standing[key] = i;
        return false;
    }

    /// <summary>Spring and brace ends pair in the order they are loaded: first with second, third with fourth.</summary>
    private void PairLoadedEnd(SceneObject obj)
    {
        if (obj.Get<Spring>() is { } spring)
        {
            var waiting = contracPointSpring?.Transform;
            LinkEnd.Pair(spring, ref waiting);
            contracPointSpring = waiting?.Object;
        }
        else if (obj.Get<Brace>() is { } brace)
        {
            var waiting = contracPointBrace?.Transform;
            LinkEnd.Pair(brace, ref waiting);
            contracPointBrace = waiting?.Object;
        }
    }

    private static Template? LoadTemplate(string name) => Assets.TryLoad<Template>("Blocks/" + name);

    internal static bool TemplateExists(string name) => !string.IsNullOrEmpty(name) && LoadTemplate(name) != null;

    internal static bool IsFunctionalTemplate(string name)
    {
        var t = LoadTemplate(name);
        if (t == null) return false;
        foreach (var type in BlockBehaviours.Order)
            if (t.Root.Find(type) != null) return true;
        return false;
    }

    /// <summary>With true: whether the block is functional. With false: its reverse flag.</summary>
    public bool GetReverceBlock(ConnectionPoints? block, bool parameterAvailability)
    {
        if (!block.IsAlive()) return false;
        var behaviour = BlockBehaviours.Find(block.Object);
        if (parameterAvailability) return behaviour != null;
        return behaviour is IReversibleBehaviour r && r.GetReverse;
    }

    public void SetReverceBlock(ConnectionPoints? block, bool reverse)
    {
        if (block.IsAlive() && BlockBehaviours.Find(block.Object) is IReversibleBehaviour r) r.SetReverse = reverse;
    }

    public UIgame.SaveLoadBlockSetting GetSettingBlock(ConnectionPoints? block)
        => block.IsAlive() && BlockBehaviours.Find(block.Object) is { } b ? b.GetSaveBlock() : default;

    public void SetSettingBlock(ConnectionPoints? block, UIgame.SaveLoadBlockSetting record)
    {
        if (block.IsAlive()) BlockBehaviours.Find(block.Object)?.SetSettingBlock(UIgame.NumParametersInput.FromSaved(record));
    }
}
