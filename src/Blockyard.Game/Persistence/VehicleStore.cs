using System.Text.RegularExpressions;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>What a press of the save button comes to, before anything is written.</summary>
public enum SaveStep
{
    /// <summary>Nothing is saved (only the core block, an empty or unusable name).</summary>
    Nothing,
    /// <summary>The name is reserved for a ready-made mechanism: the name field is emptied, nothing is saved.</summary>
    ClearName,
    /// <summary>A vehicle of that name exists: ask whether to overwrite it.</summary>
    Confirm,
    /// <summary>Write the file.</summary>
    Write,
}

/// <summary>
/// The player's vehicle files: one JSON file per vehicle, named after it, in "SavedMashines" of the data
/// folder, with the thumbnails in "SavedScreen". Every operation takes a vehicle name, which must pass the
/// name filter, so nothing outside the vehicle folder is ever read, written or deleted. Nothing here throws:
/// failures are logged and reported by the return value, and a file that cannot be read is left as it is.
/// </summary>
public static partial class VehicleStore
{
    public const string FolderName = "SavedMashines";
    public const string ScreenFolderName = "SavedScreen";
    public const string Extension = ".json";

    /// <summary>The longest vehicle name: with the folder and ".json" it stays well inside every file system's limit.</summary>
    public const int MaxNameLength = 64;

    /// <summary>The names a player may type: 1 to 64 of the ASCII letters, the digits 0 to 9 and the underscore.</summary>
    public const string NamePattern = @"^[a-zA-Z0-9_]{1,64}$";

    /// <summary>"M_1" to "M_20" belong to the ready-made mechanisms.</summary>
    public const int ReservedCount = 20;

    [GeneratedRegex(NamePattern)]
    private static partial Regex NameRegex();

