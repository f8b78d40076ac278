using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Undo and redo while building. The history holds the vehicle as its file would store it (every block's
/// template, pose and settings) after each step: a placement, a move, a turn, a reset, a delete, a cabin move or a
/// clear. It runs from the opening of the game screen or the last load, across play and stop. Only states in
/// which every block fits are kept, so undo never brings back a block that overlaps or stands half placed.
/// </summary>
public sealed partial class Building
{
    /// <summary>Most steps kept; the oldest go first.</summary>
    public const int HistoryLimit = 200;

    /// <summary>One kept state: its file text, its record, and every block's exact rotation (the file rounds them).</summary>
    private readonly record struct Kept(string Text, SaveArrVehicle Record, Quaternion[] Rotations);

    private readonly List<Kept> _history = new();
    private int _historyAt = -1;
    private bool _historyBasePending = true;

    /// <summary>The vehicle's file text as it was last saved or loaded (or as the game screen opened with it).</summary>
    private string? _savedText;

    /// <summary>Steps that can be undone now (the state before each of them is kept).</summary>
    public int UndoCount => Math.Max(0, _historyAt);

    /// <summary>Steps undone that can be done again.</summary>
    public int RedoCount => Math.Max(0, _history.Count - 1 - _historyAt);

    /// <summary>
    /// Forgets every step; the vehicle as it stands once nothing is being rebuilt becomes the start of the new
    /// history. Called when the game screen opens and when a vehicle is loaded.
    /// </summary>
    public void ClearHistory()
    {
        _history.Clear();
        _historyAt = -1;
        _historyBasePending = true;
    }

    private SaveLoadData? Saves => Get<SaveLoadData>();

    private void TakeHistoryBase()
    {
        if (!_historyBasePending || GetPlayGame || Saves is not { } saves || saves.IsRebuilding) return;
        _historyBasePending = false;
        _history.Clear();
        _history.Add(Keep(saves));
        _historyAt = 0;
        _savedText = Fingerprint(_history[0].Record);
    }

    /// <summary>
    /// True when the vehicle differs from the one last saved or loaded (or the one the game screen opened with):
    /// a block placed, moved, turned or taken away, a setting changed, an undo or redo away from it. An undo back
    /// to it is no change. A vehicle still being rebuilt from its file is the file's, so it has none.
    /// </summary>
    public bool HasUnsavedChanges
    {
        get
        {
            if (_historyBasePending || _savedText == null || Saves is not { } saves || saves.IsRebuilding) return false;
            return Fingerprint(saves.BuildRecord()) != _savedText;
        }
    }

    /// <summary>The vehicle of this record was just written to its file: it has no unsaved changes now.</summary>
    internal void MarkSaved(SaveArrVehicle record) => _savedText = Fingerprint(record);

    /// <summary>
    /// What tells two vehicles apart: the file text of a copy of the record whose rotations all lean one way. A
    /// turn and its negative are the same turn, and the poses play keeps as angles come back as either.
    /// </summary>
    private static string Fingerprint(SaveArrVehicle record)
    {
        var copy = new SaveArrVehicle
        {
            totalBlock = record.totalBlock, nameBlock = record.nameBlock, pos = record.pos,
            rotX = new(record.rotX.Count), rotY = new(record.rotY.Count), rotZ = new(record.rotZ.Count), rotW = new(record.rotW.Count),
            reverse = record.reverse, blockSetting = record.blockSetting,
        };
        int n = Math.Min(Math.Min(record.rotX.Count, record.rotY.Count), Math.Min(record.rotZ.Count, record.rotW.Count));
        for (int i = 0; i < n; i++)
        {
            var q = record.Rotation(i);
            float lead = q.W != 0 ? q.W : q.X != 0 ? q.X : q.Y != 0 ? q.Y : q.Z;
            float sign = lead < 0 ? -1f : 1f;
            // Adding nought makes a negative nought plain nought, so that it writes the same.
            copy.rotX.Add(sign * q.X + 0f);
            copy.rotY.Add(sign * q.Y + 0f);
            copy.rotZ.Add(sign * q.Z + 0f);
            copy.rotW.Add(sign * q.W + 0f);
        }
        return VehicleJson.Write(copy, out _) ?? "";
    }

    /// <summary>Keeps the vehicle as it stands now as one step, unless a block does not fit or nothing changed.</summary>
    internal void RecordStep()
    {
        if (intersectionBlock || intersection || Saves is not { } saves) return;
        TakeHistoryBase();
        if (_historyAt < 0) return;
        var kept = Keep(saves);
        if (kept.Text == _history[_historyAt].Text) return;
        _history.RemoveRange(_historyAt + 1, _history.Count - _historyAt - 1);
        _history.Add(kept);
        if (_history.Count > HistoryLimit) _history.RemoveAt(0);
        _historyAt = _history.Count - 1;
    }

    /// <summary>Takes back the last step (an open edit that was not kept yet is dropped first).</summary>
    public void Undo()
    {
        if (!CanTravel()) return;
        var saves = Saves!;
        // A change not kept yet (a block that does not fit) is what the first undo takes back. States are told
        // apart as their files are: poses put back when play stops may differ from the kept ones in the last digits.
        bool unchanged = Keep(saves).Text == _history[_historyAt].Text;
        int to = unchanged ? _historyAt - 1 : _historyAt;
        if (to < 0) return;
        Restore(to);
    }

    /// <summary>Does again the last step undone.</summary>
    public void Redo()
    {
        if (!CanTravel() || _historyAt + 1 >= _history.Count) return;
        Restore(_historyAt + 1);
    }

    /// <summary>Undo and redo wait for play to stop and for a vehicle being rebuilt; they close an open edit.</summary>
    private bool CanTravel()
    {
        if (GetPlayGame || Saves is not { } saves || saves.IsRebuilding) return false;
        TakeHistoryBase();
        return _historyAt >= 0;
    }

    private void Restore(int index)
    {
        if (editingBlock) AbandonEdit();
        else if (createBlock != null) Discard();
        uIgame?.SndPlay(TypeSnd.ChangePoint);
        _historyAt = index;
        RebuildNow(_history[index]);
    }

    private Kept Keep(SaveLoadData saves)
    {
        var record = saves.BuildRecord();
        var rotations = new List<Quaternion>(listBlocks.Count);
        foreach (var b in listBlocks)
        {
            if (b.IsAlive()) rotations.Add(b.Transform.Rotation);
        }
        return new Kept(VehicleJson.Write(record, out _) ?? "", record, rotations.ToArray());
    }

    /// <summary>Puts the vehicle of a record in place at once: every block but the cabin made again from its template.</summary>
    private void RebuildNow(Kept kept)
    {
        var file = kept.Record;
        var saves = Saves!;
        for (int i = 1; i < listBlocks.Count; i++)
        {
            if (listBlocks[i].IsAlive()) SceneObject.Destroy(listBlocks[i].Object);
        }
        var core = listBlocks.Count > 0 && listBlocks[0].IsAlive() ? listBlocks[0] : null;
        listBlocks.Clear();
        contractPointSpring = null;
        contractPointBrace = null;
        if (core == null) return;
        listBlocks.Add(core);
        core.DefaultMaterial();
        int functional = 0;
        for (int i = 0; i < file.totalBlock && i < file.nameBlock.Count && i < file.pos.Count; i++)
        {
            var rotation = i < kept.Rotations.Length ? kept.Rotations[i] : file.Rotation(i);
            if (i == 0)
            {
                core.Transform.SetPositionAndRotation(file.pos[0], rotation);
                continue;
            }
            var template = Assets.Load<Template>("Blocks/" + file.nameBlock[i]);
            if (template == null) continue;
            var obj = template.Instantiate(file.pos[i], rotation);
            obj.Name = file.nameBlock[i];
            obj.Transform.SetPositionAndRotation(file.pos[i], rotation);
            var block = obj.Get<ConnectionPoints>();
            if (block == null) continue;
            if (saves.GetReverceBlock(block, true) && functional < file.reverse.Count && functional < file.blockSetting.Count)
            {
                saves.SetReverceBlock(block, file.reverse[functional]);
                saves.SetSettingBlock(block, file.blockSetting[functional]);
                functional++;
            }
            listBlocks.Add(block);
        }
    }
}
