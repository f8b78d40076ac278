using System.Diagnostics;
using Blockyard;

namespace Blockyard.Window.Tests;

/// <summary>A headless run with a seed repeats exactly, from one start of the game to the next.</summary>
public sealed class DeterminismTests
{
    /// <summary>The ready-made double-deck bus: enough bodies and contacts that the solver's order shows.</summary>
    private static string Bus => Path.Combine(AppContext.BaseDirectory, "content", "ShopMechanism", "saveJson", "M_6.json");

    /// <summary>Where the bus ends after a run of its own process: the report's core pose, as printed.</summary>
    private static string RunBus(string dataDir)
    {
        var start = new ProcessStartInfo("dotnet",
        [
            Path.Combine(AppContext.BaseDirectory, "Blockyard.dll"), "--headless", "--mode", "sandbox", "--seed", "7",
            "--frames", "420", "--vehicle", Bus, "--play-at", "0.5", "--hold", "forward,left",
            "--report", "-", "--data-dir", dataDir,
        ])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        Assert.True(p.ExitCode == Program.ExitOk, $"exit {p.ExitCode}\n{stderr.Result}");
        using var doc = System.Text.Json.JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        return r.GetProperty("coreEnd").GetRawText() + r.GetProperty("coreUpEnd").GetRawText();
    }

    [Fact]
    public void Two_starts_of_the_same_headless_drive_end_in_the_same_place()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        // The solver's regular mode orders its work by object hashes, which differ from process to process: the
        // turning bus ended up to 2.8 m apart from one start to the next.
        Assert.Equal(RunBus(first.Path), RunBus(second.Path));
    }
}
