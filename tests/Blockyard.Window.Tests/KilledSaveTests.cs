using System.Diagnostics;
using System.Text.Json;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard.Window.Tests;

/// <summary>A player's process killed in the middle of saving, again and again: nothing saved is ever half there.</summary>
public sealed class KilledSaveTests
{
    private const int Kills = 50;

    [Fact]
    public void Saves_killed_at_random_moments_leave_every_file_whole_and_the_next_start_removes_the_leftovers()
    {
        using var data = new TempFolder();
        var random = new Random(13);
        string child = Path.Combine(AppContext.BaseDirectory, "Blockyard.SaveLoop.dll");
        for (int k = 0; k < Kills; k++)
        {
            var start = new ProcessStartInfo("dotnet", [child, data.Path]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(start)!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 25));
            // Kill is SIGKILL here: no handler runs, the save is cut wherever it was.
            p.Kill();
            p.WaitForExit();
        }

        string vehicles = Path.Combine(data.Path, VehicleStore.FolderName);
        foreach (var file in Directory.GetFiles(vehicles, "*.json"))
        {
            var read = VehicleJson.Read(File.ReadAllText(file));
            Assert.True(read.Whole, $"{file}: {read.Error}");
        }
        Assert.Equal(3, Directory.GetFiles(vehicles, "*.json").Length);
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, Prefs.FileName))))
            Assert.True(prefs.RootElement.GetProperty("plCoins").GetProperty("v").GetInt32() > 0);
        int leftovers = Temporary(data.Path).Count();

        Assert.Equal(Program.ExitOk, Program.Run(["--headless", "--frames", "1", "--data-dir", data.Path], new StringWriter(), new StringWriter()));
        Assert.Empty(Temporary(data.Path));
        // The kills did land in the middle of saves: there was something to remove.
        Assert.True(leftovers > 0, "no save was cut short");
    }

    private static IEnumerable<string> Temporary(string folder)
        => Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories);
}
