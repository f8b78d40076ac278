using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The save list (one cell per saved vehicle, with its picture) and the ready-made mechanisms of the shop.</summary>
public sealed partial class SaveLoadData
{
    /// <summary>Where the ready-made mechanisms' vehicle files are shipped.</summary>
    public const string ShopFolder = "ShopMechanism/saveJson";

    /// <summary>Where their pictures are shipped, one per mechanism, named like it.</summary>
    public const string ShopIconFolder = "ShopMechanism/saveIcon/";

    /// <summary>Columns of the save list.</summary>
    public const int ListColumns = 5;

    /// <summary>Seconds the list waits after it is emptied before it reads the vehicle folder (a picture just asked for is written by then).</summary>
    public const float ListDelay = 1f;

    /// <summary>Milliseconds of a frame the list may take while it fills.</summary>
    private const double ListSliceMs = 4.0;

    /// <summary>The picture frame of the cell template as the scene made it (lower and upper corner offsets).</summary>
    private (Vector2 Min, Vector2 Max)? _pictureFrame;

    /// <summary>The cells whose picture files are still to be read in the rebuild under way.</summary>
    private readonly List<(SceneObject Cell, string Name, bool Shop)> _unread = new();

    /// <summary>The list rebuild now running, if any; a new one replaces it.</summary>
    private Routine? _listing;

    /// <summary>Pictures read from the picture folder, by path, kept while the file stays as it was.</summary>
    private readonly Dictionary<string, (DateTime Written, long Length, Sprite Sprite)> _pictures = new(StringComparer.Ordinal);

    /// <summary>Number of picture files read from disk so far (pictures kept from an earlier list are not read again).</summary>
    public int PicturesRead { get; private set; }

    /// <summary>True while the save list is being rebuilt.</summary>
    public bool IsListing => _listing is { IsRunning: true };

    /// <summary>Rebuilds the save list (after its one-second wait); a rebuild under way is dropped for the new one.</summary>
    public void StartLoadAllSave()
    {
        StopRoutine(_listing);
        _listing = StartRoutine(LoadAllSave());
    }

    /// <summary>Empties the save list, waits a second, then fills it with one cell per vehicle file.</summary>
    public IEnumerator LoadAllSave()
    {
        var ui = Ui;
        if (!Directory.Exists(VehicleStore.GetDirectory()))
        {
            try
            {
                Directory.CreateDirectory(VehicleStore.GetDirectory());
                Directory.CreateDirectory(VehicleStore.GetDirScreen());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Vehicle folder {VehicleStore.GetDirectory()} cannot be made: {e.Message}");
            }
        }
        var content = ui?.saveLoadBlocks.CellsSaveContent;
        var template = ui?.saveLoadBlocks.objCell;
        if (!content.IsAlive()) yield break;
        if (!template.IsAlive() && content.Transform.ChildCount > 0) template = content.Transform.GetChild(0).Object;
        if (!template.IsAlive())
        {
            Log.Warn("Interface: the save list has no cell template; saved vehicles are not listed.");
            yield break;
        }
        EmptyList(content, template);
        ShowNoSaves(false);
        // The template's own picture frame, taken before any rebuild insets it: a cell copied from a template
        // that last showed a ready-made mechanism gets its frame back.
        if (_pictureFrame == null && template.Transform.ChildCount > 1 && template.Transform.GetChild(1).Object.Get<RectTransform>() is { } frame)
            _pictureFrame = (frame.OffsetMin, frame.OffsetMax);

        yield return Wait.Seconds(ListDelay);
        if (!content.IsAlive() || !template.IsAlive()) yield break;

        // With hundreds of vehicles the list is filled over a few frames, a slice of time each, so the game never
        // stalls: first every cell with its name (and the pictures already read), then the pictures still to read.
        int cell = 0;
        long slice = Stopwatch.GetTimestamp();
        _unread.Clear();
        var names = VehicleStore.ListSaved();
        foreach (string name in names)
        {
            bool shop = VehicleStore.MechanismIndex(name, countShopMech) >= 0;
            var target = cell == 0 ? template : Assets.Instantiate(template, content.Transform);
            if (cell > 0) target.Transform.LocalScale = Vector3.One;
            FillCell(target, name, KeptPicture(name, shop, out bool unread), shop);
            if (unread) _unread.Add((target, name, shop));
            target.SetActive(true);
            cell++;
            if (Stopwatch.GetElapsedTime(slice).TotalMilliseconds < ListSliceMs) continue;
            RecalculateRectTransform(content);
            yield return null;
            slice = Stopwatch.GetTimestamp();
        }
        RecalculateRectTransform(content);
        ShowNoSaves(names.Count == 0);
        ForgetPicturesBut(names);
        foreach (var (target, name, shop) in _unread)
        {
            if (!target.IsAlive()) continue;
            FillCell(target, name, ReadPicture(name, shop), shop);
            if (Stopwatch.GetElapsedTime(slice).TotalMilliseconds < ListSliceMs) continue;
            yield return null;
            slice = Stopwatch.GetTimestamp();
        }
        _unread.Clear();
    }

