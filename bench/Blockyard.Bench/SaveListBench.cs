using System.Diagnostics;
using System.Globalization;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard.Bench;

/// <summary>
/// The save list with many saved vehicles, each with a 200 × 200 picture, in the headless game scene: the frame
/// that fills the list the first time (every picture read), a rebuild after a save (pictures kept), and the frame
/// time and allocation with the list open.
/// </summary>
internal static class SaveListBench
{
    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        int n = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).FirstOrDefault(500);
        string data = Path.Combine(Path.GetTempPath(), "blockyard-bench-list-" + Environment.ProcessId);
        DataFolder.Path = data;
        Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        try
        {
            Prepare(n);
            Prefs.Load();
            GameScenes.RegisterAll();
            using var runtime = new Runtime(new HeadlessPlatform(1f / 60f), new RuntimeOptions());
            Scenes.LoadNow(GameScenes.Map);
            var saves = UIgame.scr!.Object.Get<SaveLoadData>()!;
            UIgame.scr.saveLoadBlocks.panelSaveLoad!.SetActive(true);
            // The interface starts the first rebuild before its first frame.
            runtime.RunFrame();

            var (first, cells, fillFrames) = Fill(runtime, saves);
            int readFirst = saves.PicturesRead;
            saves.StartLoadAllSave();
            var (again, _, refillFrames) = Fill(runtime, saves);
            int readAgain = saves.PicturesRead - readFirst;

            runtime.RunFrames(60);
            var clock = Stopwatch.StartNew();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            const int frames = 600;
            runtime.RunFrames(frames);
            double perFrame = clock.Elapsed.TotalMilliseconds / frames;
            long allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"savelist N={n} cells={cells} fill_frames={fillFrames} fill_worst_frame_ms={first:F1} pictures_read={readFirst} refill_frames={refillFrames} refill_worst_frame_ms={again:F1} pictures_read_again={readAgain} open_frame_ms={perFrame:F3} open_bytes_per_frame={allocated}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>N vehicle files (a cabin and a cube) with a picture each.</summary>
    private static void Prepare(int n)
    {
        Directory.CreateDirectory(VehicleStore.GetDirectory());
        Directory.CreateDirectory(VehicleStore.GetDirScreen());
        var record = new SaveArrVehicle();
        record.AddBlock("Cabin", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        record.AddBlock("Cube", new System.Numerics.Vector3(0, 0.5f, 0), System.Numerics.Quaternion.Identity);
        var picture = new Texture2D(ScreenshotHelder.PictureSize, ScreenshotHelder.PictureSize);
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                picture.SetPixel(x, y, new Color(x / 200f, y / 200f, 0.5f));
        var png = Png.Encode(picture);
        for (int i = 0; i < n; i++)
        {
            string name = "car" + i.ToString(CultureInfo.InvariantCulture);
            VehicleStore.SaveArrData(record, name);
            File.WriteAllBytes(VehicleStore.GetFilepathScreen(name), png);
        }
    }

    /// <summary>Runs frames until the list is filled: its longest frame in milliseconds, the cells shown and the frames it took.</summary>
    private static (double Ms, int Cells, int Frames) Fill(Runtime runtime, SaveLoadData saves)
    {
        int frames = 0;
        double worst = 0;
        // The list waits a second before it reads the folder; the frames of the wait are not the list's.
        runtime.RunFrames((int)(SaveLoadData.ListDelay * 60f) - 1);
        while (saves.IsListing)
        {
            var clock = Stopwatch.StartNew();
            runtime.RunFrame();
            worst = Math.Max(worst, clock.Elapsed.TotalMilliseconds);
            frames++;
        }
        int cells = UIgame.scr!.saveLoadBlocks.CellsSaveContent!.Transform.Children.Count(c => c.Object.ActiveSelf);
        return (worst, cells, frames);
    }
}