    /// <summary>
    /// True when a name passes the filter. The match must cover the whole text: a trailing line break, which
    /// "$" alone lets through, is refused like any other character outside the set.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var m = NameRegex().Match(name);
        return m.Success && m.Length == name.Length;
    }

    /// <summary>True for "M_" followed by a number from 1 to 20, written as the mechanisms are named ("M_7", not "M_07" or "m_7").</summary>
    public static bool IsReservedName(string? name)
    {
        for (int i = 1; i <= ReservedCount; i++)
            if (name == "M_" + i) return true;
        return false;
    }

    /// <summary>The name of the ready-made mechanism with shop index i (from 0): "M_" followed by i + 1.</summary>
    public static string MechanismName(int index) => "M_" + (index + 1);

    /// <summary>The shop index (from 0) of a ready-made mechanism's name among <paramref name="countShopMech"/> mechanisms, or -1.</summary>
    public static int MechanismIndex(string? name, int countShopMech)
    {
        for (int k = 1; k <= countShopMech; k++)
            if (name == "M_" + k) return k - 1;
        return -1;
    }

    /// <summary>The filter of the name field. Returns the text the field keeps and updates the last accepted name.</summary>
    public static string CheckNameLat(string? text, ref string nameCell)
    {
        if (string.IsNullOrEmpty(text))
        {
            nameCell = "";
            return "";
        }
        if (IsValidName(text))
        {
            nameCell = text;
            return text;
        }
        return nameCell;
    }

    /// <summary>What saving the vehicle of <paramref name="blockCount"/> blocks under <paramref name="name"/> must do.</summary>
    public static SaveStep CheckSave(string? name, int blockCount, bool resaveCell)
    {
        if (IsReservedName(name)) return SaveStep.ClearName;
        if (blockCount < 2 || string.IsNullOrEmpty(name)) return SaveStep.Nothing;
        if (!IsValidName(name))
        {
            Log.Warn($"A vehicle cannot be saved under the name \"{name}\": only Latin letters, digits and underscores are allowed, at most {MaxNameLength}.");
            return SaveStep.Nothing;
        }
        if (!resaveCell && FileExists(name)) return SaveStep.Confirm;
        return SaveStep.Write;
    }

    /// <summary>The vehicle folder (not created here; writing a file creates it).</summary>
    public static string GetDirectory() => DataFolder.Combine(FolderName);

    /// <summary>The vehicle file of a name: the vehicle folder, then the name and ".json".</summary>
    public static string GetFilepath(string name) => Path.Combine(GetDirectory(), name + Extension);

    /// <summary>The thumbnail folder.</summary>
    public static string GetDirScreen() => DataFolder.Combine(ScreenFolderName);

    /// <summary>The thumbnail of a name: the thumbnail folder, then the name with no extension.</summary>
    public static string GetFilepathScreen(string name) => Path.Combine(GetDirScreen(), name);

    /// <summary>True when a vehicle file of that name exists.</summary>
    public static bool FileExists(string? name) => IsValidName(name) && File.Exists(GetFilepath(name!));

    /// <summary>Writes a record as the vehicle file of a name, replacing any file of that name in one step. True when written.</summary>
    public static bool SaveArrData(SaveArrVehicle record, string? name)
    {
        if (!IsValidName(name))
        {
            Log.Warn($"Vehicle \"{name}\" not saved: only Latin letters, digits and underscores are allowed in a vehicle name, at most {MaxNameLength}.");
            return false;
        }
        string path = GetFilepath(name!);
        string? json = VehicleJson.Write(record, out string? error);
        if (json == null)
        {
            Log.Error($"Vehicle file {path} not written: {error}.");
            return false;
        }
        try
        {
            AtomicFile.WriteAllText(path, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Vehicle file {path} not written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads the vehicle file of a name. A missing file gives a result with <see cref="VehicleReadResult.Found"/>
    /// false and is not logged; a file that is not whole is logged with its name and the reason.
    /// The callbacks are those of <see cref="VehicleJson.Read"/>.
    /// </summary>
    public static VehicleReadResult LoadArrData(string? name, Func<string, bool>? templateExists = null, Func<string, bool>? isFunctional = null)
    {
        if (!IsValidName(name))
        {
            Log.Warn($"No vehicle can be named \"{name}\": only Latin letters, digits and underscores are allowed.");
            return new VehicleReadResult { Found = false, Error = "not a vehicle name" };
        }
        return LoadFile(GetFilepath(name!), templateExists, isFunctional);
    }

    /// <summary>Reads a vehicle file at any path (a file named on the command line); otherwise as <see cref="LoadArrData"/>.</summary>
    public static VehicleReadResult LoadFile(string path, Func<string, bool>? templateExists = null, Func<string, bool>? isFunctional = null)
    {
        if (SafeFile.KindOf(path) == FileKind.Missing) return new VehicleReadResult { Found = false, Error = "no such file" };
        // Only a regular file of at most 16 MB is read: a device or a pipe in its place is refused unread.
        string? text = SafeFile.TryReadText(path, SafeFile.MaxDataFile, out string? why);
        if (text == null)
        {
            Log.Warn($"Vehicle file {path} cannot be read: {why}.");
            return new VehicleReadResult { Error = why };
        }
        var result = VehicleJson.Read(text, templateExists, isFunctional);
        result.Source = path;
        if (!result.Usable)
            Log.Warn($"Vehicle file {path} cannot be read: {result.Error}.");
        else if (!result.Whole)
            Log.Warn($"Vehicle file {path} is damaged, only its first {result.Entries} block entries are rebuilt: {result.Error}.");
        return result;
    }

    /// <summary>Deletes the vehicle file of a name if it exists (its thumbnail stays). True when a file was deleted.</summary>
    public static bool Delete(string? name)
    {
        if (!FileExists(name)) return false;
        string path = GetFilepath(name!);
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Vehicle file {path} not deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The names of the saved vehicles: every ".json" file in the vehicle folder, in the order the file system
    /// lists them. Files in subfolders and files whose names no player could type (temporary files of a write
    /// in progress among them) are left out, since they could not be loaded or deleted by name.
    /// </summary>
    public static List<string> ListSaved()
    {
        var names = new List<string>();
        string dir = GetDirectory();
        try
        {
            if (!Directory.Exists(dir)) return names;
            foreach (var file in Directory.EnumerateFiles(dir, "*" + Extension, SearchOption.TopDirectoryOnly))
            {
                string fileName = Path.GetFileName(file);
                if (!fileName.EndsWith(Extension, StringComparison.Ordinal)) continue;
                string name = fileName[..^Extension.Length];
                if (IsValidName(name)) names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Vehicle folder {dir} cannot be listed: {e.Message}");
        }
        return names;
    }
}
