/*
 * Runs the save panel's list over real files in MapFixture's temporary folders. Open writes the
 * vehicles, pictures and shop mechanisms before the scene loads, keeps the fixture in _f and waits
 * until the list is built, so it has to come before the other helpers. Tests then act through
 * Click or call SaveLoadData directly, and read the cells back with ShownCells, Name and Picture.
 * Whatever rebuilds the list needs another Settle before the cells are read again.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Interface;

/// <summary>
/// The save panel's list in the headless game scene: one cell per vehicle file with its name and picture, the
/// layout's height, picking a cell, deleting and overwriting after the question, and the shop's ready-made
/// mechanisms bought in the menu.
/// </summary>
public sealed class SaveListTests : IDisposable
{
    /// <summary>
    /// The arrays run in parallel, one entry per block: index 1 is the cube, half a unit above the
    /// cabin and turned about Z by -90 degrees (z -0.71, w 0.71). Both names must be among
    /// MapFixture.Blocks for a load to find their templates.
    /// </summary>
    private const string Vehicle = """{"totalBlock":2,"nameBlock":["Cabin","Cube"],"pos":[{"x":0,"y":0,"z":0},{"x":0,"y":0.5,"z":0}],"rotX":[0,0],"rotY":[0,0],"rotZ":[0,-0.71],"rotW":[1,0.71],"reverse":[],"blockSetting":[]}""";

    private MapFixture? _f;

    public void Dispose() => _f?.Dispose();

    /// <summary>The game scene with vehicle files of these names (and a picture for each name in <paramref name="pictures"/>) and two shop mechanisms.</summary>
    private MapFixture Open(IEnumerable<string> names, IEnumerable<string>? pictures = null, int bought = -1, int lang = 0)
    {
        _f = new MapFixture(script: new InputScript(), beforeScene: _ =>
        {
            Prefs.SetInt(Blockyard.Game.Localization.PrefLanguage, lang);
            Directory.CreateDirectory(VehicleStore.GetDirectory());
            Directory.CreateDirectory(VehicleStore.GetDirScreen());
            foreach (var n in names) File.WriteAllText(VehicleStore.GetFilepath(n), Vehicle);
            foreach (var n in pictures ?? []) File.WriteAllBytes(VehicleStore.GetFilepathScreen(n), Png.Encode(Solid(Color.Red)));
            var shop = Path.Combine(Assets.ContentRoot, "ShopMechanism");
            Directory.CreateDirectory(Path.Combine(shop, "saveJson"));
            Directory.CreateDirectory(Path.Combine(shop, "saveIcon"));
            foreach (var m in new[] { "M_1", "M_2" })
            {
                File.WriteAllText(Path.Combine(shop, "saveJson", m + ".json"), Vehicle);
                File.WriteAllBytes(Path.Combine(shop, "saveIcon", m + ".png"), Png.Encode(Solid(Color.Green)));
            }
            // The index counts from zero while the mechanisms' names count from one: bought 1 sets
            // buyMech_1, which stands for M_2. The default -1 buys nothing.
            if (bought >= 0) PlayerPrefsSafe.SetInt("buyMech_" + bought, 1);
        });
        // 70 frames of 1/60 s are about 1.17 s, enough for the list's first build.
        Settle();
        return _f;
    }

    /// <summary>
    /// One flat colour, so a single pixel is enough to tell which file a cell's picture came from.
    /// </summary>
    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(8, 8);
        t.Fill(c);
        return t;
    }

    /// <summary>Past the list's one-second wait.</summary>
    private void Settle() => _f!.Frames(70);

    private UIgame.SaveLoadBlocks Panel => _f!.UI.saveLoadBlocks;
    private SaveLoadData Saves => _f!.UI.Object.Get<SaveLoadData>()!;
    private GridLayoutGroup Grid => Panel.CellsSaveContent!.Get<GridLayoutGroup>()!;

    /// <summary>
    /// Skips children that are switched off, such as the template cell of an empty list, and those
    /// already destroyed, leaving the cells a player sees.
    /// </summary>
    private List<SaveCellButton> ShownCells() =>
        Panel.CellsSaveContent!.Transform.Children.Where(c => c.Object.ActiveSelf && c.IsAlive())
            .Select(c => c.Object.Get<SaveCellButton>()!).ToList();

    /// <summary>
    /// Parts of a cell are found by position: child 1 is the picture, and the name label is the
    /// first child of child 0. Reordering the cell's children breaks both helpers.
    /// </summary>
    private static Image Picture(SaveCellButton cell) => cell.Transform.GetChild(1).Object.Get<Image>()!;
    private static string Name(SaveCellButton cell) => cell.Transform.GetChild(0).GetChild(0).Object.Get<Text>()!.Value;


    /// <summary>
    /// The press and the release take a frame each, so two calls in a row put their presses two
    /// frames apart, close enough for a double click.
    /// </summary>
    private void Click(Vector2 p)
    {
        var s = _f!.Platform.Script;
        s.At(_f.Runtime.FrameCount, i => { i.SetPointer(p); i.SetButton(MouseButton.Left, true); });
        _f.Frames(1);
        s.At(_f.Runtime.FrameCount, i => { i.SetPointer(p); i.SetButton(MouseButton.Left, false); });
        _f.Frames(1);
    }

    private static Vector2 Centre(Component c) => c.Object.Get<RectTransform>()!.ScreenRect.Center;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    [InlineData(7, 2)]
    [InlineData(11, 3)]
    public void The_list_shows_one_cell_per_vehicle_in_rows_of_five_and_sizes_its_content(int count, int rows)
    {
        var names = Enumerable.Range(0, count).Select(i => "car" + i).ToList();
        Open(names);
        var cells = ShownCells();
        // Both sides are sorted, so the order of the cells is not checked here.
        Assert.Equal(names.Order(), cells.Select(c => c.nameBlock).Order());
        Assert.All(cells, c => Assert.Equal(c.nameBlock, Name(c)));
        // No vehicle: the template cell stays hidden and the height is 20 less one spacing.
        Assert.Equal(count == 0, !Panel.objCell!.ActiveSelf);
        // An empty list says there is nothing saved yet.
        Assert.Equal(count == 0, Panel.textNoSaves!.Object.ActiveSelf);
        float height = Panel.CellsSaveContent!.Get<RectTransform>()!.SizeDelta.Y;
        // Rows are the count divided by five, rounded up: 7 vehicles make 2 rows, so the height is
        // two cells, one spacing and 20 more.
        Assert.Equal(rows * Grid.CellSize.Y + (rows - 1) * Grid.Spacing.Y + 20f, height, 3);
    }

    [Fact]
    public void A_name_cut_short_in_its_cell_shows_whole_over_it()
    {
        string name = "My_very_long_vehicle_name_for_the_race";
        Open([name, "car"]);
        Panel.panelSaveLoad!.SetActive(true);
        _f!.Frames(2);
        var cells = ShownCells().ToDictionary(c => c.nameBlock);
        Assert.EndsWith("…", Name(cells[name]));
        Assert.Equal("car", Name(cells["car"]));
        var s = _f.Platform.Script;
        // The pointer only moves and no button is pressed, so hovering alone must bring up the
        // tooltip.
        s.At(_f.Runtime.FrameCount, i => i.SetPointer(Centre(cells[name])));
        _f.Frames(2);
        Assert.True(_f.UI.tooltip!.ActiveSelf);
        Assert.Equal(name, _f.UI.tooltipText!.Value);
        s.At(_f.Runtime.FrameCount, i => i.SetPointer(Centre(cells["car"])));
        _f.Frames(2);
        // "car" fits its label whole, so moving onto it hides the tooltip instead of filling it
        // with the short name.
        Assert.False(_f.UI.tooltip.ActiveSelf);
    }

    [Fact]
    public void A_cell_shows_its_picture_file_read_once_and_no_picture_without_one()
    {
        Open(["alpha", "beta"], pictures: ["alpha"]);
        var cells = ShownCells().ToDictionary(c => c.nameBlock);
        Assert.Equal(Color.Red, Picture(cells["alpha"]).Sprite!.Texture.GetPixel(0, 0));
        Assert.False(Picture(cells["beta"]).Object.ActiveSelf);
        // Only alpha has a picture file, so one read is expected for two cells.
        Assert.Equal(1, Saves.PicturesRead);
        // The list is rebuilt after every save and delete; an unchanged picture is not read again.
        Saves.StartLoadAllSave();
        Settle();
        Saves.StartLoadAllSave();
        Settle();
        Assert.Equal(2, ShownCells().Count);
        Assert.Equal(1, Saves.PicturesRead);
    }

    [Fact]
    public void A_bought_mechanism_is_copied_into_the_vehicle_folder_and_shows_its_icon_inset()
    {
        Open([], bought: 1);
        // Both mechanisms in the shop folder are counted, though only one was bought.
        Assert.Equal(2, Saves.countShopMech);
        Assert.False(VehicleStore.FileExists("M_1"));
        Assert.True(VehicleStore.FileExists("M_2"));
        var icon = Picture(ShownCells().Single(c => c.nameBlock == "M_2"));
        Assert.Equal(Color.Green, icon.Sprite!.Texture.GetPixel(0, 0));
        // The top edge drawn in by 60 marks a mechanism's icon; the checks further down use the
        // same value to tell it from a player's picture.
        Assert.Equal(new Vector2(0, -60), icon.RectTransform.OffsetMax);
        // Inset, and clear of the name label under the picture.
        var label = ShownCells().Single(c => c.nameBlock == "M_2").Transform.GetChild(0).GetChild(0).Object.Get<RectTransform>()!;
        Assert.True(icon.RectTransform.OffsetMin.Y >= 25f, $"{icon.RectTransform.OffsetMin}");
        // Y grows upwards, so the icon's lower edge must be at or above the label's upper edge,
        // with half a pixel allowed for rounding.
        Assert.True(icon.RectTransform.ScreenRect.YMin >= label.ScreenRect.YMax - 0.5f, $"icon {icon.RectTransform.ScreenRect.YMin} over label {label.ScreenRect.YMax}");

        // The template cell showed the mechanism; a vehicle of the player's still gets the full picture frame.
        File.WriteAllText(VehicleStore.GetFilepath("mine"), Vehicle);
        File.WriteAllBytes(VehicleStore.GetFilepathScreen("mine"), Png.Encode(Solid(Color.Red)));
        Saves.StartLoadAllSave();
        Settle();
        var cells = ShownCells().ToDictionary(c => c.nameBlock);
        Assert.Equal(["M_2", "mine"], cells.Keys.Order());
        Assert.NotEqual(new Vector2(0, -60), Picture(cells["mine"]).RectTransform.OffsetMax);
        Assert.Equal(new Vector2(0, -60), Picture(cells["M_2"]).RectTransform.OffsetMax);
    }

    /// <summary>
    /// A vehicle saved in play is written as it was built, and its picture waits until play stops and the blocks
    /// stand there again; a vehicle loaded meanwhile drops the wait (the saved one is gone from the scene).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vehicle_saved_in_play_is_pictured_once_play_stops(bool loadedMeanwhile)
    {
        Open(["mine"]);
        Assert.True(Saves.LoadNameOrFile("mine"));
        // A load rebuilds the vehicle over several frames. The loop ends as soon as that is done,
        // and the limit of 60 keeps a stuck rebuild from hanging the test.
        for (int i = 0; i < 60 && Saves.IsRebuilding; i++) _f!.Frames(1);
        var helper = ScreenshotHelder.scr!;
        var building = Building.scr!;
        building.StartPlay();
        _f!.Frames(40);
        Assert.Equal(SaveStep.Write, Saves.SaveVehicle("inplay"));
        // The name waits in the list and no screenshot is armed for the next frame.
        Assert.Equal(["inplay"], helper.PicturesAfterPlay);
        Assert.False(helper.takeScreenOnNextFrame);
        // More frames in play must not use up the wait.
        _f.Frames(5);
        Assert.Equal(["inplay"], helper.PicturesAfterPlay);

        var lines = new List<string>();
        // The list is locked here and where it is read, so a line logged from another thread
        // cannot collide with the reading.
        Action<LogLevel, string> heard = (_, line) => { lock (lines) lines.Add(line); };
        Log.Written += heard;
        try
        {
            // Either way play ends: the load replaces the vehicle that was saved, while
            // ReturnToBuilding puts its blocks back.
            if (loadedMeanwhile) Assert.True(Saves.LoadNameOrFile("mine"));
            else building.ReturnToBuilding();
            Assert.False(building.GetPlayGame);
            _f.Frames(1);
        }
        finally
        {
            // Log is static, so a handler left attached would go on collecting lines from later
            // tests.
            Log.Written -= heard;
        }
        Assert.Empty(helper.PicturesAfterPlay);
        // The wait is empty in both cases, so only the log line tells a dropped picture from one
        // that was taken up.
        lock (lines) Assert.Equal(loadedMeanwhile, lines.Any(l => l.Contains("inplay are not taken")));
    }

    /// <summary>A letter the name field refuses vanishes, and the player is told which letters a name takes, in their language.</summary>
    [Theory]
    [InlineData("carЖ", 0)]
    [InlineData("car 2", 1)]
    public void A_refused_letter_in_the_name_field_is_explained(string typed, int lang)
    {
        Open([], lang: lang);
        Panel.panelSaveLoad!.SetActive(true);
        // An accepted text goes in first, so there is something to fall back to, and it must raise
        // no notice.
        Panel.InputNameSave!.Text = "car";
        _f!.Frames(1);
        Assert.DoesNotContain(SaveLoadData.NameNoticeKey, PlayerNotice.Said);

        Panel.InputNameSave.Text = typed;
        _f.Frames(1);
        // With "car 2" the field holds "car", not "car2": the digit after the refused space is not
        // kept either.
        Assert.Equal("car", Panel.InputNameSave.Text);
        Assert.Contains(SaveLoadData.NameNoticeKey, PlayerNotice.Said);
        var strip = _f.Runtime.Objects.Single(o => o.Name == "Notice Strip");
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal(LocalizationText.GetText(SaveLoadData.NameNoticeKey), strip.GetInChildren<Text>()!.Value);
    }

    [Fact]
    public void Touching_a_cell_fills_the_name_field_and_a_double_click_loads_its_vehicle()
    {
        Open(["alpha", "beta"]);
        Panel.panelSaveLoad!.SetActive(true);
        _f!.Frames(1);
        var beta = ShownCells().Single(c => c.nameBlock == "beta");
        Click(Centre(beta));
        Assert.Equal("beta", Panel.InputNameSave!.Text);
        Assert.True(Panel.panelSaveLoad.ActiveSelf);
        // Still the lone starting cabin: one click picks the name but loads nothing.
        Assert.Single(Building.scr!.listBlocks);

        // A cell that stands for no vehicle changes nothing.
        Panel.InputNameSave.Text = "";
        beta.nameBlock = "";
        // Called directly, so that the empty name reaches the handler without a click that might
        // count towards the double click below.
        beta.OnPointerDown(new PointerEventData());
        Assert.Equal("", Panel.InputNameSave.Text);
        beta.nameBlock = "beta";

        // Half a second separates the first click from the next two, so only those two can pair
        // up.
        _f.Frames(30);
        Click(Centre(beta));
        Click(Centre(beta));
        Assert.False(Panel.panelSaveLoad.ActiveSelf);
        // Time for the rebuild to bring in both blocks of the vehicle file.
        _f.Frames(20);
        Assert.Equal(["Cabin", "Cube"], Building.scr!.listBlocks.Where(b => b.IsAlive()).Select(b => b.Object.Name));
    }

    [Theory]
    [InlineData(0, "Delete beta?", "Overwrite beta?")]
    [InlineData(1, "Удалить beta?", "Перезаписать beta?")]
    public void Deleting_and_overwriting_ask_first_in_the_players_language(int lang, string deleteQuestion, string overwriteQuestion)
    {
        Open(["alpha", "beta"], lang: lang);
        Panel.panelSaveLoad!.SetActive(true);
        _f!.Frames(1);
        var beta = ShownCells().Single(c => c.nameBlock == "beta");
        Click(Centre(beta.deleteButton!));
        Assert.True(Panel.ConfirmationPanel!.ActiveSelf);
        Assert.Equal(deleteQuestion, Panel.TextConfirmationInfo!.Value);
        // The question alone deletes nothing; the file goes only with the call that confirms it.
        Assert.True(VehicleStore.FileExists("beta"));
        Saves.DeleteAndResaveCell(0);
        Assert.False(VehicleStore.FileExists("beta"));
        Settle();
        Assert.Equal(["alpha"], ShownCells().Select(c => c.nameBlock));

        // Saving over a vehicle asks with the other text.
        var vehicle = Building.scr!;
        var cube = Assets.Load<Template>("Blocks/Cube")!.Instantiate(new Vector3(0, 0.5f, 0), Quaternion.Identity).Get<ConnectionPoints>()!;
        // The cube goes straight into the block list, past the palette, which gives the save a
        // vehicle of two blocks.
        vehicle.listBlocks.Add(cube);
        Panel.InputNameSave!.Text = "alpha";
        // The file of alpha exists, so the save stops at Confirm; a free name gives Write at once,
        // as "fresh" does in the next test.
        Assert.Equal(SaveStep.Confirm, Saves.SaveVehicle("alpha"));
        Assert.Equal(overwriteQuestion.Replace("beta", "alpha"), Panel.TextConfirmationInfo.Value);
    }

    [Fact]
    public void Deleting_a_bought_mechanism_clears_its_purchase_flag_and_a_save_adds_a_cell()
    {
        Open([], bought: 0);
        Assert.True(VehicleStore.FileExists("M_1"));
        Saves.OpenConfirmationPanel("M_1", false, true);
        // The call is given no name: it acts on the vehicle the panel was just opened for.
        Saves.DeleteAndResaveCell(0);
        Assert.False(VehicleStore.FileExists("M_1"));
        // The fallback 7 differs from 0, so the check passes only if the flag is stored as 0, not
        // if its key is merely missing.
        Assert.Equal(0, (int)PlayerPrefsSafe.GetInt("buyMech_0", 7));
        Settle();
        // M_2 was never bought and has no file, so deleting M_1 leaves the list empty.
        Assert.True(Panel.textNoSaves!.Object.ActiveSelf);

        var cube = Assets.Load<Template>("Blocks/Cube")!.Instantiate(new Vector3(0, 0.5f, 0), Quaternion.Identity).Get<ConnectionPoints>()!;
        Building.scr!.listBlocks.Add(cube);
        Assert.Equal(SaveStep.Write, Saves.SaveVehicle("fresh"));
        Settle();
        Assert.Equal(["fresh"], ShownCells().Select(c => c.nameBlock));
        Assert.False(Panel.textNoSaves.Object.ActiveSelf);
        // Without a window no picture is drawn, and none is written.
        Assert.False(File.Exists(VehicleStore.GetFilepathScreen("fresh")));
        Assert.False(Picture(ShownCells()[0]).Object.ActiveSelf);
    }
    [Fact]
    public void A_long_name_is_cut_with_an_ellipsis_to_fit_its_cell_and_the_cell_keeps_it_whole()
    {
        string longName = new('W', 40);
        Open(["Bus", longName]);
        // The cells are keyed by nameBlock, so finding one under longName shows that the cell
        // itself holds the uncut name.
        var cells = ShownCells().ToDictionary(c => c.nameBlock);
        Assert.Equal("Bus", Name(cells["Bus"]));
        var label = cells[longName].Transform.GetChild(0).GetChild(0).Object.Get<Text>()!;
        Assert.EndsWith("…", label.Value);
        Assert.StartsWith("WWW", label.Value);
        // Measured at the label's own font size, and with the ellipsis included, the cut text must
        // fit the label's width.
        Assert.True(TextMetrics.Current.MeasureText(label.Value, label.FontSize).X <= label.RectTransform.Width);
    }
}