    /// <summary>Shows or hides the line that says the list is empty.</summary>
    private void ShowNoSaves(bool shown)
    {
        var line = Ui?.saveLoadBlocks.textNoSaves;
        if (line.IsAlive()) line.Object.SetActive(shown);
    }

    /// <summary>Drops the kept pictures of vehicles no longer in the folder.</summary>
    private void ForgetPicturesBut(List<string> names)
    {
        if (_pictures.Count <= names.Count) return;
        var listed = new HashSet<string>(names.Select(VehicleStore.GetFilepathScreen), StringComparer.Ordinal);
        foreach (var path in _pictures.Keys.Where(p => !listed.Contains(p)).ToList()) _pictures.Remove(path);
    }

    /// <summary>Hides the template cell and destroys every other cell.</summary>
    private static void EmptyList(SceneObject content, SceneObject template)
    {
        template.SetActive(false);
        var t = content.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).Object;
            if (child == template) continue;
            // Destroying waits for the end of the frame; until then the cell takes no part in the layout.
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }

    /// <summary>Puts a vehicle's name and picture into a cell: child 0 holds the name label, child 1 is the picture.</summary>
    private void FillCell(SceneObject cell, string name, Sprite? picture, bool shop)
    {
        var t = cell.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 && t.GetChild(0).GetChild(0).Object.Get<Text>() is { } label)
            label.Value = Shortened(name, label.RectTransform.Width, label.FontSize);
        if (t.ChildCount > 1 && t.GetChild(1).Object.Get<Image>() is { } image)
        {
            image.Sprite = picture;
            image.Object.SetActive(picture != null);
            // A ready-made mechanism's icon sits inset in the cell, never lower than a picture's frame: below
            // that is the name label, which the icon would cover.
            if (shop)
            {
                image.RectTransform.OffsetMax = new Vector2(0f, -60f);
                image.RectTransform.OffsetMin = new Vector2(0f, Math.Max(25f, _pictureFrame?.Min.Y ?? 0f));
            }
            else if (_pictureFrame is var (min, max))
            {
                image.RectTransform.OffsetMin = min;
                image.RectTransform.OffsetMax = max;
            }
        }
        var button = cell.Get<SaveCellButton>() ?? cell.Add<SaveCellButton>();
        button.nameBlock = name;
    }

    /// <summary>A name as it fits a label's width: cut with an ellipsis when it is too long.</summary>
    internal static string Shortened(string name, float width, float fontSize)
    {
        var metrics = TextMetrics.Current;
        if (width <= 0f || metrics.MeasureText(name, fontSize).X <= width) return name;
        int keep = name.Length - 1;
        while (keep > 1 && metrics.MeasureText(string.Concat(name.AsSpan(0, keep), "…"), fontSize).X > width) keep--;
        return string.Concat(name.AsSpan(0, keep), "…");
    }

    /// <summary>
    /// A vehicle's picture as far as it is known without reading a file: a picture read before and unchanged since,
    /// else a ready-made mechanism's icon; <paramref name="unread"/> tells that a picture file waits to be read.
    /// </summary>
    private Sprite? KeptPicture(string name, bool shop, out bool unread)
    {
        string path = VehicleStore.GetFilepathScreen(name);
        unread = false;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists)
            {
                if (_pictures.TryGetValue(path, out var kept) && kept.Written == info.LastWriteTimeUtc && kept.Length == info.Length) return kept.Sprite;
                unread = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Vehicle picture {path} cannot be read: {e.Message}");
        }
        return shop ? ShopIcon(name) : null;
    }

    /// <summary>Reads a vehicle's picture file and keeps it; one that cannot be read leaves what <see cref="KeptPicture"/> gives.</summary>
    private Sprite? ReadPicture(string name, bool shop)
    {
        string path = VehicleStore.GetFilepathScreen(name);
        try
        {
            var info = new FileInfo(path);
            // Only a regular file within the bound is read: a pipe or a device in its place is refused.
            var texture = Png.Decode(SafeFile.TryReadBytes(path, SafeFile.MaxDataFile, out string? why) ?? throw new IOException(why));
            texture.Name = "Picture " + name;
            PicturesRead++;
            var sprite = new Sprite(texture, null, texture.Name);
            _pictures[path] = (info.LastWriteTimeUtc, info.Length, sprite);
            return sprite;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warn($"Vehicle picture {path} cannot be read: {e.Message}");
            return shop ? ShopIcon(name) : null;
        }
    }

    private static Sprite? ShopIcon(string name)
    {
        try
        {
            return Assets.Load<Sprite>(ShopIconFolder + name);
        }
        catch (AssetException e)
        {
            Log.Warn($"The icon of the ready-made mechanism {name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Sets the height of the save list's content for rows of <see cref="ListColumns"/> cells.</summary>
    public void RecalculateRectTransform(SceneObject content)
    {
        var grid = content.Get<GridLayoutGroup>();
        var rect = content.Get<RectTransform>();
        if (grid == null || rect == null) return;
        var t = content.Transform;
        int rows = (t.ChildCount + ListColumns - 1) / ListColumns;
        float height = 0f;
        for (int i = 0; i < rows && i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || !child.IsAlive()) continue;
            var crt = child.Get<RectTransform>();
            if (crt != null) height += CellHeight(grid, crt) + grid.Spacing.Y;
        }
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height - grid.Spacing.Y + 20f);
    }

    /// <summary>A cell's height: the grid gives every cell its own, even before it has laid the cell out.</summary>
    private static float CellHeight(GridLayoutGroup grid, RectTransform cell) => grid.CellSize.Y > 0 ? grid.CellSize.Y : cell.Height;

    /// <summary>The ready-made mechanisms shipped with the game, in shop order ("M_1", "M_2" ...).</summary>
    public static List<TextAsset> ShopMechanisms()
    {
        var list = Assets.LoadAll<TextAsset>(ShopFolder);
        list.Sort((a, b) => ShopOrder(a.Name).CompareTo(ShopOrder(b.Name)));
        return list;
    }

    /// <summary>The number of "M_" + number, for sorting M_10 after M_9; other names go last in name order.</summary>
    private static (int, string) ShopOrder(string name)
        => name.StartsWith("M_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(2), out int n) && n > 0 ? (n, "") : (int.MaxValue, name);

    /// <summary>Writes every bought ready-made mechanism into the vehicle folder, unless a vehicle of its name is there.</summary>
    public void LoadPurchasedMechanisms()
    {
        var shop = ShopMechanisms();
        countShopMech = shop.Count;
        for (int i = 0; i < shop.Count; i++)
        {
            if (PlayerPrefsSafe.GetInt("buyMech_" + i, 0) != 1) continue;
            string name = shop[i].Name;
            if (VehicleStore.FileExists(name)) continue;
            var read = VehicleJson.Read(shop[i].Text, TemplateExists, IsFunctionalTemplate);
            // A half-read mechanism is not handed to the player as if it were whole.
            if (!read.Whole || read.Vehicle == null)
            {
                Log.Error($"Ready-made mechanism {name} cannot be read: {read.Error}.");
                continue;
            }
            VehicleStore.SaveArrData(read.Vehicle, name);
        }
    }
}
