using System.Diagnostics;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;

namespace Blockyard.Window.Tests;

/// <summary>A click whose press and release reach the window together is still a click.</summary>
public class ClickWithinFrameTests
{
    private sealed class ClickProbe : Component
    {
        public int Downs, Ups;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Downs++;
            if (Input.GetMouseButtonUp(0)) Ups++;
        }
    }

    [DisplayFact]
    public void A_press_and_release_sent_back_to_back_read_as_a_click()
    {
        Log.ConsoleEnabled = false;
        var platform = new RaylibPlatform(320, 180, audio: false);
        using var runtime = new Runtime(platform, new RuntimeOptions { ThrowOnCallbackError = true });
        if (OperatingSystem.IsLinux()) Assert.True(ButtonEvents.Installed, "the window's button events are not read");
        var probe = new SceneObject("Probe").Add<ClickProbe>();
        runtime.RunFrames(3);
        // xdotool sends the press and the release at once: both land in one poll of the window's events.
        // This process's own window (other programs may have windows of the same name on the screen).
        if (!Run("xdotool", ["search", "--all", "--pid", Environment.ProcessId.ToString(), "--name", RaylibPlatform.Title], out var window)) return;
        string id = window.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.True(Run("xdotool", ["mousemove", "--window", id, "100", "100"], out _));
        runtime.RunFrames(5);
        // Without a window manager nothing raises the window and gives it the focus but this, and a window that
        // another program opens meanwhile takes them away (the events then go to that one): a few tries.
        for (int attempt = 0; attempt < 5 && probe.Downs == 0; attempt++)
        {
            Run("xdotool", ["windowraise", id], out _);
            Run("xdotool", ["windowfocus", "--sync", id], out _);
            runtime.RunFrames(2);
            // A click of the pointer device itself (not an event sent to the window), as a touchpad tap gives.
            Assert.True(Run("xdotool", ["mousemove", "--window", id, "100", "100", "click", "1"], out _));
            for (int i = 0; i < 30 && probe.Ups == 0; i++) runtime.RunFrames(1);
        }
        Assert.Equal(1, probe.Downs);
        Assert.Equal(1, probe.Ups);
    }

    /// <summary>Runs a tool; false when it failed or is not on this machine.</summary>
    private static bool Run(string tool, string[] args, out string output)
    {
        output = "";
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(10_000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
