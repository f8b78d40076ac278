/*
 * Exercises the log file and the guarded file reads and writes against real files, links and pipes
 * in a temporary folder. Log is shared by the whole process, so each test opens it on a path
 * inside its own folder, and Dispose closes it again before that folder is deleted. The tests on
 * special files need a Unix-like system, since they run mkfifo and read /dev/zero.
 */
using System.Diagnostics;

namespace Blockyard.Engine.Tests.Storage;

public sealed class LogAndFileTests : IDisposable
{
    private readonly TempDataFolder _data = new();
    private string LogPath => Path.Combine(_data.Path, "Blockyard.log");

    public void Dispose()
    {
        // The file is closed before its folder goes, and the size bound is restored because one
        // test lowers it for the whole process.
        Log.CloseFile();
        Log.MaxFileBytes = Log.DefaultMaxFileBytes;
        _data.Dispose();
    }

    /// <summary>
    /// Waits for the command to end, so that the pipe is there when the caller uses it.
    /// </summary>
    private static void MakeFifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    [Fact]
    public void The_previous_run_is_kept_beside_the_new_log()
    {
        Log.OpenFile(LogPath);
        Log.Info("first run");
        // Opening the same path again moves the first run's file to the ".1" name and starts an
        // empty one.
        Log.OpenFile(LogPath);
        Log.Info("second run");
        Log.CloseFile();
        Assert.Equal(["first run"], File.ReadAllLines(LogPath + ".1"));
        Assert.Equal(["second run"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_link_in_the_log_s_place_is_never_written_through()
    {
        string outside = Path.Combine(_data.Path, "outside.txt");
        File.WriteAllText(outside, "keep");
        File.CreateSymbolicLink(LogPath, outside);
        Log.OpenFile(LogPath);
        Log.Info("a line");
        Log.CloseFile();
        Assert.Equal("keep", File.ReadAllText(outside));
        // Looking at the path itself, without following links, shows that a real file has taken
        // the link's place.
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(LogPath, followLinks: false));
        Assert.Equal(["a line"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_line_repeated_in_a_row_is_counted_and_the_log_stops_at_its_bound()
    {
        Log.OpenFile(LogPath);
        for (int i = 0; i < 1000; i++) Log.Error("step failed");
        Log.Info("next");
        // The 5000 lines below come to 48,890 bytes with one-byte line ends, less than this bound
        // of 71,680, yet the notice about the bound must appear. Ordinary lines therefore stop
        // well short of the bound, which leaves room for the crash report.
        Log.MaxFileBytes = 70 * 1024;
        for (int i = 0; i < 5000; i++) Log.Info("line " + i);
        Log.Crash("System.Exception: boom\n   at Somewhere()");
        Log.CloseFile();
        var lines = File.ReadAllLines(LogPath);
        // Of 1000 equal lines three are written and 997 counted; the count goes out once a
        // different line arrives.
        Assert.Equal(["[error] step failed", "[error] step failed", "[error] step failed", "(the line above came 997 more times)", "next"], lines[..5]);
        Assert.True(new FileInfo(LogPath).Length <= 70 * 1024, $"{new FileInfo(LogPath).Length} bytes");
        Assert.Contains(lines, l => l.Contains("reached its bound"));
        // Even a full log still tells why the game stopped.
        Assert.Contains("boom", string.Join("\n", lines[^3..]));
    }

    [Fact]
    public void Reads_take_only_regular_files_within_their_bound()
    {
        string fifo = Path.Combine(_data.Path, "pipe");
        MakeFifo(fifo);
        string big = Path.Combine(_data.Path, "big");
        File.WriteAllBytes(big, new byte[2000]);
        string small = Path.Combine(_data.Path, "small");
        // The text starts with a byte order mark, which the read below must strip.
        File.WriteAllText(small, "\uFEFFhello");

        Assert.Null(SafeFile.TryReadText(fifo, 1000, out var why));
        Assert.Contains("not a regular file", why);
        // This device never ends, so a read without a bound would not return.
        Assert.Null(SafeFile.TryReadText("/dev/zero", 1000, out why));
        Assert.Null(SafeFile.TryReadText(big, 1000, out why));
        Assert.Contains("2,000 bytes", why);
        Assert.Null(SafeFile.TryReadText(_data.Path, 1000, out why));
        Assert.Equal("hello", SafeFile.TryReadText(small, 1000, out why));
    }

    [Fact]
    public void Only_regular_files_are_replaced_and_only_the_game_s_own_leftovers_removed()
    {
        string fifo = Path.Combine(_data.Path, "pipe");
        MakeFifo(fifo);
        string link = Path.Combine(_data.Path, "link");
        string target = Path.Combine(_data.Path, "target");
        File.WriteAllText(target, "keep");
        File.CreateSymbolicLink(link, target);
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(fifo, "x"));
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(link, "x"));
        Assert.Equal(FileKind.Other, SafeFile.KindOf(fifo));
        Assert.Equal("keep", File.ReadAllText(target));

        string[] leftovers = [".car.json.0123abcd.tmp", ".prefs.json.deadbeef.tmp"];
        // Each name misses the pattern in one way or more: no temporary ending, no eight-digit
        // part, no leading dot, capital hex digits, or something after ".tmp".
        string[] others = ["car.json", ".car.json.tmp", "x.0123abcd.tmp", ".car.json.0123ABCD.tmp", ".notes.0123abcd.tmp.bak"];
        foreach (var name in leftovers.Concat(others)) File.WriteAllText(Path.Combine(_data.Path, name), "x");
        Assert.Equal(2, AtomicFile.RemoveLeftovers(_data.Path));
        foreach (var name in others) Assert.True(File.Exists(Path.Combine(_data.Path, name)), name);
        foreach (var name in leftovers) Assert.False(File.Exists(Path.Combine(_data.Path, name)), name);
    }
}
